/*
 * Writes audio assets into bundle files, loads them back through Bundle and checks what comes out,
 * for sound payloads and damaged ones. Pcm, PcmHolding and Stream build raw payloads by hand, so
 * that a header can disagree with its data; BundleFileWriter wraps them in a file at a path from
 * _samples. The damage therefore surfaces in LoadAsset, after the bundle itself has opened. The
 * fuzz test goes one step further and plays and mixes each stream that still loads.
 */
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Tests.Bundles;

namespace Quillmere.Engine.Tests.Audio;

public sealed class AudioBundleTests : AudioTest
{
    private readonly BundleSamples _samples = new();

    /// <summary>
    /// Bundles are unloaded first, so that nothing loaded from a path of _samples outlives the
    /// samples or the base fixture.
    /// </summary>
    public override void Dispose()
    {
        Bundle.UnloadAll(true);
        _samples.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Streamed_music_and_a_mixer_come_back_as_written()
    {
        var music = AudioClip.FromVorbis(BossMusic());
        string path = _samples.Write("audio", [("boss", music), ("mix", GameMixer())]);
        var bundle = Bundle.LoadFromFile(path)!;

        var clip = bundle.LoadAsset<AudioClip>("boss")!;
        Assert.True(clip.IsStreamed);
        Assert.Equal((music.Channels, music.SampleRate, music.FrameCount), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // Stored compressed: the bundle is about the size of the Vorbis data, not of 12 s of float PCM (4 MB).
        Assert.InRange(new FileInfo(path).Length, music.EncodedData.Length, music.EncodedData.Length + 1024);

        var mixer = bundle.LoadAsset<AudioMixer>("mix")!;
        // Each path is the chain of parents joined by slashes, and both lists keep the order in
        // which GameMixer declares its groups.
        Assert.Equal(["Master", "Master/Music", "Master/SFX", "Master/SFX/GameSFX", "Master/SFX/UISFX"], mixer.Groups.Select(g => g.Path));
        Assert.Equal(["MasterVol", "MusicVol", "SFXVol", "GameSFXVol", "UISFXVol"], mixer.ParameterNames);
    }

    /// <summary>
    /// The header declares sampleCount while realSamples floats follow, so the two can disagree:
    /// Pcm(1, 48000, 100, 10) promises 100 samples and carries 10. The count spans all channels,
    /// which is why 3 samples in 2 channels make no whole number of frames.
    /// </summary>
    private static byte[] Pcm(int channels, int rate, int sampleCount, int realSamples)
    {
        var w = new PayloadWriter();
        w.I32(channels); w.I32(rate); w.I32(sampleCount);
        for (int i = 0; i < realSamples; i++) w.F32(0.1f);
        return w.ToArray();
    }

    /// <summary>
    /// The header is valid and the bad value is the third of four, hence index 2 in the expected
    /// messages.
    /// </summary>
    private static byte[] PcmHolding(float bad)
    {
        var w = new PayloadWriter();
        w.I32(1); w.I32(48000); w.I32(4);
        w.F32(0.1f); w.F32(-0.2f); w.F32(bad); w.F32(0.3f);
        return w.ToArray();
    }

    private static byte[] Stream(byte version, byte codec, byte[] data)
    {
        var w = new PayloadWriter();
        w.U8(version); w.U8(codec); w.Bytes(data);
        return w.ToArray();
    }

    /// <summary>
    /// Each row gives a name, the asset kind, a payload builder and a fragment the error must
    /// contain. A row breaks one thing at a time: 4096 samples in 4096 channels are exactly one
    /// whole frame, so only the channel count is left to object to.
    /// </summary>
    public static TheoryData<string, AssetKind, Func<byte[]>, string> DamagedClips => new()
    {
        { "truncated samples", AssetKind.AudioClip, () => Pcm(1, 48000, 100, 10), "bad item count" },
        { "no channels", AssetKind.AudioClip, () => Pcm(0, 48000, 2, 2), "channels" },
        { "absurd channel count", AssetKind.AudioClip, () => Pcm(4096, 48000, 4096, 4096), "channels" },
        { "absurd rate", AssetKind.AudioClip, () => Pcm(1, 500_000_000, 2, 2), "sample rate" },
        { "samples not in whole frames", AssetKind.AudioClip, () => Pcm(2, 48000, 3, 3), "do not split" },
        { "a NaN sample", AssetKind.AudioClip, () => PcmHolding(float.NaN), "sample 2 is NaN" },
        { "an infinite sample", AssetKind.AudioClip, () => PcmHolding(float.NegativeInfinity), "sample 2 is -Infinity" },
        { "a huge sample", AssetKind.AudioClip, () => PcmHolding(1e30f), "sample 2 is 1E+30" },
        { "wrong stream version", AssetKind.AudioStream, () => Stream(9, 1, BossMusic()), "version 9" },
        { "unknown codec", AssetKind.AudioStream, () => Stream(1, 7, BossMusic()), "codec 7" },
        { "wrong stream header", AssetKind.AudioStream, () => Stream(1, 1, "RIFF....WAVEfmt "u8.ToArray()), "bad audio stream" },
        { "truncated stream", AssetKind.AudioStream, () => Stream(1, 1, BossMusic()[..200]), "bad audio stream" },
    };

    [Theory]
    [MemberData(nameof(DamagedClips))]
    public void A_damaged_clip_is_a_clear_error_line_and_no_clip(string what, AssetKind kind, Func<byte[]> payload, string reason)
    {
        string path = _samples.PathOf("damaged");
        BundleFileWriter.Write(path, "damaged", BundleFlags.None, [], [new BundleItem("clip", kind, payload())]);
        var bundle = Bundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<AudioClip>("clip"));
        // Exactly one error line is allowed, and it must name the asset, the file and the reason.
        var error = Assert.Single(Log.At(LogLevel.Error));
        Assert.Contains("'clip'", error);
        Assert.Contains(path, error);
        Assert.True(error.Contains(reason, StringComparison.Ordinal), $"{what}: {error}");
    }

    [Fact]
    public void Damaged_music_never_throws_into_the_frame_loop_however_it_is_broken()
    {
        byte[] original = BossMusic();
        // A fixed seed repeats the same damage on every run, so a failing round can be reproduced.
        var random = new Random(4321);
        string path = _samples.PathOf("fuzz");
        int played = 0;
        for (int i = 0; i < 60; i++)
        {
            // Flipped bytes inside the Vorbis data under valid payload and page checksums: only the decoder can notice.
            var bytes = (byte[])original.Clone();
            int flips = 1 + random.Next(40);
            // Even rounds damage only the first 4000 bytes, where the Vorbis headers sit; odd
            // rounds reach the whole stream. Each of the 1 to 40 flips inverts a single bit.
            for (int f = 0; f < flips; f++) bytes[random.Next(i % 2 == 0 ? 4000 : bytes.Length)] ^= (byte)(1 << random.Next(8));
            ResealPages(bytes);
            BundleFileWriter.Write(path, "fuzz", BundleFlags.None, [], [new BundleItem("music", AssetKind.AudioStream, Stream(1, 1, bytes))]);
            var bundle = Bundle.LoadFromFile(path)!;
            var clip = bundle.LoadAsset<AudioClip>("music");
            // Refusing the stream with null is an accepted outcome; a clip that does load must mix
            // to finite samples.
            if (clip is not null)
            {
                var source = Source(clip);
                source.Play();
                var mix = Mix(SoftwareMixer.SampleRate / 2);
                Assert.All(mix, s => Assert.True(float.IsFinite(s)));
                // The source goes before its clip is unloaded, and does not sound in the next
                // round's mix.
                EngineObject.DestroyNow(source.SceneObject);
                played++;
            }
            bundle.Unload(true);
        }
        // Without this the test would also pass if all 60 streams were refused and nothing was
        // ever decoded in the mixer.
        Assert.True(played > 0, "no damaged stream got as far as playing");
        Assert.DoesNotContain(Log.Messages, m => m.Level == LogLevel.Exception);
    }

    /// <summary>Gives every page that is still whole the checksum of what it now holds.</summary>
    private static void ResealPages(byte[] bytes)
    {
        int pos = 0;
        // An Ogg page starts with a 27-byte header. If a flip hit the "OggS" mark or a length, the
        // walk stops there and later pages keep their old checksums.
        while (pos + 27 <= bytes.Length && bytes.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = bytes[pos + 26];
            if (pos + 27 + segments > bytes.Length) return;
            int end = pos + 27 + segments;
            // The segment table gives the body length: two segments of 255 and 10 bytes end the
            // page at pos + 27 + 2 + 265.
            for (int k = 0; k < segments; k++) end += bytes[pos + 27 + k];
            if (end > bytes.Length) return;
            // The checksum is stored in bytes 22 to 25 of the page and covers header, table and
            // body together.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(pos + 22), OggCrc.Compute(bytes.AsSpan(pos, end - pos)));
            pos = end;
        }
    }
}
