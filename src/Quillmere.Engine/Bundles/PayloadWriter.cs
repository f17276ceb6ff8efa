/*
 * Builds a byte sequence in a growing array, fields laid end to end without padding or type marks,
 * so PayloadReader must read them back in the same order. Writes reserve their bytes through Take,
 * which enlarges the array when needed and advances the length. Str, Bytes and Array put a 32-bit
 * count first, while Raw leaves the length for the reading side to know.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quillmere.Engine.Bundles;

/// <summary>Little-endian writer for table-of-contents and payload bytes.</summary>
public sealed class PayloadWriter
{
    private byte[] _buffer;
    private int _length;

    public PayloadWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    /// <summary>
    /// A view of the current buffer: a later write may move the data to a new array, so take it
    /// after the last write.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private Span<byte> Take(int count)
    {
        // Doubling keeps repeated small writes cheap, and the other operand covers one large
        // write: with 14 of 16 bytes used, 4 more gives 32 and 40 more gives 54.
        if (_length + count > _buffer.Length)
            System.Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void U8(byte v) => Take(1)[0] = v;
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    /// <summary>UTF-8 text with a 32-bit byte length.</summary>
    public void Str(string v)
    {
        // The prefix counts encoded bytes, not characters: "é" is stored with length 2.
        int n = Encoding.UTF8.GetByteCount(v);
        I32(n);
        Encoding.UTF8.GetBytes(v, Take(n));
    }

    public void Bytes(ReadOnlySpan<byte> v)
    {
        I32(v.Length);
        v.CopyTo(Take(v.Length));
    }

    public void Raw(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

    public void V2(Vector2 v) { F32(v.X); F32(v.Y); }
    public void V3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    public void V4(Vector4 v) { F32(v.X); F32(v.Y); F32(v.Z); F32(v.W); }
    public void Quat(Quaternion q) { F32(q.X); F32(q.Y); F32(q.Z); F32(q.W); }

    public void Matrix(Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                F32(m[r, c]);
    }

    public void Array<T>(IReadOnlyCollection<T> items, Action<PayloadWriter, T> write)
    {
        I32(items.Count);
        foreach (var item in items) write(this, item);
    }

    public void Strings(IReadOnlyCollection<string> items) => Array(items, static (w, s) => w.Str(s));
}
