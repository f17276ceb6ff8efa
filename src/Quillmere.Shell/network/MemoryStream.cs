using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Quillmere.Lua;

namespace Norvane;

/// <summary>
/// Byte buffer of wire values: the scripts compose outgoing server messages in it and take incoming
/// ones apart. Every multi-byte value is little-endian and values follow each other without gaps.
/// Reads and fixed-size writes trust the caller to stay inside the buffer; only the array bounds
/// check stands behind them. Instances are reused through the stream pool (<see cref="createObject"/>
/// and <see cref="reclaimObject"/>).
/// </summary>
[LuaExport]
public sealed class MemoryStream
{
    /// <summary>Initial buffer size: four TCP segments of 1460 bytes.</summary>
    public const int BUFFER_MAX = 1460 * 4;

    private static readonly Encoding _converter = Encoding.ASCII;

    public int rpos;
    public int wpos;
    public byte[] datas_ = new byte[BUFFER_MAX];

    /// <summary>A stream from the pool, or a new one when the pool is empty.</summary>
    public static MemoryStream createObject() => ObjectPool<MemoryStream>.createObject();

    /// <summary>Clears the stream and gives it back to the pool; the caller must not use it afterwards.</summary>
    public void reclaimObject()
    {
        clear();
        ObjectPool<MemoryStream>.reclaimObject(this);
    }

    public byte[] data() => datas_;

    public void setData(byte[] data) => datas_ = data ?? throw new ArgumentNullException(nameof(data));

    // ---- reading ----

    public sbyte readInt8() => unchecked((sbyte)datas_[rpos++]);

    public byte readUint8() => datas_[rpos++];

    public short readInt16()
    {
        var v = BinaryPrimitives.ReadInt16LittleEndian(ReadSpan(2));
        rpos += 2;
        return v;
    }

    public ushort readUint16()
    {
        var v = BinaryPrimitives.ReadUInt16LittleEndian(ReadSpan(2));
        rpos += 2;
        return v;
    }

    public int readInt32()
    {
        var v = BinaryPrimitives.ReadInt32LittleEndian(ReadSpan(4));
        rpos += 4;
        return v;
    }

    public uint readUint32()
    {
        var v = BinaryPrimitives.ReadUInt32LittleEndian(ReadSpan(4));
        rpos += 4;
        return v;
    }

    public long readInt64()
    {
        var v = BinaryPrimitives.ReadInt64LittleEndian(ReadSpan(8));
        rpos += 8;
        return v;
    }

    public ulong readUint64()
    {
        var v = BinaryPrimitives.ReadUInt64LittleEndian(ReadSpan(8));
        rpos += 8;
        return v;
    }

    public float readFloat()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(ReadSpan(4));
        rpos += 4;
        return v;
    }

    public double readDouble()
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(ReadSpan(8));
        rpos += 8;
        return v;
    }

    /// <summary>Reads up to and including the next zero byte; the bytes before it are decoded as ASCII.</summary>
    public string readString()
    {
        var rest = datas_.AsSpan(rpos);
        var end = rest.IndexOf((byte)0);
        if (end < 0)
            throw new IndexOutOfRangeException(
                $"MemoryStream.readString: no terminating zero byte between position {rpos} and the end of the buffer ({datas_.Length}).");
        var text = end == 0 ? string.Empty : _converter.GetString(rest[..end]);
        rpos += end + 1;
        return text;
    }

    /// <summary>Reads an unsigned 32-bit length, then that many bytes as a new array.</summary>
    public byte[] readBlob()
    {
        var size = readUint32();
        if (size > (uint)(datas_.Length - rpos))
        {
            rpos -= 4;
            throw new IndexOutOfRangeException(
                $"MemoryStream.readBlob: length {size} at position {rpos} runs past the end of the buffer ({datas_.Length}).");
        }
        var blob = datas_.AsSpan(rpos, (int)size).ToArray();
        rpos += (int)size;
        return blob;
    }

    /// <summary>Two packed floats in three bytes: 11 bits each (3 exponent, 8 mantissa bits) plus a sign bit each.</summary>
    public Vector2 readPackXZ()
    {
        var b1 = datas_[rpos];
        var b2 = datas_[rpos + 1];
        var b3 = datas_[rpos + 2];
        rpos += 3;

        var x = UnpackFloat((((b1 << 4) | (b2 >> 4)) & 0x7FF) << 15, (b1 & 0x80) != 0);
        var z = UnpackFloat((((b2 << 8) | b3) & 0x7FF) << 15, (b2 & 0x08) != 0);
        return new Vector2(x, z);
    }

    /// <summary>One packed float in two bytes: 15 bits (4 exponent, 11 mantissa bits) and a sign bit.</summary>
    public float readPackY()
    {
        var v = readUint16();
        return UnpackFloat((v & 0x7FFF) << 12, (v & 0x8000) != 0);
    }

    public void readSkip(int v) => rpos += v;

    // The packed field fills the low exponent bits and high mantissa bits of 2.0; subtracting 2.0
    // maps the all-zero field to exactly 0. The sign is applied to the bit pattern so that a zero
    // field with the sign bit set reads as -0.0.
    private static float UnpackFloat(int fieldBits, bool negative)
    {
        var magnitude = BitConverter.Int32BitsToSingle(0x40000000 | fieldBits) - 2.0f;
        if (!negative)
            return magnitude;
        return BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(magnitude) | unchecked((int)0x80000000));
    }

    // ---- writing ----

    public void writeInt8(sbyte v) => datas_[wpos++] = unchecked((byte)v);

    public void writeUint8(byte v) => datas_[wpos++] = v;

    public void writeInt16(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(WriteSpan(2), v);
        wpos += 2;
    }

    public void writeUint16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(WriteSpan(2), v);
        wpos += 2;
    }

    public void writeInt32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(WriteSpan(4), v);
        wpos += 4;
    }

    public void writeUint32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(WriteSpan(4), v);
        wpos += 4;
    }

    public void writeInt64(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(WriteSpan(8), v);
        wpos += 8;
    }

    public void writeUint64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(WriteSpan(8), v);
        wpos += 8;
    }

    public void writeFloat(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(WriteSpan(4), v);
        wpos += 4;
    }

    public void writeDouble(double v)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(WriteSpan(8), v);
        wpos += 8;
    }

    /// <summary>An unsigned 32-bit length, then the bytes; refused with an error line when it does not fit.</summary>
    public void writeBlob(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if ((long)v.Length + 4 > space())
        {
            Dbg.ERROR_MSG("memorystream::writeBlob: no free!");
            return;
        }
        writeUint32((uint)v.Length);
        v.CopyTo(datas_, wpos);
        wpos += v.Length;
    }

    /// <summary>The text as ASCII and a closing zero byte; refused with an error line when it does not fit.</summary>
    public void writeString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        // The closing zero byte needs room too: a text exactly as long as the free space is refused
        // instead of failing half-written.
        if ((long)v.Length + 1 > space())
        {
            Dbg.ERROR_MSG("memorystream::writeString: no free!");
            return;
        }
        var written = _converter.GetBytes(v, datas_.AsSpan(wpos));
        datas_[wpos + written] = 0;
        wpos += written + 1;
    }

    /// <summary>Copies <paramref name="size"/> bytes of <paramref name="datas"/> from <paramref name="offset"/>, growing the buffer when needed.</summary>
    public void append(byte[] datas, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(datas);
        var source = datas.AsSpan(offset, size);
        if (space() < size)
        {
            var grown = new byte[datas_.Length + size * 2];
            Buffer.BlockCopy(datas_, 0, grown, 0, wpos);
            datas_ = grown;
        }
        source.CopyTo(datas_.AsSpan(wpos));
        wpos += size;
    }

    // ---- positions and whole-buffer operations ----

    public int space() => datas_.Length - wpos;

    public int length() => wpos - rpos;

    /// <summary>Measured against the initial buffer size, not against the write position.</summary>
    public bool readEOF() => BUFFER_MAX - rpos < 1;

    public void done() => rpos = wpos;

    public void clear()
    {
        rpos = wpos = 0;
        if (datas_.Length > BUFFER_MAX)
            datas_ = new byte[BUFFER_MAX];
    }

    /// <summary>A new array holding the unread bytes.</summary>
    public byte[] getbuffer() => datas_.AsSpan(rpos, wpos - rpos).ToArray();

    public void copy(MemoryStream v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (datas_.Length < v.datas_.Length)
            datas_ = new byte[v.datas_.Length];
        wpos = v.wpos;
        rpos = v.rpos;
        Buffer.BlockCopy(v.datas_, 0, datas_, 0, v.datas_.Length);
    }

    public string toString() => bytes2String(datas_, rpos, wpos - rpos);

    public override string ToString() => toString();

    /// <summary>Two lower-case hexadecimal digits per byte.</summary>
    public static string bytes2String(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes, offset, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> ReadSpan(int size) => datas_.AsSpan(rpos, size);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> WriteSpan(int size) => datas_.AsSpan(wpos, size);
}
