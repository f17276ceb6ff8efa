namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// Decodes a Vorbis stream's audio packets, one at a time, into float samples: floors, residues,
/// channel coupling, the inverse transform, the window and the overlap with the previous block.
/// Every buffer is made with the decoder, so decoding allocates nothing. The first packet after a
/// start (or <see cref="Reset"/>) gives no samples: it only begins the overlap.
/// </summary>
internal sealed class VorbisDecoder
{
    private readonly VorbisSetup _setup;
    private readonly VorbisBits _bits = new();
    private readonly int _channels;
    private readonly float[][] _spectrum, _curve, _block, _previous, _ready, _submapVectors;
    private readonly int[][] _y;
    private readonly int[] _finalY;
    private readonly bool[] _pointUsed, _floorUsed, _noResidue, _submapSkip;
    private readonly float[] _interleaved;
    private readonly int[] _classes;
    private readonly Imdct _shortTransform, _longTransform;
    private readonly float[] _shortSlope, _longSlope;
    private int _previousSize; // 0 before the first block
    private int _readyCount, _readyAt;

    public VorbisDecoder(VorbisSetup setup)
    {
        _setup = setup;
        _channels = setup.Channels;
        int longHalf = setup.LongBlock / 2;
        _spectrum = Arrays(_channels, longHalf);
        _curve = Arrays(_channels, longHalf);
        _block = Arrays(_channels, setup.LongBlock);
        _previous = Arrays(_channels, longHalf);
        _ready = Arrays(_channels, longHalf);
        _submapVectors = new float[_channels][];
        _y = new int[_channels][];
        int points = 2;
        foreach (var f in setup.Floors) points = Math.Max(points, f.Points);
        for (int c = 0; c < _channels; c++) _y[c] = new int[points];
        _finalY = new int[points];
        _pointUsed = new bool[points];
        _floorUsed = new bool[_channels];
        _noResidue = new bool[_channels];
        _submapSkip = new bool[_channels];
        _interleaved = new float[longHalf * _channels];
        int scratch = 1;
        foreach (var r in setup.Residues) scratch = Math.Max(scratch, r.ScratchSize(_channels, longHalf, setup.Books));
        _classes = new int[scratch];
        _shortTransform = new Imdct(setup.ShortBlock);
        _longTransform = setup.LongBlock == setup.ShortBlock ? _shortTransform : new Imdct(setup.LongBlock);
        _shortSlope = Slope(setup.ShortBlock / 2);
        _longSlope = setup.LongBlock == setup.ShortBlock ? _shortSlope : Slope(setup.LongBlock / 2);
    }

    private static float[][] Arrays(int count, int length)
    {
        var a = new float[count][];
        for (int i = 0; i < count; i++) a[i] = new float[length];
        return a;
    }

    // The rising half of the format's window over `length` samples: sin(π/2 · sin²((i + ½)/length · π/2)).
    private static float[] Slope(int length)
    {
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            double x = Math.Sin((i + 0.5) / length * Math.PI / 2);
            s[i] = (float)Math.Sin(Math.PI / 2 * x * x);
        }
        return s;
    }

    public int Channels => _channels;

    public int SampleRate => _setup.SampleRate;

    /// <summary>Frames decoded and not yet taken.</summary>
    public int ReadyFrames => _readyCount - _readyAt;

    /// <summary>Forgets the previous block, as at the start of the stream.</summary>
    public void Reset()
    {
        _previousSize = 0;
        _readyCount = _readyAt = 0;
    }

    /// <summary>Copies up to <paramref name="frames"/> ready frames into <paramref name="destination"/> (interleaved); the frames copied.</summary>
    public int Take(Span<float> destination, int frames)
    {
        int n = Math.Min(frames, ReadyFrames);
        int ch = _channels;
        for (int c = 0; c < ch; c++)
        {
            var src = _ready[c];
            for (int i = 0; i < n; i++) destination[i * ch + c] = src[_readyAt + i];
        }
        _readyAt += n;
        return n;
    }

    /// <summary>Drops up to <paramref name="frames"/> ready frames; the frames dropped.</summary>
    public int Drop(int frames)
    {
        int n = Math.Min(frames, ReadyFrames);
        _readyAt += n;
        return n;
    }

    /// <summary>Decodes one audio packet (anything else is passed over); afterwards <see cref="ReadyFrames"/> are the frames it completed.</summary>
    public void Decode(byte[] data, int offset, int length)
    {
        _readyCount = _readyAt = 0;
        var bits = _bits;
        bits.Reset(data, offset, length);
        if (bits.ReadFlag()) return; // not an audio packet
        int modeIndex = (int)bits.Read(_setup.ModeBits);
        if (modeIndex >= _setup.Modes.Length || bits.AtEnd) return;
        var mode = _setup.Modes[modeIndex];
        int n = mode.Long ? _setup.LongBlock : _setup.ShortBlock;
        bool previousLong = false, nextLong = false;
        if (mode.Long)
        {
            previousLong = bits.ReadFlag();
            nextLong = bits.ReadFlag();
        }
        if (bits.AtEnd) return;
        var mapping = _setup.Mappings[mode.Mapping];
        int half = n / 2;
        var books = _setup.Books;

        for (int c = 0; c < _channels; c++)
        {
            var floor = _setup.Floors[mapping.SubmapFloor[mapping.ChannelSubmap[c]]];
            _floorUsed[c] = floor.Decode(bits, books, _y[c]);
            _noResidue[c] = !_floorUsed[c];
        }
        // A coupled pair is decoded if either of its channels is.
        foreach (var coupling in mapping.Couplings)
        {
            if (!_noResidue[coupling.Magnitude] || !_noResidue[coupling.Angle])
                _noResidue[coupling.Magnitude] = _noResidue[coupling.Angle] = false;
        }
        for (int c = 0; c < _channels; c++) _spectrum[c].AsSpan(0, half).Clear();
        for (int s = 0; s < mapping.SubmapResidue.Length; s++)
        {
            int count = 0;
            for (int c = 0; c < _channels; c++)
            {
                if (mapping.ChannelSubmap[c] != s) continue;
                _submapVectors[count] = _spectrum[c];
                _submapSkip[count] = _noResidue[c];
                count++;
            }
            if (count == 0 || bits.AtEnd) continue;
            _setup.Residues[mapping.SubmapResidue[s]].Decode(bits, books, _submapVectors, count, _submapSkip.AsSpan(0, count), half, _interleaved, _classes);
        }
        for (int i = mapping.Couplings.Length - 1; i >= 0; i--) Uncouple(_spectrum[mapping.Couplings[i].Magnitude], _spectrum[mapping.Couplings[i].Angle], half);

        var transform = mode.Long ? _longTransform : _shortTransform;
        for (int c = 0; c < _channels; c++)
        {
            var spectrum = _spectrum[c].AsSpan(0, half);
            if (_floorUsed[c])
            {
                var curve = _curve[c].AsSpan(0, half);
                _setup.Floors[mapping.SubmapFloor[mapping.ChannelSubmap[c]]].Render(_y[c], _finalY, _pointUsed, curve);
                for (int i = 0; i < half; i++) spectrum[i] *= curve[i];
            }
            else spectrum.Clear();
            var block = _block[c].AsSpan(0, n);
            transform.Inverse(spectrum, block);
            ApplyWindow(block, mode.Long, previousLong, nextLong);
        }
        Overlap(n);
    }

    // Magnitude and angle back to the two channels.
    private static void Uncouple(float[] magnitude, float[] angle, int half)
    {
        for (int i = 0; i < half; i++)
        {
            float m = magnitude[i], a = angle[i];
            if (m > 0)
            {
                if (a > 0) { angle[i] = m - a; }
                else { angle[i] = m; magnitude[i] = m + a; }
            }
            else
            {
                if (a > 0) { angle[i] = m + a; }
                else { angle[i] = m; magnitude[i] = m - a; }
            }
        }
    }

    // The window's two slopes: a long block next to a short one slopes over the short one's span.
    private void ApplyWindow(Span<float> block, bool isLong, bool previousLong, bool nextLong)
    {
        int n = block.Length, shortSize = _setup.ShortBlock;
        int leftStart, leftLength, rightStart, rightLength;
        if (isLong && !previousLong)
        {
            leftLength = shortSize / 2;
            leftStart = n / 4 - shortSize / 4;
        }
        else
        {
            leftLength = n / 2;
            leftStart = 0;
        }
        if (isLong && !nextLong)
        {
            rightLength = shortSize / 2;
            rightStart = n * 3 / 4 - shortSize / 4;
        }
        else
        {
            rightLength = n / 2;
            rightStart = n / 2;
        }
        var left = leftLength == _longSlope.Length ? _longSlope : _shortSlope;
        var right = rightLength == _longSlope.Length ? _longSlope : _shortSlope;
        block[..leftStart].Clear();
        for (int i = 0; i < leftLength; i++) block[leftStart + i] *= left[i];
        for (int i = 0; i < rightLength; i++) block[rightStart + i] *= right[rightLength - 1 - i];
        block[(rightStart + rightLength)..].Clear();
    }

    // From the previous block's centre to this one's: the previous block's right half plus this
    // block's left half, lined up on their centres.
    private void Overlap(int n)
    {
        int half = n / 2;
        if (_previousSize > 0)
        {
            int previousHalf = _previousSize / 2;
            int count = _previousSize / 4 + n / 4;
            int shift = half - count; // this block's sample under output frame 0
            for (int c = 0; c < _channels; c++)
            {
                var ready = _ready[c];
                var previous = _previous[c];
                var block = _block[c];
                for (int t = 0; t < count; t++)
                {
                    float v = t < previousHalf ? previous[t] : 0f;
                    int k = t + shift;
                    if (k >= 0) v += block[k];
                    ready[t] = v;
                }
            }
            _readyCount = count;
            _readyAt = 0;
        }
        for (int c = 0; c < _channels; c++) _block[c].AsSpan(half, half).CopyTo(_previous[c]);
        _previousSize = n;
    }
}
