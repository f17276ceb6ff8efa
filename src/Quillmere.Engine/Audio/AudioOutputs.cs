using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Audio;

/// <summary>Where the mix goes: a sound device, nowhere, or a file.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Says what the output is, for the log ("sound device, 21.3 ms buffer").</summary>
    string Description { get; }

    /// <summary>Time from a voice's start to its first sample leaving the output, at most: one block plus the output's own buffer.</summary>
    double LatencySeconds { get; }

    /// <summary>Begins taking the mix of <paramref name="mixer"/>; <paramref name="clockSeconds"/> is the real time now.</summary>
    void Start(SoftwareMixer mixer, double clockSeconds);

    /// <summary>Main thread, once per frame after the publish: a clock-driven output mixes the time that has passed; a device output does nothing.</summary>
    void Pump(double clockSeconds);
}

/// <summary>A backend that can open the machine's sound device.</summary>
public interface IAudioDeviceHost
{
    /// <summary>The device output, or null with the reason when there is no device.</summary>
    IAudioOutput? OpenAudioDevice(out string reason);
}

/// <summary>
/// Mixes on the main thread as the real-time clock advances, in whole blocks, and hands each
/// block to a sink (none for the null output). With simulated frame times the clock, and so the
/// mix, is exact and repeatable.
/// </summary>
public abstract class ClockDrivenOutput : IAudioOutput
{
    private readonly float[] _block = new float[SoftwareMixer.BlockFrames * SoftwareMixer.Channels];
    private SoftwareMixer? _mixer;
    private double _origin;
    private long _mixed;

    /// <summary>Most seconds mixed in one pump; a longer stall (a debugger break) is skipped, not mixed.</summary>
    protected virtual double MaxCatchUpSeconds => 1.0;

    public abstract string Description { get; }

    public double LatencySeconds => (double)SoftwareMixer.BlockFrames / SoftwareMixer.SampleRate;

    /// <summary>Frames handed to the sink so far.</summary>
    public long FramesMixed => _mixed;

    public void Start(SoftwareMixer mixer, double clockSeconds)
    {
        _mixer = mixer;
        _origin = clockSeconds;
        _mixed = 0;
    }

    public void Pump(double clockSeconds)
    {
        if (_mixer is null) Start(AudioSystem.Mixer, clockSeconds);
        long owed = (long)((clockSeconds - _origin) * SoftwareMixer.SampleRate) - _mixed;
        long cap = (long)(MaxCatchUpSeconds * SoftwareMixer.SampleRate);
        if (owed > cap)
        {
            _mixed += owed - cap;
            owed = cap;
        }
        while (owed >= SoftwareMixer.BlockFrames)
        {
            if (DiscardsMix) _mixer!.Skip(SoftwareMixer.BlockFrames);
            else
            {
                _mixer!.Render(_block);
                Consume(_block);
            }
            _mixed += SoftwareMixer.BlockFrames;
            owed -= SoftwareMixer.BlockFrames;
        }
    }

    /// <summary>True when the mix would be thrown away: the mixer then only moves its voices on (nothing is mixed or decoded).</summary>
    protected virtual bool DiscardsMix => false;

    /// <summary>Receives each mixed block (interleaved stereo, 48 kHz).</summary>
    protected abstract void Consume(ReadOnlySpan<float> block);

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Finishes the output (a file completes its header).</summary>
    protected virtual void Close() { }
}

/// <summary>The output when there is no device: the mix runs on the clock and is thrown away.</summary>
public sealed class NullAudioOutput : ClockDrivenOutput
{
    public override string Description => "no sound device: the mix is discarded";

    // Nobody hears it: the voices move on without being mixed or decoded.
    protected override bool DiscardsMix => true;

    protected override void Consume(ReadOnlySpan<float> block) { }
}

/// <summary>Writes the whole mix to a WAV file (32-bit float, 48 kHz stereo); the sizes in the header are filled in when it closes.</summary>
public sealed class WavFileOutput : ClockDrivenOutput
{
    private const int HeaderSize = 44;
    private readonly FileStream _file;
    private readonly string _path;
    private long _dataBytes;
    private bool _closed;

    /// <summary>Creates (or replaces) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public WavFileOutput(string path)
    {
        _path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(Header(0));
    }

    public override string Description => $"WAV file '{_path}'";

    // A file gets every block however long a frame took.
    protected override double MaxCatchUpSeconds => 1e9;

    protected override void Consume(ReadOnlySpan<float> block)
    {
        if (_closed) return;
        try
        {
            if (BitConverter.IsLittleEndian) _file.Write(MemoryMarshal.AsBytes(block));
            else
            {
                Span<byte> b = stackalloc byte[4];
                foreach (float f in block)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(b, f);
                    _file.Write(b);
                }
            }
            _dataBytes += block.Length * sizeof(float);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stop(e.Message); }
    }

    protected override void Close()
    {
        if (_closed) return;
        try
        {
            _file.Position = 0;
            _file.Write(Header(_dataBytes));
            _closed = true;
            _file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stop(e.Message); }
    }

    /// <summary>A write that failed (a full disk) ends the file with one error line; the game and its sound go on.</summary>
    private void Stop(string reason)
    {
        _closed = true;
        EngineLog.Error("Writing the audio file '{0}' failed ({1}); recording stopped after {2:0.0} s, the game goes on.",
            _path, reason, _dataBytes / (double)(sizeof(float) * SoftwareMixer.Channels * SoftwareMixer.SampleRate));
        try { _file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static byte[] Header(long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        const int channels = SoftwareMixer.Channels, rate = SoftwareMixer.SampleRate, bits = 32;
        var h = new byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), data);
        return h;
    }
}

/// <summary>The output a run asks for: the sound device (falling back to the null output), none, or a WAV file.</summary>
public sealed record AudioOutputChoice(AudioOutputKind Kind, string? WavPath = null)
{
    public static readonly AudioOutputChoice Device = new(AudioOutputKind.Device);

    /// <summary>Reads "device", "none" or "wav:FILE"; null for anything else.</summary>
    public static AudioOutputChoice? Parse(string text) => text switch
    {
        "device" => Device,
        "none" => new AudioOutputChoice(AudioOutputKind.None),
        _ when text.StartsWith("wav:", StringComparison.Ordinal) && text.Length > 4 => new AudioOutputChoice(AudioOutputKind.Wav, text[4..]),
        _ => null,
    };

    /// <summary>
    /// Opens the output and hands it to <see cref="AudioSystem"/>. A device that cannot be opened
    /// gives one info line and the null output; a WAV file that cannot be created is an error
    /// (false), as the run was asked to record.
    /// </summary>
    public bool Apply(IEngineBackend backend)
    {
        IAudioOutput output;
        switch (Kind)
        {
            case AudioOutputKind.Wav:
                try { output = new WavFileOutput(WavPath!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    EngineLog.Error("Cannot write the audio file '{0}': {1}", WavPath!, e.Message);
                    return false;
                }
                break;
            case AudioOutputKind.None:
                output = new NullAudioOutput();
                break;
            default:
                string reason = $"the {backend.Name} backend has none";
                var device = backend is IAudioDeviceHost host ? host.OpenAudioDevice(out reason) : null;
                if (device is null)
                {
                    EngineLog.Info("No sound device ({0}); audio is mixed on the clock and discarded.", reason);
                    output = new NullAudioOutput();
                }
                else output = device;
                break;
        }
        AudioSystem.UseOutput(output);
        if (Kind != AudioOutputKind.Device || output is not NullAudioOutput)
            EngineLog.Info("Audio output: {0}, latency at most {1:0.0} ms.", output.Description, output.LatencySeconds * 1000);
        return true;
    }
}

public enum AudioOutputKind
{
    Device,
    None,
    Wav,
}
