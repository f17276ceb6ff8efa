using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>
/// Ogg Vorbis files from the real encoder, put into pages as other muxers do (Fixtures/make_ogg_fixtures.py),
/// against the frame counts the reference decoder gives for them (Fixtures/counts.txt).
/// </summary>
public sealed class VorbisDecodingTests : AudioTest
{
    private static string Fixture(string name) => RepositoryFile("tests", "Quillmere.Engine.Tests", "Audio", "Fixtures", name);

    public static TheoryData<string, long> Counts()
    {
        var data = new TheoryData<string, long>();
        foreach (var line in File.ReadAllLines(Fixture("counts.txt")))
        {
            var parts = line.Split(' ');
            data.Add(parts[0], long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_page_layout_decodes_to_the_reference_frame_count_whole_streamed_and_round_a_loop(string file, long reference)
    {
        byte[] bytes = File.ReadAllBytes(Fixture(file));
        var streamed = AudioClip.FromVorbis(bytes);
        Assert.Equal(reference, streamed.FrameCount);
        var decoded = AudioClip.DecodeVorbis(bytes);
        Assert.Equal(reference, decoded.FrameCount);

        // Played from the stream: the same frames, and the same again after going back to the start.
        using var stream = new VorbisStream(bytes, streamed.Channels);
        var first = ReadAll(stream, streamed.Channels);
        stream.Rewind();
        var again = ReadAll(stream, streamed.Channels);
        Assert.Equal(decoded.Samples, first);
        Assert.Equal(first, again);
        Assert.True(Peak(first) > 0.1f, $"{file} decoded to silence");
    }

    private static float[] ReadAll(VorbisStream stream, int channels)
    {
        var all = new List<float>();
        var buffer = new float[700 * channels]; // not a block size: pieces end inside packets
        int frames;
        while ((frames = stream.ReadFrames(buffer)) > 0) all.AddRange(buffer.AsSpan(0, frames * channels));
        return all.ToArray();
    }

    [Fact]
    public void Damaged_or_cut_pages_are_refused_naming_the_page()
    {
        byte[] good = File.ReadAllBytes(Fixture("large.ogg"));
        var flipped = (byte[])good.Clone();
        flipped[^100] ^= 0x10;
        var cases = new (byte[] Bytes, string Reason)[]
        {
            (flipped, "checksum does not match"),
            (good[..(good.Length - 300)], "cut short"),
            ([.. good, .. "junk after"u8.ToArray()], ""), // after the last page: ignored
        };
        foreach (var (bytes, reason) in cases)
        {
            if (reason.Length == 0)
            {
                Assert.Equal(AudioClip.FromVorbis(good).FrameCount, AudioClip.FromVorbis(bytes).FrameCount);
                continue;
            }
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromVorbis(bytes));
            Assert.Contains("Ogg page", e.Message);
            Assert.Contains(reason, e.Message);
        }
    }

    [Fact]
    public void Reading_rewinding_and_moving_a_stream_allocate_nothing()
    {
        var clip = AudioClip.FromVorbis(BossMusic());
        using var stream = new VorbisStream(clip.EncodedData, clip.Channels);
        var buffer = new float[512 * clip.Channels];
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            // The first round lets every method run once (compiling a method can allocate).
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (stream.ReadFrames(buffer) > 0) { }
            stream.Rewind();
            stream.MoveTo(clip.FrameCount / 2);
            stream.ReadFrames(buffer);
            stream.MoveTo(1000);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(1000, stream.Position);
        Assert.Equal(0, allocated);

        // Moved to a frame, ahead or back, near or far (from the page before it), the stream gives
        // what reading up to it gives.
        var whole = AudioClip.DecodeVorbis(BossMusic()).Samples;
        long n = clip.FrameCount;
        foreach (long place in new[] { 1000, 5000, n / 2, n / 3, n - 3000, n - 100, 0, 77_777, n - 1 })
        {
            stream.MoveTo(place);
            Assert.Equal(place, stream.Position);
            int frames = stream.ReadFrames(buffer);
            Assert.Equal((int)Math.Min(512, n - place), frames);
            Assert.True(whole.AsSpan((int)place * clip.Channels, frames * clip.Channels).SequenceEqual(buffer.AsSpan(0, frames * clip.Channels)), $"frames from {place} differ");
        }
    }

    [Fact]
    public void Damaged_audio_packets_decode_to_something_or_fail_cleanly_never_with_another_error()
    {
        byte[] good = BossMusic();
        var clip = AudioClip.FromVorbis(good);
        var random = new Random(7);
        var buffer = new float[4096 * clip.Channels];
        for (int round = 0; round < 40; round++)
        {
            var bad = (byte[])good.Clone();
            // Past the headers (the first few kilobytes), so the damage lands in audio packets.
            for (int i = 0; i < 50; i++) bad[random.Next(8000, bad.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                using var stream = new VorbisStream(bad, clip.Channels);
                while (stream.ReadFrames(buffer) > 0)
                    Assert.All(buffer, f => Assert.True(float.IsFinite(f)));
            }
            catch (InvalidDataException) { }
        }
    }
}
