/*
 * Turns a span of bytes back into typed values, one after another, in the layout PayloadWriter
 * produces. Reads go through Take, which checks the bytes left and moves the shared position, so
 * callers must ask for fields in the order they were written. Str, Bytes and Strings first pass
 * their length through Count. ExpectEnd closes a parse by rejecting leftover bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quillmere.Engine.Bundles;

/// <summary>
/// Bounds-checked little-endian reader. Every length and count read from the data is checked
/// against the bytes left before anything is allocated, so corrupt input ends in a
/// <see cref="BundleFormatException"/> and never in a huge allocation or a long loop.
/// </summary>
public ref struct PayloadReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Passing the reader by value copies this position, so a helper that should advance its
    /// caller's reader must take it by ref.
    /// </summary>
    private int _pos;

    public PayloadReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Remaining => _data.Length - _pos;
    public readonly int Position => _pos;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining, instead of adding count to _pos, keeps a huge count from
        // overflowing.
        if (count < 0 || count > Remaining)
            throw new BundleFormatException($"data ends early (wanted {count} bytes at offset {_pos}, {Remaining} left)");
        var span = _data.Slice(_pos, count);
        _pos += count;
        return span;
    }

    public byte U8() => Take(1)[0];

    public bool Bool() => U8() switch
    {
        0 => false,
        1 => true,
        var b => throw new BundleFormatException($"bad flag value {b} at offset {_pos - 1}"),
    };

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A count of items that each need at least <paramref name="minItemSize"/> bytes.</summary>
    public int Count(int minItemSize)
    {
        int n = I32();
        // Remaining already excludes the count itself: with 10 bytes left and 4 per item, 2 passes
        // and 3 fails. The long product keeps a large count from wrapping.
        if (n < 0 || (long)n * Math.Max(1, minItemSize) > Remaining)
            throw new BundleFormatException($"bad item count {n} at offset {_pos - 4}");
        return n;
    }

    public string Str()
    {
        int n = Count(1);
        try
        {
            // This decoder throws on malformed bytes instead of substituting characters. Take has
            // advanced by then, hence _pos - n in the message.
            return new UTF8Encoding(false, true).GetString(Take(n));
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException($"text is not valid UTF-8 at offset {_pos - n}", e);
        }
    }

    public byte[] Bytes() => Take(Count(1)).ToArray();

    public ReadOnlySpan<byte> Raw(int count) => Take(count);

    public Vector2 V2() => new(F32(), F32());
    public Vector3 V3() => new(F32(), F32(), F32());
    public Vector4 V4() => new(F32(), F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    public Matrix4x4 Matrix()
    {
        var m = new Matrix4x4();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = F32();
        return m;
    }

    public string[] Strings()
    {
        // Each string has at least its 4-byte length, which bounds the array before it is
        // allocated.
        var items = new string[Count(4)];
        for (int i = 0; i < items.Length; i++) items[i] = Str();
        return items;
    }

    public T Enum<T>(int max) where T : struct, System.Enum
    {
        byte b = U8();
        if (b > max) throw new BundleFormatException($"bad {typeof(T).Name} value {b} at offset {_pos - 1}");
        // A boxed byte unboxes only to an enum whose underlying type is byte; another T throws
        // InvalidCastException.
        return (T)(object)b;
    }

    public readonly void ExpectEnd()
    {
        if (Remaining != 0) throw new BundleFormatException($"{Remaining} unexpected bytes after the data");
    }
}
