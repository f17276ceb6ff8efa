namespace Quillmere.Engine.Audio;

/// <summary>
/// Sums every playing voice into 48 kHz stereo float. The main thread changes voices and
/// publishes their controls under one short lock; <see cref="Render"/> may run on any one thread
/// at a time (the sound device's, or the main thread for the clock-driven outputs) and takes the
/// published state at the start of every block. The sum goes through a <see cref="Limiter"/>, so
/// what leaves the mixer is always a number within full scale. Rendering allocates nothing.
/// </summary>
public sealed class SoftwareMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Frames mixed between two looks at the published state (10.7 ms).</summary>
    public const int BlockFrames = 512;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private Voice[] _mixing = new Voice[32];
    private int _mixingCount;
    private bool _listChanged = true;
    private readonly Limiter _limiter = new();

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Voices the mixer knows (playing or not).</summary>
    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    internal void Add(Voice voice)
    {
        lock (_gate)
        {
            voice.Removed = false;
            _voices.Add(voice);
            _listChanged = true;
        }
    }

    internal void Remove(Voice voice)
    {
        lock (_gate)
        {
            if (!_voices.Remove(voice)) return;
            voice.Removed = true;
            _listChanged = true;
        }
    }

    /// <summary>Main thread: every source writes its wishes under one lock, so the mix sees the whole frame's changes at once.</summary>
    internal void PublishAll(System.Numerics.Vector3 listenerPosition, System.Numerics.Vector3 listenerRight)
    {
        lock (_gate)
            for (int i = 0; i < _voices.Count; i++) _voices[i].Owner.WriteControl(listenerPosition, listenerRight);
    }

    internal void PublishOne(AudioSource source, System.Numerics.Vector3 listenerPosition, System.Numerics.Vector3 listenerRight)
    {
        lock (_gate) source.WriteControl(listenerPosition, listenerRight);
    }

    /// <summary>Main thread: reads what a voice reported, under the lock.</summary>
    internal (int FinishedSerial, double Position) ReadReport(Voice voice)
    {
        lock (_gate) return (voice.FinishedSerial, voice.ReportedPosition);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo; its length is rounded down to whole frames) with the next frames of the mix.</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / Channels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var block = output.Slice(done * Channels, n * Channels);
            block.Clear();
            TakePublished();
            for (int v = 0; v < _mixingCount; v++) _mixing[v].MixInto(block, n);
            _limiter.Process(block);
            done += n;
            FramesRendered += n;
        }
    }

    /// <summary>
    /// Moves the mix on by <paramref name="frames"/> frames without making it, for an output that
    /// would throw it away: every voice's place, loop and end come out as if it had been mixed, and
    /// streamed clips decode nothing.
    /// </summary>
    public void Skip(int frames)
    {
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            TakePublished();
            for (int v = 0; v < _mixingCount; v++) _mixing[v].Skip(n);
            done += n;
            FramesRendered += n;
        }
    }

    private void TakePublished()
    {
        lock (_gate)
        {
            if (_listChanged)
            {
                // Voices that left are let go here, on the mixing thread that owns their decoders.
                for (int i = 0; i < _mixingCount; i++)
                    if (_mixing[i].Removed) _mixing[i].Release();
                if (_mixing.Length < _voices.Count) _mixing = new Voice[Math.Max(_voices.Count, _mixing.Length * 2)];
                _voices.CopyTo(_mixing);
                for (int i = _voices.Count; i < _mixingCount; i++) _mixing[i] = null!;
                _mixingCount = _voices.Count;
                _listChanged = false;
            }
            for (int i = 0; i < _mixingCount; i++) _mixing[i].Exchange();
        }
    }
}
