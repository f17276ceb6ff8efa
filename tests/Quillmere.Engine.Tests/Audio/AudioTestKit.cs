using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>Sources, clips and a mixer for the audio tests, and the mix read back straight from the software mixer.</summary>
public abstract class AudioTest : EngineTest
{
    protected static AudioMixer GameMixer() => new("test",
    [
        new("Master", null, 0, "MasterVol"),
        new("Music", "Master", 0, "MusicVol"),
        new("SFX", "Master", 0, "SFXVol"),
        new("GameSFX", "SFX", 0, "GameSFXVol"),
        new("UISFX", "SFX", 0, "UISFXVol"),
    ]);

    /// <summary>A clip holding one value in every sample: any gap or level error shows as a departure from it.</summary>
    protected static AudioClip Constant(float value, int frames = 4800, int rate = SoftwareMixer.SampleRate, int channels = 1)
    {
        var samples = new float[frames * channels];
        Array.Fill(samples, value);
        return new AudioClip(channels, rate, samples) { Name = "constant" };
    }

    protected static AudioSource Source(AudioClip clip, Vector3 position = default, float spatialBlend = 0f, AudioMixerGroup? output = null, bool loop = true)
    {
        var obj = new SceneObject("source");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = spatialBlend;
        source.Output = output;
        source.Loop = loop;
        return source;
    }

    /// <summary>Publishes what the sources want, as the frame does, and mixes that many frames (interleaved stereo).</summary>
    protected static float[] Mix(int frames)
    {
        AudioSystem.Update();
        var output = new float[frames * SoftwareMixer.Channels];
        AudioSystem.Mixer.Render(output);
        return output;
    }

    protected static float[] Channel(float[] stereo, int channel) =>
        Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i + channel]).ToArray();

    protected static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx")))
                return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("Quillmere.slnx not found");
    }

    /// <summary>The sample game's boss music: a real Vorbis stream, 12 s, 44.1 kHz stereo.</summary>
    protected static byte[] BossMusic() => File.ReadAllBytes(RepositoryFile("game", "content", "sfx", "bgm", "boss", "boss.ogg"));
}
