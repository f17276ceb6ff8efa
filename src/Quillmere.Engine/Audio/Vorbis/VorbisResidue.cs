namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// A residue of type 0, 1 or 2: the fine spectrum, sent in partitions that are each classified and
/// then refined over up to eight passes of vector codebooks. Type 2 interleaves all channels of
/// its submap into one vector. Decoding works in the caller's buffers.
/// </summary>
internal sealed class VorbisResidue
{
    public int Type { get; }
    private readonly int _begin, _end, _partitionSize, _classifications, _classbook;
    private readonly int[] _books; // [classification * 8 + pass], -1 where none

    public VorbisResidue(VorbisBits bits, int type, VorbisCodebook[] books, int index)
    {
        string where = $"residue {index}";
        Type = type;
        _begin = (int)bits.Read(24);
        _end = (int)bits.Read(24);
        _partitionSize = (int)bits.Read(24) + 1;
        _classifications = (int)bits.Read(6) + 1;
        _classbook = (int)bits.Read(8);
        if (_classbook >= books.Length) throw new InvalidDataException($"Vorbis setup: {where} names codebook {_classbook} of {books.Length}");
        var cascade = new int[_classifications];
        for (int c = 0; c < _classifications; c++)
        {
            int low = (int)bits.Read(3);
            int high = bits.ReadFlag() ? (int)bits.Read(5) : 0;
            cascade[c] = high * 8 + low;
        }
        _books = new int[_classifications * 8];
        for (int c = 0; c < _classifications; c++)
        {
            for (int pass = 0; pass < 8; pass++)
            {
                int book = -1;
                if ((cascade[c] & (1 << pass)) != 0)
                {
                    book = (int)bits.Read(8);
                    if (book >= books.Length || !books[book].HasVectors)
                        throw new InvalidDataException($"Vorbis setup: {where} names codebook {book}, which is not a vector book");
                }
                _books[c * 8 + pass] = book;
            }
        }
        if (books[_classbook].Dimensions == 0) throw new InvalidDataException($"Vorbis setup: {where} classifies with an empty codebook");
    }

    /// <summary>Entries of classification scratch <see cref="Decode"/> needs for <paramref name="channels"/> channels of <paramref name="half"/> values.</summary>
    public int ScratchSize(int channels, int half, VorbisCodebook[] books)
    {
        int length = Type == 2 ? half * channels : half;
        int count = Type == 2 ? 1 : channels;
        int partitions = Math.Max(0, (Math.Min(_end, length) - Math.Min(_begin, length)) / _partitionSize);
        return count * (partitions + books[_classbook].Dimensions);
    }

    /// <summary>
    /// Adds the residue of the channels in <paramref name="vectors"/> (each half a block, cleared by
    /// the caller) that <paramref name="skip"/> does not leave out. For type 2 the channels are read
    /// as one vector in <paramref name="interleaved"/> (channels × half a block) and dealt out.
    /// <paramref name="classes"/> is scratch of <see cref="ScratchSize"/> for the classifications.
    /// </summary>
    public void Decode(VorbisBits bits, VorbisCodebook[] books, float[][] vectors, int channels, ReadOnlySpan<bool> skip, int half, float[] interleaved, int[] classes)
    {
        if (Type != 2)
        {
            DecodeVectors(bits, books, vectors, null, channels, skip, half, classes);
            return;
        }
        bool any = false;
        for (int c = 0; c < channels; c++) any |= !skip[c];
        if (!any) return;
        interleaved.AsSpan(0, half * channels).Clear();
        DecodeVectors(bits, books, null, interleaved, 1, default, half * channels, classes);
        for (int c = 0; c < channels; c++)
        {
            var v = vectors[c];
            for (int i = 0; i < half; i++) v[i] = interleaved[i * channels + c];
        }
    }

    // Types 0 and 1 over `count` vectors of `length` (or the one vector `single`, for type 2).
    private void DecodeVectors(VorbisBits bits, VorbisCodebook[] books, float[][]? vectors, float[]? single, int count, ReadOnlySpan<bool> skip, int length, int[] classes)
    {
        int begin = Math.Min(_begin, length), end = Math.Min(_end, length);
        int partitions = (end - begin) / _partitionSize;
        if (partitions <= 0) return;
        var classbook = books[_classbook];
        int perWord = classbook.Dimensions;
        int stride = partitions + perWord; // room for a codeword's classifications past the last partition
        bool type0 = Type == 0;
        for (int pass = 0; pass < 8; pass++)
        {
            int partition = 0;
            while (partition < partitions)
            {
                if (pass == 0)
                {
                    for (int j = 0; j < count; j++)
                    {
                        if (!skip.IsEmpty && skip[j]) continue;
                        int word = classbook.Decode(bits);
                        if (word < 0) return;
                        for (int i = perWord - 1; i >= 0; i--)
                        {
                            classes[j * stride + partition + i] = word % _classifications;
                            word /= _classifications;
                        }
                    }
                }
                for (int i = 0; i < perWord && partition < partitions; i++, partition++)
                {
                    for (int j = 0; j < count; j++)
                    {
                        if (!skip.IsEmpty && skip[j]) continue;
                        int book = _books[classes[j * stride + partition] * 8 + pass];
                        if (book < 0) continue;
                        var target = single ?? vectors![j];
                        int offset = begin + partition * _partitionSize;
                        bool ok = type0
                            ? AddInterleaved(bits, books[book], target, offset, _partitionSize)
                            : AddInOrder(bits, books[book], target, offset, _partitionSize);
                        if (!ok) return;
                    }
                }
            }
        }
    }

    // Type 0: the book's vectors are spread through the partition, each value a stride apart.
    private static bool AddInterleaved(VorbisBits bits, VorbisCodebook book, float[] v, int offset, int size)
    {
        int dims = book.Dimensions;
        int step = size / dims;
        var values = book.Vectors;
        for (int i = 0; i < step; i++)
        {
            int entry = book.Decode(bits);
            if (entry < 0) return false;
            int at = entry * dims;
            for (int j = 0; j < dims; j++) v[offset + i + j * step] += values[at + j];
        }
        return true;
    }

    // Types 1 and 2: the book's vectors one after another.
    private static bool AddInOrder(VorbisBits bits, VorbisCodebook book, float[] v, int offset, int size)
    {
        int dims = book.Dimensions;
        var values = book.Vectors;
        int i = 0;
        while (i < size)
        {
            int entry = book.Decode(bits);
            if (entry < 0) return false;
            int at = entry * dims;
            for (int j = 0; j < dims && i < size; j++, i++) v[offset + i] += values[at + j];
        }
        return true;
    }
}
