using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

public sealed class MixerTests : AudioTest
{
    private const int Block = SoftwareMixer.BlockFrames;

    [Theory]
    [InlineData("GameSFXVol=-40")]
    [InlineData("MasterVol=-20,SFXVol=-20")] // the chain multiplies
    public void A_source_at_minus_40_dB_reads_back_at_a_hundredth(string levels)
    {
        var mixer = GameMixer();
        // Parsing uses the invariant culture, so "-40" reads the same whatever the machine's
        // settings. Two levels of -20 dB along the chain add up to -40 dB, a gain of 0.01, which
        // turns 0.5 into 0.005.
        foreach (var pair in levels.Split(','))
            Assert.True(mixer.SetParameter(pair.Split('=')[0], float.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture)));
        Source(Constant(0.5f), output: mixer.FindGroup("GameSFX")).Play();

        var mix = Mix(4 * Block);
        Assert.NotEqual(0f, mix[0]); // a start is heard from the first frame of the next block
        // The span counts floats, two to a frame, so 2 * Block skips exactly the first block, in
        // which the level is still rising.
        foreach (float s in mix.AsSpan(2 * Block)) Assert.Equal(0.005f, s, 6);
    }

    [Fact]
    public void A_muted_group_is_silent_and_level_changes_glide_within_one_block()
    {
        var mixer = GameMixer();
        var source = Source(Constant(0.5f), output: mixer.FindGroup("UISFX"));
        source.Play();
        // Skipping Block floats skips half a block of stereo frames, so the ramp has to be over by
        // then.
        Assert.All(Mix(2 * Block).AsSpan(Block).ToArray(), s => Assert.Equal(0.5f, s, 6));

        // The mute is set on SFX while the source plays into its child UISFX, so silence here
        // shows that muting carries down the chain.
        mixer.FindGroup("SFX")!.Muted = true;
        var muting = Mix(2 * Block);
        Assert.All(muting.AsSpan(Block).ToArray(), s => Assert.Equal(0f, s));
        // No click: the level falls over a few milliseconds, never by more than one ramp step at once.
        float maxStep = 0.5f / Voice.RampFrames * 1.01f;
        // Even indexes hold the left channel, so i and i - 2 are neighbouring frames. The one
        // percent in maxStep allows for rounding.
        for (int i = 2; i < muting.Length; i += 2) Assert.InRange(MathF.Abs(muting[i] - muting[i - 2]), 0f, maxStep);

        mixer.FindGroup("SFX")!.Muted = false;
        // -6.0206 dB is a gain of one half. With the source volume also halved, the clip's 0.5
        // becomes 0.5 * 0.5 * 0.5 = 0.125.
        mixer.SetParameter("MasterVol", -6.0206f);
        source.Volume = 0.5f;
        var back = Mix(2 * Block);
        Assert.All(back.AsSpan(Block).ToArray(), s => Assert.Equal(0.125f, s, 4));

        source.Mute = true;
        Assert.All(Mix(2 * Block).AsSpan(Block).ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_source_to_the_listener_s_right_is_louder_in_the_right_channel()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        // The listener sits at the origin, so the source is 4 units away. With MinDistance 1 the
        // expected level on the near side is 0.5 * 1 / 4 = 0.125.
        var right = Source(Constant(0.5f), new Vector3(4, 0, 0), spatialBlend: 1f);
        right.MinDistance = 1f;
        right.Play();

        var mix = Mix(2 * Block);
        // These are the left and right samples of the first frame of the second block, after the
        // level has settled.
        float l = mix[2 * Block], r = mix[2 * Block + 1];
        Assert.True(r > 3 * l, $"right {r} left {l}");
        Assert.Equal(0.5f / 4, r, 4); // beyond MinDistance the level falls as MinDistance / distance

        // The listener turns round: the same source is now on its left.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        mix = Mix(2 * Block);
        Assert.True(mix[2 * Block] > 3 * mix[2 * Block + 1]);

        // A flat source ignores where it is.
        right.SpatialBlend = 0f;
        mix = Mix(2 * Block);
        Assert.Equal((0.5f, 0.5f), (mix[2 * Block], mix[2 * Block + 1]));
    }

    [Theory]
    [InlineData(48000, 1)]
    [InlineData(22050, 1)]
    [InlineData(44100, 2)]
    public void A_looping_clip_has_no_gap_at_its_seam(int rate, int channels)
    {
        // 1000 frames loop many times over 5 blocks; a gap or a repeated edge would leave the constant.
        Source(Constant(0.25f, frames: 1000, rate: rate, channels: channels)).Play();
        var mix = Mix(10 * Block);
        // Only the starting ramp is skipped, at two floats per frame; the seams after it are all
        // inside the checked range.
        Assert.All(mix.AsSpan(Voice.RampFrames * 2).ToArray(), s => Assert.Equal(0.25f, s, 6));
    }

    [Fact]
    public void Clips_at_other_rates_and_with_two_channels_play_at_the_right_speed_and_then_end()
    {
        var stereo = new float[2400 * 2];
        // Opposite signs make any mixing of the two channels visible: averaged, they would give 0.
        for (int i = 0; i < 2400; i++) (stereo[2 * i], stereo[2 * i + 1]) = (0.25f, -0.25f);
        var source = Source(new AudioClip(2, 24000, stereo), loop: false);
        source.Play();
        Assert.True(source.IsPlaying);

        var mix = Mix(6000);
        // 0.1 s of a 24 kHz clip is 4800 frames at 48 kHz, channels kept apart.
        Assert.Equal((0.25f, -0.25f), (mix[2 * 4000], mix[2 * 4000 + 1]));
        // Ten frames before the end the clip must still sound. The looser tolerance leaves room
        // for resampling near the last sample.
        Assert.Equal(0.25f, mix[2 * 4790], 3);
        Assert.All(mix.AsSpan(2 * 4801).ToArray(), s => Assert.Equal(0f, s));
        Mix(Block); // the end is reported at the next block
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_keeps_the_place_stop_forgets_it_and_a_destroyed_source_leaves_the_mix()
    {
        var ramp = new float[48000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 48000f;
        var source = Source(new AudioClip(1, 48000, ramp), loop: false);
        source.Play();
        Mix(4800);
        source.Pause();
        Assert.False(source.IsPlaying);
        Mix(4800);
        float paused = source.Time;
        // The first mix plays 4800 frames, or 0.1 s. The pause is picked up by the second mix, and
        // the range lets the place move on by at most 480 more frames.
        Assert.InRange(paused, 0.1f, 0.11f);
        Mix(4800);
        // A further mix must not move the place at all once the pause has taken hold.
        Assert.Equal(paused, source.Time);
        source.Resume();
        Mix(4800);
        Assert.True(source.Time > paused + 0.09f);

        source.Stop();
        // The stop, too, is only seen after a mix, so one block is rendered before the time is
        // read.
        Mix(Block);
        Assert.Equal(0f, source.Time);
        EngineObject.DestroyNow(source.SceneObject);
        // The count is read before the next mix, so a destroyed source must be gone without
        // waiting for another update.
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        Assert.All(Mix(Block), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Music_is_kept_compressed_and_decoded_while_it_plays_round_its_loop()
    {
        var clip = AudioClip.FromVorbis(BossMusic());
        Assert.True(clip.IsStreamed);
        // A streamed clip exposes no PCM samples; code that reads Samples directly gets an empty
        // array for music.
        Assert.Empty(clip.Samples);
        Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
        Assert.Equal(12f, clip.Length, 2);

        var source = Source(clip);
        source.Play();
        // 13 s of mix crosses the seam at 12 s; every 50 ms window holds music.
        var mix = Mix(13 * SoftwareMixer.SampleRate);
        int window = 2400 * 2;
        // The step equals the window, so the windows cover the mix end to end, and a dropout at
        // the seam would show as one silent window.
        for (int start = 2 * Voice.RampFrames; start + window <= mix.Length; start += window)
            Assert.True(Peak(mix.AsSpan(start, window)) > 0.01f, $"silent at {start / 2 / 48000.0:0.000} s");
        Assert.True(source.IsPlaying);
        // 13 s played in a 12 s loop leaves the place about 1 s into the clip.
        Assert.InRange(source.Time, 0.9f, 1.1f); // the place is within the clip again
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_nobody_hears_is_not_decoded_and_keeps_its_place_loop_and_end(bool loop)
    {
        var clip = AudioClip.FromVorbis(BossMusic());
        var heard = Source(clip, loop: loop);
        heard.Play();
        Mix(Block); // the decoder opens and the first frames are decoded
        var skipped = Source(clip, loop: loop);
        skipped.Play();
        AudioSystem.Update();

        // 13 s, across the 12 s end: skipped in blocks without a decoder or a sample made.
        int blocks = 13 * SoftwareMixer.SampleRate / Block;
        AudioSystem.Mixer.Skip(Block); // the new voice takes its window
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < blocks; i++) AudioSystem.Mixer.Skip(Block);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        AudioSystem.Update();
        Assert.Equal(loop, skipped.IsPlaying);
        if (loop) Assert.InRange(skipped.Time, 13f - 12f - 0.03f, 13f - 12f + 0.03f);

        // Mixed again: the music goes on from its place, as a voice heard all along does.
        heard.Stop();
        var alone = Source(clip, loop: loop);
        alone.Play();
        skipped.Mute = false;
        for (int i = 0; i < blocks; i++) AudioSystem.Mixer.Render(new float[2 * Block]);
        Assert.Equal(skipped.IsPlaying, alone.IsPlaying);
        if (loop) Assert.InRange(skipped.Time - alone.Time, 0.97f, 1.03f); // 13 s on, round a 12 s loop: a second ahead
    }

    [Fact]
    public void Muted_music_moves_on_and_is_heard_again_from_where_it_has_got_to()
    {
        const int second = SoftwareMixer.SampleRate;
        var clip = AudioClip.FromVorbis(BossMusic());
        var reference = Source(clip);
        reference.Play();
        var heard = Mix(2 * second);
        reference.Stop();
        Mix(Block);

        var muted = Source(clip);
        muted.Mute = true;
        muted.Play();
        Assert.All(Mix(second), f => Assert.Equal(0f, f));
        Assert.InRange(muted.Time, 0.99f, 1.01f); // a muted voice plays on, unheard
        muted.Mute = false;
        var back = Mix(second);
        // Past the fade in, the same samples as the voice heard all along at that place.
        for (int i = 2 * Voice.RampFrames; i < back.Length; i++) Assert.Equal(heard[2 * second + i], back[i], 1e-6f);
    }

    [Fact]
    public void The_clock_drives_the_wav_output_and_the_file_holds_the_whole_mix()
    {
        string path = Path.Combine(Path.GetTempPath(), $"qm-mix-{Guid.NewGuid():N}.wav");
        try
        {
            AudioSystem.UseOutput(new WavFileOutput(path));
            Frames(10); // 0.2 s of silence
            Source(Constant(0.5f)).Play();
            Frames(40); // 0.8 s of the clip
            // The file is read only after the shutdown, when its header has to state the final
            // data size.
            AudioSystem.Shutdown();

            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In a WAV header, offset 20 holds the format tag (3 is IEEE float), 22 the channel
            // count, 24 the sample rate and 34 the bits per sample. The data size is at 40 and the
            // samples start at 44.
            Assert.Equal((3, 2, 48000, 32), (BitConverter.ToInt16(bytes, 20), BitConverter.ToInt16(bytes, 22), BitConverter.ToInt32(bytes, 24), BitConverter.ToInt16(bytes, 34)));
            int dataBytes = BitConverter.ToInt32(bytes, 40);
            Assert.Equal(bytes.Length - 44, dataBytes);
            var samples = new float[dataBytes / 4];
            Buffer.BlockCopy(bytes, 44, samples, 0, dataBytes);
            // Whole blocks up to the clock: within one block of the 1 s that passed.
            Assert.InRange(samples.Length / 2, 48000 - Block, 48000);
            // The clip starts at 0.2 s, which is frame 9600. Checking silence up to 9000 and the
            // level from 11000 leaves room for whole-block rounding and the ramp.
            Assert.All(samples.AsSpan(0, 2 * 9000).ToArray(), s => Assert.Equal(0f, s));
            Assert.All(samples.AsSpan(2 * 11000).ToArray(), s => Assert.Equal(0.5f, s, 6));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Mixer_levels_stay_numbers_within_their_range()
    {
        var mixer = GameMixer();
        // NaN and unknown names are refused with false, but a level that is too high is accepted
        // and clamped: 55 reads back as MaxDecibels.
        Assert.False(mixer.SetParameter("MasterVol", float.NaN));
        Assert.False(mixer.SetParameter("Nope", -3));
        Assert.True(mixer.SetParameter("MasterVol", 55));
        Assert.True(mixer.TryGetParameter("MasterVol", out var db));
        Assert.Equal(AudioMixer.MaxDecibels, db);
        mixer.SetParameter("MasterVol", -200);
        // The gain must be exactly 0, not merely small, and it reaches UISFX from Master two
        // levels up.
        Assert.Equal(0f, mixer.FindGroup("UISFX")!.ChainGain);
        Assert.Equal(["Master/SFX/GameSFX"], mixer.FindGroups("SFX/GameSFX").Select(g => g.Path));
        // "SFX/GameSFX" finds its group without the leading "Master", but "FX" does not match the
        // end of "SFX": path parts are compared as whole names.
        Assert.Empty(mixer.FindGroups("FX"));
        Assert.Same(mixer, mixer.FindGroup("Music")!.Mixer);
    }
}
