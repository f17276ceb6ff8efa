/*
 * Turns a packet's coded heights into a gain for each spectral coefficient, which the decoder
 * multiplies into a channel's residue. The constructor takes its fields from the setup header in
 * stream order and works out each point's neighbours. For each packet, Decode stores raw coded
 * values in y; Render needs those same values, and only after Decode returned true. Render undoes
 * the prediction in sent order, then draws lines in order of place, with DecibelTable giving the
 * amplitudes. A floor keeps no packet state, so channels can share one if each has its own y.
 */
namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// A floor of type 1: the spectral envelope as a piecewise line through points whose heights each
/// packet sends. The setup is read once; <see cref="Decode"/> and <see cref="Render"/> work in the
/// buffers the caller passes, so a packet allocates nothing.
/// </summary>
internal sealed class VorbisFloor
{
    /// <summary>
    /// Indexed by multiplier minus one. The highest height times its multiplier stays within the
    /// 256-step amplitude table: 255 × 1, 127 × 2 = 254, 85 × 3 = 255, 63 × 4 = 252.
    /// </summary>
    private static readonly int[] Ranges = [256, 128, 86, 64];

    private readonly int[] _partitionClasses;
    private readonly int[] _classDimensions;
    private readonly int[] _classSubclasses;
    private readonly int[] _classMasterbooks;
    private readonly int[][] _subclassBooks;
    private readonly int _multiplier;
    private readonly int _range;

    /// <summary>The points' places, as sent: 0, the end, then each partition's.</summary>
    public int[] X { get; }

    private readonly int[] _low;    // each point's neighbour to the left among those before it
    private readonly int[] _high;   // and to the right
    private readonly int[] _sorted; // the points in order of place

    public int Points => X.Length;

    public VorbisFloor(VorbisBits bits, VorbisCodebook[] books, int index)
    {
        string where = $"floor {index}";
        int partitions = (int)bits.Read(5);
        _partitionClasses = new int[partitions];
        int maxClass = -1;
        for (int p = 0; p < partitions; p++)
        {
            _partitionClasses[p] = (int)bits.Read(4);
            maxClass = Math.Max(maxClass, _partitionClasses[p]);
        }
        // Sized by the highest class named, since the stream describes each class up to it, even
        // one no partition uses. With no partitions this is 0 and only the two end points remain.
        _classDimensions = new int[maxClass + 1];
        _classSubclasses = new int[maxClass + 1];
        _classMasterbooks = new int[maxClass + 1];
        _subclassBooks = new int[maxClass + 1][];
        for (int c = 0; c <= maxClass; c++)
        {
            _classDimensions[c] = (int)bits.Read(3) + 1;
            _classSubclasses[c] = (int)bits.Read(2);
            if (_classSubclasses[c] > 0)
            {
                _classMasterbooks[c] = (int)bits.Read(8);
                Check(_classMasterbooks[c], books, where);
            }
            _subclassBooks[c] = new int[1 << _classSubclasses[c]];
            for (int j = 0; j < _subclassBooks[c].Length; j++)
            {
                // Sent plus one: a 0 becomes -1, meaning no book, and Decode then sets the height
                // to 0 without reading bits.
                _subclassBooks[c][j] = (int)bits.Read(8) - 1;
                if (_subclassBooks[c][j] >= 0) Check(_subclassBooks[c][j], books, where);
            }
        }
        _multiplier = (int)bits.Read(2) + 1;
        _range = Ranges[_multiplier - 1];
        int rangeBits = (int)bits.Read(4);
        var x = new List<int> { 0, 1 << rangeBits };
        foreach (int c in _partitionClasses)
            for (int j = 0; j < _classDimensions[c]; j++) x.Add((int)bits.Read(rangeBits));
        if (x.Count > 65) throw new InvalidDataException($"Vorbis setup: {where} has {x.Count} points (65 at most)");
        X = [.. x];
        // Distinct places keep the distance between neighbours above zero, which RenderPoint
        // divides by.
        if (X.Distinct().Count() != X.Length) throw new InvalidDataException($"Vorbis setup: {where} has two points in one place");
        _low = new int[X.Length];
        _high = new int[X.Length];
        // Neighbours come only from earlier points, so Render has their final heights in time. For
        // places 0, 128, 32, 64, 16, the point at 64 gets 32 and 128, and the point at 16 gets 0
        // and 32.
        for (int i = 2; i < X.Length; i++)
        {
            int low = 0, high = 1;
            for (int j = 0; j < i; j++)
            {
                if (X[j] < X[i] && X[j] > X[low]) low = j;
                if (X[j] > X[i] && X[j] < X[high]) high = j;
            }
            _low[i] = low;
            _high[i] = high;
        }
        _sorted = Enumerable.Range(0, X.Length).OrderBy(i => X[i]).ToArray();
    }

    private static void Check(int book, VorbisCodebook[] books, string where)
    {
        // The upper bound is enough: callers pass 8-bit reads and filter out the -1 that means no
        // book.
        if (book >= books.Length) throw new InvalidDataException($"Vorbis setup: {where} names codebook {book} of {books.Length}");
    }

    /// <summary>Reads the packet's heights into <paramref name="y"/> (<see cref="Points"/> long); false when the channel has no floor this packet.</summary>
    public bool Decode(VorbisBits bits, VorbisCodebook[] books, Span<int> y)
    {
        if (!bits.ReadFlag()) return false;
        int heightBits = VorbisBits.ILog(_range - 1);
        y[0] = (int)bits.Read(heightBits);
        y[1] = (int)bits.Read(heightBits);
        int offset = 2;
        foreach (int c in _partitionClasses)
        {
            int dims = _classDimensions[c];
            int cbits = _classSubclasses[c];
            int mask = (1 << cbits) - 1;
            int cval = 0;
            if (cbits > 0)
            {
                // One code picks the books for the whole partition, cbits per point from the low
                // end. With cbits 2 and cval 9, the points use subclasses 1, 2, then 0.
                cval = books[_classMasterbooks[c]].Decode(bits);
                if (cval < 0) return false;
            }
            var subBooks = _subclassBooks[c];
            for (int j = 0; j < dims; j++)
            {
                int book = subBooks[cval & mask];
                cval >>= cbits;
                if (book >= 0)
                {
                    int v = books[book].Decode(bits);
                    if (v < 0) return false;
                    y[offset + j] = v;
                }
                else y[offset + j] = 0;
            }
            offset += dims;
        }
        // Reads past the end give zeros, so a truncated floor is reported as unused rather than
        // rendered.
        return !bits.AtEnd;
    }

    /// <summary>
    /// Turns the heights read by <see cref="Decode"/> into the envelope over <paramref name="curve"/>
    /// (half the block) as linear amplitudes. <paramref name="finalY"/> and <paramref name="used"/>
    /// are scratch of <see cref="Points"/> each.
    /// </summary>
    public void Render(ReadOnlySpan<int> y, Span<int> finalY, Span<bool> used, Span<float> curve)
    {
        int n = curve.Length;
        used[0] = used[1] = true;
        finalY[0] = y[0];
        finalY[1] = y[1];
        for (int i = 2; i < X.Length; i++)
        {
            int low = _low[i], high = _high[i];
            int predicted = RenderPoint(X[low], finalY[low], X[high], finalY[high], X[i]);
            int value = y[i];
            int highRoom = _range - predicted, lowRoom = predicted;
            // Small values alternate around the prediction, odd below and even above; once the
            // narrower side is full, the rest run on along the wider one. With range 128 and
            // prediction 100, room is 56: 5 gives 97, 6 gives 103, and 60 gives 100 - 60 + 28 - 1
            // = 67.
            int room = (highRoom < lowRoom ? highRoom : lowRoom) * 2;
            if (value != 0)
            {
                // The neighbours become corners too, even if their own value was 0. Both have
                // lower indices, so no later pass clears these flags.
                used[low] = used[high] = used[i] = true;
                if (value >= room) finalY[i] = highRoom > lowRoom ? value - lowRoom + predicted : predicted - value + highRoom - 1;
                else finalY[i] = (value & 1) != 0 ? predicted - (value + 1) / 2 : predicted + value / 2;
            }
            else
            {
                used[i] = false;
                // Kept although no line ends here, because later points may predict from it.
                finalY[i] = predicted;
            }
        }
        int lx = 0, ly = finalY[_sorted[0]] * _multiplier, hx = 0, hy = ly;
        for (int k = 1; k < _sorted.Length; k++)
        {
            int i = _sorted[k];
            if (!used[i]) continue;
            hy = finalY[i] * _multiplier;
            hx = X[i];
            RenderLine(lx, ly, hx, hy, curve);
            lx = hx;
            ly = hy;
        }
        // Past the last point the curve holds its height up to the half block's end.
        if (hx < n) RenderLine(hx, hy, n, hy, curve);
    }

    private static int RenderPoint(int x0, int y0, int x1, int y1, int x)
    {
        // The offset is rounded towards y0: from (0, 10) to (8, 5) at x = 3, 15 / 8 gives 1 and
        // the result is 9.
        int dy = y1 - y0, adx = x1 - x0;
        int err = Math.Abs(dy) * (x - x0);
        int off = err / adx;
        return dy < 0 ? y0 - off : y0 + off;
    }

    // The format's integer line, each step an amplitude from the decibel table.
    private static void RenderLine(int x0, int y0, int x1, int y1, Span<float> curve)
    {
        int n = curve.Length;
        int dy = y1 - y0, adx = x1 - x0;
        if (adx <= 0) return;
        int ady = Math.Abs(dy);
        // Whole steps plus an error count for the remainder. From (0, 10) to (4, 3), baseStep is
        // -1, sy is -2 and ady becomes 3, giving 10, 9, 7, 5. The end is left out, as the next
        // line starts there.
        int baseStep = dy / adx;
        int sy = dy < 0 ? baseStep - 1 : baseStep + 1;
        ady -= Math.Abs(baseStep) * adx;
        int y = y0, err = 0;
        if (x0 < n) curve[x0] = DecibelTable.Amplitude(y);
        for (int x = x0 + 1; x < x1 && x < n; x++)
        {
            err += ady;
            if (err >= adx)
            {
                err -= adx;
                y += sy;
            }
            else y += baseStep;
            curve[x] = DecibelTable.Amplitude(y);
        }
    }
}

/// <summary>The floor's 256 steps from −140 dB to 0 dB, about 0.55 dB apart.</summary>
internal static class DecibelTable
{
    private static readonly float[] Table = Make();

    private static float[] Make()
    {
        const double lowest = 1.0649863e-07;
        var t = new float[256];
        // Equal steps in the logarithm, so entry 0 is the lowest amplitude and entry 255 exactly
        // 1.
        double step = Math.Log(1 / lowest) / 255;
        for (int i = 0; i < 256; i++) t[i] = (float)Math.Exp((i - 255) * step);
        return t;
    }

    /// <summary>
    /// Heights outside the table take its nearest end.
    /// </summary>
    public static float Amplitude(int step) => Table[Math.Clamp(step, 0, 255)];
}
