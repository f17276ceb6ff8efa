using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The sound device through raylib's audio stream. The device thread asks for frames through a
/// callback, which runs the software mixer there; the main thread only publishes.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream buffer; raylib keeps two of them queued.</summary>
    public const int StreamBufferFrames = 512;

    // The callback is a plain function: it finds the mixer here. One device output exists at a time.
    private static SoftwareMixer? s_mixer;

    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    /// <summary>Opens the default device at 48 kHz stereo float; null with the reason when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string reason)
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            reason = "the sound device could not be opened";
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var stream = RL.LoadAudioStream(SoftwareMixer.SampleRate, 32, SoftwareMixer.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            reason = "the device refused a 48 kHz stereo float stream";
            return null;
        }
        reason = string.Empty;
        return new RaylibAudioOutput(stream);
    }

    public string Description => $"sound device, {StreamBufferFrames} frames per buffer";

    public double LatencySeconds => (double)(SoftwareMixer.BlockFrames + 2 * StreamBufferFrames) / SoftwareMixer.SampleRate;

    public void Start(SoftwareMixer mixer, double clockSeconds)
    {
        Volatile.Write(ref s_mixer, mixer);
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
    }

    public void Pump(double clockSeconds) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * SoftwareMixer.Channels);
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer is null)
        {
            output.Clear();
            return;
        }
        try { mixer.Render(output); }
        catch (Exception e)
        {
            // Nothing may unwind into the device thread; a failing mix is heard as silence.
            output.Clear();
            EngineLog.Exception(e);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        Volatile.Write(ref s_mixer, null);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
