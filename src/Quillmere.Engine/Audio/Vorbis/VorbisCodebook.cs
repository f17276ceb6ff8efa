namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// One codebook of a stream's setup: the entries' prefix codes, and for books that carry vectors
/// their values, worked out once from the lookup table. Codes up to <see cref="FastBits"/> long are
/// found with one table look-up; longer ones (rare by construction: long codes are the unlikely
/// ones) by a search among the long codes.
/// </summary>
internal sealed class VorbisCodebook
{
    private const int FastBits = 10;
    private const int Sync = 0x564342;

    public int Dimensions { get; }
    public int Entries { get; }

    /// <summary>Each entry's vector, <see cref="Dimensions"/> values an entry; empty for a book of scalars.</summary>
    public float[] Vectors { get; } = [];

    public bool HasVectors => Vectors.Length > 0;

    // Fast table: entry + 1 in the low 24 bits and the code's length above, 0 where no short code starts.
    private readonly int[] _fast = new int[1 << FastBits];
    private readonly uint[] _longCodes;
    private readonly byte[] _longLengths;
    private readonly int[] _longEntries;
    private readonly int _maxLength;

    public VorbisCodebook(VorbisBits bits, int index)
    {
        string where = $"codebook {index}";
        if (bits.Read(24) != Sync) throw new InvalidDataException($"Vorbis setup: {where} does not start with the codebook pattern");
        Dimensions = (int)bits.Read(16);
        Entries = (int)bits.Read(24);
        if (Dimensions == 0 && Entries > 0 || Entries == 0) throw new InvalidDataException($"Vorbis setup: {where} has {Entries} entries of {Dimensions} values");
        var lengths = new byte[Entries];
        if (bits.ReadFlag())
        {
            // Ordered: runs of entries of one length, each run one bit longer.
            int entry = 0;
            int length = (int)bits.Read(5) + 1;
            while (entry < Entries)
            {
                int run = (int)bits.Read(VorbisBits.ILog(Entries - entry));
                if (length > 32 || run > Entries - entry) throw new InvalidDataException($"Vorbis setup: {where} lists more entries than it has");
                lengths.AsSpan(entry, run).Fill((byte)length);
                entry += run;
                length++;
            }
        }
        else
        {
            bool sparse = bits.ReadFlag();
            for (int i = 0; i < Entries; i++)
                lengths[i] = !sparse || bits.ReadFlag() ? (byte)(bits.Read(5) + 1) : (byte)0;
        }
        int lookup = (int)bits.Read(4);
        if (lookup is 1 or 2) Vectors = ReadVectors(bits, lookup, where);
        else if (lookup != 0) throw new InvalidDataException($"Vorbis setup: {where} has lookup type {lookup} (0 to 2 exist)");
        if (bits.AtEnd) throw new InvalidDataException($"Vorbis setup: the header ends inside {where}");

        (_longCodes, _longLengths, _longEntries, _maxLength) = AssignCodes(lengths, where);
    }

    private float[] ReadVectors(VorbisBits bits, int lookup, string where)
    {
        float minimum = Float32(bits.Read(32)), delta = Float32(bits.Read(32));
        int valueBits = (int)bits.Read(4) + 1;
        bool sequence = bits.ReadFlag();
        long count = lookup == 1 ? Lookup1Values(Entries, Dimensions) : (long)Entries * Dimensions;
        if (count <= 0 || count > 1 << 24 || (long)Entries * Dimensions > 1 << 24)
            throw new InvalidDataException($"Vorbis setup: {where} declares {count} lookup values");
        var multiplicands = new uint[count];
        for (int i = 0; i < count; i++) multiplicands[i] = bits.Read(valueBits);
        var vectors = new float[Entries * Dimensions];
        for (int e = 0; e < Entries; e++)
        {
            float last = 0;
            long divisor = 1;
            for (int d = 0; d < Dimensions; d++)
            {
                long offset = lookup == 1 ? e / divisor % count : (long)e * Dimensions + d;
                float value = multiplicands[offset] * delta + minimum + last;
                vectors[e * Dimensions + d] = value;
                if (sequence) last = value;
                divisor *= count;
            }
        }
        return vectors;
    }

    /// <summary>The format's packed float: 21-bit mantissa, sign, 10-bit exponent biased by 788.</summary>
    private static float Float32(uint x)
    {
        double mantissa = x & 0x1fffff;
        if ((x & 0x80000000) != 0) mantissa = -mantissa;
        int exponent = (int)((x & 0x7fe00000) >> 21);
        return (float)Math.ScaleB(mantissa, exponent - 788);
    }

    /// <summary>The largest r with r to the power <paramref name="dimensions"/> at most <paramref name="entries"/>.</summary>
    private static long Lookup1Values(int entries, int dimensions)
    {
        long r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dimensions));
        while (Pow(r + 1, dimensions) <= entries) r++;
        while (r > 0 && Pow(r, dimensions) > entries) r--;
        return r;

        static double Pow(long b, int e) => Math.Pow(b, e);
    }

    // Gives each used entry, in order, the lowest free code of its length, as the format defines the
    // codes; fills the fast table and keeps the longer codes for the search.
    private (uint[], byte[], int[], int) AssignCodes(byte[] lengths, string where)
    {
        var free = new uint[33];
        int used = 0, longCount = 0, maxLength = 0;
        foreach (byte l in lengths)
        {
            if (l == 0) continue;
            used++;
            if (l > FastBits) longCount++;
            maxLength = Math.Max(maxLength, l);
        }
        var longCodes = new uint[longCount];
        var longLengths = new byte[longCount];
        var longEntries = new int[longCount];
        if (used == 0) return (longCodes, longLengths, longEntries, 0);
        int n = 0;
        bool first = true;
        for (int entry = 0; entry < lengths.Length; entry++)
        {
            int length = lengths[entry];
            if (length == 0) continue;
            uint code;
            if (first)
            {
                first = false;
                code = 0;
                for (int i = 1; i <= length; i++) free[i] = 1u << (32 - i);
            }
            else
            {
                int z = length;
                while (z > 0 && free[z] == 0) z--;
                if (z == 0)
                {
                    // One used entry and a full tree otherwise cannot happen; more codes than room can.
                    throw new InvalidDataException($"Vorbis setup: {where} has more codes than its lengths allow");
                }
                code = free[z];
                free[z] = 0;
                for (int y = length; y > z; y--) free[y] = code + (1u << (32 - y));
            }
            // The stream sends a code's first bit first: reversed, it reads as the next bits do.
            uint reversed = Reverse(code) & (uint)((1UL << length) - 1);
            if (length <= FastBits)
            {
                for (uint fill = reversed; fill < 1u << FastBits; fill += 1u << length)
                    _fast[fill] = (entry + 1) | (length << 24);
            }
            else
            {
                longCodes[n] = reversed;
                longLengths[n] = (byte)length;
                longEntries[n] = entry;
                n++;
            }
        }
        return (longCodes, longLengths, longEntries, maxLength);
    }

    private static uint Reverse(uint v)
    {
        v = ((v >> 1) & 0x55555555) | ((v & 0x55555555) << 1);
        v = ((v >> 2) & 0x33333333) | ((v & 0x33333333) << 2);
        v = ((v >> 4) & 0x0F0F0F0F) | ((v & 0x0F0F0F0F) << 4);
        v = ((v >> 8) & 0x00FF00FF) | ((v & 0x00FF00FF) << 8);
        return (v >> 16) | (v << 16);
    }

    /// <summary>The next entry's number, or -1 at the end of the packet or on a code the book does not have.</summary>
    public int Decode(VorbisBits bits)
    {
        int hit = _fast[bits.Peek(FastBits)];
        if (hit != 0)
        {
            int length = hit >> 24;
            if (bits.Remaining < length)
            {
                bits.Skip(length);
                return -1;
            }
            bits.Skip(length);
            return (hit & 0xFFFFFF) - 1;
        }
        if (_longCodes.Length > 0)
        {
            uint next = bits.Peek(_maxLength);
            for (int i = 0; i < _longCodes.Length; i++)
            {
                int length = _longLengths[i];
                if ((next & (uint)((1UL << length) - 1)) != _longCodes[i]) continue;
                if (bits.Remaining < length) break;
                bits.Skip(length);
                return _longEntries[i];
            }
        }
        bits.Skip((int)Math.Min(bits.Remaining + 1, 32)); // nothing matches: the packet is over
        return -1;
    }
}
