using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;
using Quillmere.Engine.Headless;

namespace Quillmere.Benchmarks.Audio;

/// <summary>
/// The software mixer with 32 playing 3D voices spread round the listener (mono clips at 22.05
/// and 44.1 kHz, so every voice resamples, and stereo clips at 48 kHz), all routed through the
/// game's group chain. <see cref="OneSecond"/> mixes a second of sound: real time is 1000 ms, so
/// the ratio to real time is 1000 ms divided by its mean. <see cref="OneBlock"/> is one mix block
/// (10.7 ms of sound); its memory column is the allocation per block (the goal is none). The
/// streamed-music case adds one Vorbis voice decoded while it plays.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] _second = new float[SoftwareMixer.SampleRate * SoftwareMixer.Channels];
    private readonly float[] _block = new float[SoftwareMixer.BlockFrames * SoftwareMixer.Channels];

    [Params(32)]
    public int Voices;

    [Params(false, true)]
    public bool WithStreamedMusic;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 1f / 60f });
        loop.Open(new BackendOptions());
        var mixer = new AudioMixer("bench",
        [
            new("Master", null, -3, "MasterVol"), new("Music", "Master", 0, "MusicVol"), new("SFX", "Master", -2, "SFXVol"),
            new("GameSFX", "SFX", 0, "GameSFXVol"), new("UISFX", "SFX", 0, "UISFXVol"),
        ]);
        new SceneObject("listener").AddComponent<AudioListener>();
        var random = new Random(5);
        AudioClip Clip(int rate, int channels)
        {
            var samples = new float[rate * 2 * channels];
            for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(i * 0.05) * 0.3f;
            return new AudioClip(channels, rate, samples);
        }
        AudioClip[] clips = [Clip(22050, 1), Clip(44100, 1), Clip(48000, 2)];
        for (int i = 0; i < Voices; i++)
        {
            var obj = new SceneObject("voice" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 40 - 20);
            var source = obj.AddComponent<AudioSource>();
            source.Clip = clips[i % clips.Length];
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.Output = mixer.FindGroup("GameSFX");
            source.Play();
        }
        if (WithStreamedMusic)
        {
            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = AudioClip.FromVorbis(File.ReadAllBytes(FindContent("sfx/bgm/field/field.ogg")));
            music.Loop = true;
            music.Output = mixer.FindGroup("Music");
            music.Play();
        }
        AudioSystem.Update();
        AudioSystem.Mixer.Render(_second); // warm: decoders open, ramps settled
    }

    private static string FindContent(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content", relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    [Benchmark]
    public void OneSecond() => AudioSystem.Mixer.Render(_second);

    [Benchmark]
    public void OneBlock() => AudioSystem.Mixer.Render(_block);
}
