using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Audio;

internal enum VoiceState : byte { Stopped, Playing, Paused }

/// <summary>What the main thread wants a voice to do; copied to the mixing thread under the mixer's lock.</summary>
internal struct VoiceControl
{
    public AudioClip? Clip;
    public int PlaySerial;
    public VoiceState State;
    public bool Loop;
    public float GainLeft;
    public float GainRight;
}

/// <summary>
/// The playing side of one audio source: its place in the clip, its current gains and, for a
/// streamed clip, its decoder. Everything but <see cref="Control"/> and the reported fields is
/// touched only by the thread that mixes.
/// </summary>
#pragma warning disable CA1001 // the mixing thread releases the decoder (Release) when the voice leaves the mix
internal sealed class Voice
#pragma warning restore CA1001
{
    /// <summary>Frames over which a gain change is spread (5.3 ms at 48 kHz): short enough to act within one block, long enough not to click.</summary>
    public const int RampFrames = 256;

    private const int WindowFrames = 2048;

    public readonly AudioSource Owner;

    /// <summary>Written by the main thread under the mixer's lock.</summary>
    public VoiceControl Control;

    /// <summary>Reported back under the mixer's lock: the serial of the last play that ran to its end, and the place in frames.</summary>
    public int FinishedSerial;
    public double ReportedPosition;

    public bool Removed;

    private VoiceControl _active;
    private int _appliedSerial;
    private double _cursor;
    private bool _ended = true;
    private float _gainL, _gainR, _targetL, _targetR, _stepL, _stepR;
    private int _rampLeft;
    private bool _holdAtSilence;

    private VorbisStream? _stream;
    private AudioClip? _streamClip;
    private float[] _window = [];
    private long _windowStart;
    private int _windowCount;
    private long _streamEnd = long.MaxValue;
    private long _streamAt = -1; // the frame (counted on across loops) the decoder gives next; -1 before it is placed

    public Voice(AudioSource owner) => Owner = owner;

    /// <summary>Mixing thread, under the lock: takes the latest control and reports progress.</summary>
    public void Exchange()
    {
        _active = Control;
        // A streamed clip's place keeps counting across its loop; report it within the clip.
        long length = _active.Clip?.FrameCount ?? 0;
        ReportedPosition = length > 0 && _cursor >= length ? _cursor % length : _cursor;
        if (_ended && _appliedSerial == _active.PlaySerial) FinishedSerial = _appliedSerial;
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> frames into <paramref name="output"/> (stereo, interleaved).</summary>
    public void MixInto(Span<float> output, int frames) => Step(output, frames, heard: true);

    /// <summary>
    /// Moves this voice on by <paramref name="frames"/> frames as the mix would, without making
    /// its sound: its place, loop and end come out as if mixed, and a streamed clip decodes nothing.
    /// </summary>
    public void Skip(int frames) => Step(default, frames, heard: false);

    private void Step(Span<float> output, int frames, bool heard)
    {
        ref readonly var c = ref _active;
        if (c.PlaySerial != _appliedSerial) Restart(c);
        var clip = c.Clip;
        bool audible = c.State == VoiceState.Playing && !_ended && clip is not null;
        float tl = audible ? c.GainLeft : 0f, tr = audible ? c.GainRight : 0f;
        if (tl != _targetL || tr != _targetR)
        {
            _targetL = tl;
            _targetR = tr;
            _rampLeft = RampFrames;
            _stepL = (tl - _gainL) / RampFrames;
            _stepR = (tr - _gainR) / RampFrames;
        }
        if (clip is null || _ended || c.State == VoiceState.Stopped && _rampLeft == 0)
        {
            // A stopped voice forgets its place.
            if (c.State == VoiceState.Stopped) _cursor = 0;
            return;
        }
        double step = (double)clip.SampleRate / SoftwareMixer.SampleRate;
        bool silent = _rampLeft == 0 && _gainL == 0f && _gainR == 0f;
        if (silent || !heard)
        {
            // Nothing to hear: the place moves on (a playing voice all the way, a fading one until
            // its fade ends) and nothing is read or decoded.
            int fading = Math.Min(_rampLeft, frames);
            _gainL += _stepL * fading;
            _gainR += _stepR * fading;
            _rampLeft -= fading;
            if (_rampLeft == 0)
            {
                _gainL = _targetL;
                _gainR = _targetR;
            }
            MoveOn(clip, c.State == VoiceState.Playing ? frames : fading, step, c.Loop);
            return;
        }
        // A voice that is stopping or pausing stays where its fade ended; a playing one moves on even when silent.
        _holdAtSilence = c.State != VoiceState.Playing;
        if (clip.IsStreamed) MixStreamed(clip, output, frames, step, c.Loop);
        else MixDecoded(clip, output, frames, step, c.Loop);
    }

    // The place after `frames` frames unheard, with the loop and end rules of the mix below.
    private void MoveOn(AudioClip clip, int frames, double step, bool loop)
    {
        if (frames == 0) return;
        long n = clip.FrameCount;
        double pos = _cursor + frames * step;
        if (clip.IsStreamed)
        {
            // A streamed clip's place counts on across its loop (the window is laid out that way).
            // Past the decoded window, the window starts over where the place is, and the decoder
            // is moved there only when the voice is heard again.
            if (!loop && (long)pos >= Math.Min(n, _streamEnd)) _ended = true;
            if ((long)pos + 1 >= _windowStart + _windowCount)
            {
                _windowStart = (long)pos;
                _windowCount = 0;
            }
        }
        else if (pos >= n)
        {
            if (loop) pos %= n;
            else
            {
                _ended = true;
                pos = 0;
            }
        }
        _cursor = pos;
    }

    private void Restart(in VoiceControl c)
    {
        _appliedSerial = c.PlaySerial;
        _cursor = 0;
        _ended = c.Clip is null;
        _gainL = _gainR = 0f;
        _targetL = _targetR = 0f;
        _rampLeft = 0;
        if (c.Clip is { IsStreamed: true } clip)
        {
            // The decoder is opened (or taken back to the start) when the first frames are needed.
            if (_streamClip != clip)
            {
                _stream?.Dispose();
                _stream = null;
                _streamClip = clip;
            }
            _streamAt = -1;
            int size = WindowFrames * clip.Channels;
            if (_window.Length < size) _window = new float[size];
            _windowStart = 0;
            _windowCount = 0;
            _streamEnd = long.MaxValue;
        }
    }

    private void Fail(AudioClip clip, Exception e)
    {
        _ended = true;
        _stream?.Dispose();
        _stream = null;
        _streamClip = null;
        EngineLog.Error("Audio clip '{0}' cannot be decoded and stops: {1}", clip.Name, e.Message);
    }

    // The per-frame gain: ramps towards the target, then holds it.
    private void NextGains(out float gl, out float gr)
    {
        if (_rampLeft > 0)
        {
            _gainL += _stepL;
            _gainR += _stepR;
            if (--_rampLeft == 0)
            {
                _gainL = _targetL;
                _gainR = _targetR;
            }
        }
        gl = _gainL;
        gr = _gainR;
    }

    private void MixDecoded(AudioClip clip, Span<float> output, int frames, double step, bool loop)
    {
        // The hot loop of the mix: locals for the gains and unchecked element access (every index
        // is within the clip by construction: i < n, and next < n or wrapped to 0).
        float[] data = clip.Samples; // read once: a clip destroyed meanwhile swaps in an empty array
        int ch = clip.Channels;
        int n = (int)clip.FrameCount;
        if (data.Length < n * ch || n == 0)
        {
            _ended = true;
            return;
        }
        if (output.Length < 2 * frames) throw new ArgumentException("the output is shorter than the frames asked for", nameof(output));
        ref float s = ref MemoryMarshal.GetArrayDataReference(data);
        ref float o = ref MemoryMarshal.GetReference(output);
        int right = ch > 1 ? 1 : 0;
        double pos = _cursor;
        float gl = _gainL, gr = _gainR, sl = _stepL, sr = _stepR;
        int rampLeft = _rampLeft;
        for (int j = 0; j < frames; j++)
        {
            if (rampLeft > 0)
            {
                gl += sl;
                gr += sr;
                if (--rampLeft == 0)
                {
                    gl = _targetL;
                    gr = _targetR;
                }
            }
            else if (_holdAtSilence && gl == 0f && gr == 0f) break;
            int i = (int)pos;
            float f = (float)(pos - i);
            int a = i * ch;
            int next = i + 1;
            float l0 = Unsafe.Add(ref s, a), r0 = Unsafe.Add(ref s, a + right), l1, r1;
            if (next < n)
            {
                l1 = Unsafe.Add(ref s, a + ch);
                r1 = Unsafe.Add(ref s, a + ch + right);
            }
            else if (loop)
            {
                l1 = s;
                r1 = Unsafe.Add(ref s, right);
            }
            else
            {
                l1 = r1 = 0f;
            }
            Unsafe.Add(ref o, 2 * j) += (l0 + (l1 - l0) * f) * gl;
            Unsafe.Add(ref o, 2 * j + 1) += (r0 + (r1 - r0) * f) * gr;
            pos += step;
            if (pos >= n)
            {
                if (loop) pos -= n;
                else
                {
                    _ended = true;
                    pos = 0;
                    break;
                }
            }
        }
        _gainL = gl;
        _gainR = gr;
        _rampLeft = rampLeft;
        _cursor = pos;
    }

    private void MixStreamed(AudioClip clip, Span<float> output, int frames, double step, bool loop)
    {
        int ch = clip.Channels;
        int right = ch > 1 ? 1 : 0;
        double pos = _cursor;
        for (int j = 0; j < frames; j++)
        {
            if (_holdAtSilence && _rampLeft == 0 && _gainL == 0f && _gainR == 0f) break;
            long i = (long)pos;
            if (i >= _streamEnd)
            {
                _ended = true;
                break;
            }
            if (i + 1 >= _windowStart + _windowCount && !Refill(clip, i + 1, loop)) break;
            int a = (int)(i - _windowStart) * ch;
            float f = (float)(pos - i);
            float l0 = _window[a], r0 = _window[a + right];
            float l1 = 0f, r1 = 0f;
            if (i + 1 < _streamEnd)
            {
                l1 = _window[a + ch];
                r1 = _window[a + ch + right];
            }
            NextGains(out float gl, out float gr);
            output[2 * j] += (l0 + (l1 - l0) * f) * gl;
            output[2 * j + 1] += (r0 + (r1 - r0) * f) * gr;
            pos += step;
        }
        _cursor = pos;
    }

    // Slides the window so that frame `need` is in it: keeps the frames from `need - 1` on and
    // decodes the rest, starting the stream over at its end when looping.
    private bool Refill(AudioClip clip, long need, bool loop)
    {
        int ch = clip.Channels;
        long keepFrom = Math.Max(_windowStart, need - 1);
        int keep = (int)Math.Max(0, _windowStart + _windowCount - keepFrom);
        if (keep > 0) Array.Copy(_window, (int)(keepFrom - _windowStart) * ch, _window, 0, keep * ch);
        _windowStart = keep > 0 ? keepFrom : _windowStart + _windowCount;
        _windowCount = keep;
        int capacity = _window.Length / ch;
        try
        {
            if (!PlaceStream(clip, _windowStart + _windowCount, loop)) return false;
            bool rewound = false;
            while (_windowCount < capacity)
            {
                int got = _stream!.ReadFrames(_window.AsSpan(_windowCount * ch, (capacity - _windowCount) * ch));
                if (got > 0)
                {
                    _windowCount += got;
                    _streamAt += got;
                    rewound = false;
                    continue;
                }
                if (!loop || rewound)
                {
                    _streamEnd = Math.Min(_streamEnd, _windowStart + _windowCount);
                    break;
                }
                _stream.Rewind();
                rewound = true;
            }
        }
        catch (Exception e)
        {
            Fail(clip, e);
            return false;
        }
        if (_windowStart + _windowCount > need) return true;
        // Nothing past the last frame: pad one silent frame so the last real one can be read.
        if (_windowCount < capacity)
        {
            _window.AsSpan(_windowCount * ch, ch).Clear();
            _windowCount++;
        }
        return _windowStart + _windowCount > need;
    }

    // Opens the decoder if need be and puts it at `frame` (counted on across loops): after a
    // start it is there already; after frames that were not heard it is moved there.
    private bool PlaceStream(AudioClip clip, long frame, bool loop)
    {
        if (_stream is null)
        {
            try { _stream = new VorbisStream(clip.EncodedData, clip.Channels); }
            catch (InvalidDataException e)
            {
                Fail(clip, e);
                return false;
            }
            _streamAt = 0;
        }
        if (_streamAt == frame) return true;
        long n = clip.FrameCount;
        long within = loop && n > 0 ? frame % n : Math.Min(frame, n);
        _stream.MoveTo(within);
        _streamAt = frame;
        return true;
    }

    public void Release()
    {
        _stream?.Dispose();
        _stream = null;
        _streamClip = null;
    }
}
