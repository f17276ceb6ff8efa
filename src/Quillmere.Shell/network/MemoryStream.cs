using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quillmere.Lua;

namespace Norvane;

// Reads and writes past the end raise the error the array bounds check raises for the other reads.
#pragma warning disable CA2201
/// <summary>
/// Byte buffer of wire values: the scripts compose outgoing server messages in it and take incoming
/// ones apart. Every multi-byte value is little-endian and values follow each other without gaps.
/// Reads and fixed-size writes trust the caller to stay inside the buffer; only the array bounds
/// check stands behind them. Instances are reused through the stream pool (<see cref="createObject"/>
/// and <see cref="reclaimObject"/>).
/// </summary>
[LuaExport]
[StructLayout(LayoutKind.Explicit)]
public sealed class MemoryStream
{
    /// <summary>Initial buffer size: four TCP segments of 1460 bytes.</summary>
    public const int BUFFER_MAX = 1460 * 4;

    private static readonly Encoding _converter = Encoding.ASCII;

    // Each position has an 8-byte-aligned slot of its own. A run of reads or writes stores the
    // position and loads it back for the next value; on the x64 machine the benchmarks ran on, that
    // store-to-load round trip of a 4-byte field takes about twice as long at an offset of 4 mod 8
    // (where the automatic layout put wpos) as on an 8-byte boundary.
    [FieldOffset(8)]
    public int rpos;

    [FieldOffset(16)]
    public int wpos;

    [FieldOffset(0)]
    public byte[] datas_ = new byte[BUFFER_MAX];

    /// <summary>A stream from the pool, or a new one when the pool is empty.</summary>
    public static MemoryStream createObject() => ObjectPool<MemoryStream>.createObject();

    /// <summary>
    /// Clears the stream and gives it back to the pool; the caller must not use it afterwards. A
    /// stream that is already in the pool is refused with the pools' error line and left alone.
    /// </summary>
    public void reclaimObject()
    {
        if (ObjectPool<MemoryStream>.Holds(this))
        {
            ObjectPool<MemoryStream>.TryReclaim(this); // refuses it and logs why
            return;
        }
        clear();
        ObjectPool<MemoryStream>.TryReclaim(this);
    }

    public byte[] data() => datas_;

    public void setData(byte[] data) => datas_ = data ?? throw new ArgumentNullException(nameof(data));

    // ---- reading ----

    public sbyte readInt8() => unchecked((sbyte)ReadRef(1));

    public byte readUint8() => ReadRef(1);

    public short readInt16() => LittleEndian(Unsafe.ReadUnaligned<short>(ref ReadRef(2)));

    public ushort readUint16() => LittleEndian(Unsafe.ReadUnaligned<ushort>(ref ReadRef(2)));

    public int readInt32() => LittleEndian(Unsafe.ReadUnaligned<int>(ref ReadRef(4)));

    public uint readUint32() => LittleEndian(Unsafe.ReadUnaligned<uint>(ref ReadRef(4)));

    public long readInt64() => LittleEndian(Unsafe.ReadUnaligned<long>(ref ReadRef(8)));

    public ulong readUint64() => LittleEndian(Unsafe.ReadUnaligned<ulong>(ref ReadRef(8)));

    public float readFloat() => BitConverter.Int32BitsToSingle(LittleEndian(Unsafe.ReadUnaligned<int>(ref ReadRef(4))));

    public double readDouble() => BitConverter.Int64BitsToDouble(LittleEndian(Unsafe.ReadUnaligned<long>(ref ReadRef(8))));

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

    // Every width wraps a value outside its range as a C cast does, keeping the low bits: -1 goes
    // out as ff for writeUint8 and as ffffffff for writeUint32, 256 as 00 for writeUint8. The
    // 8- to 32-bit writers therefore take any 64-bit value rather than their own type.

    public void writeInt8(long v) => PutByte(unchecked((byte)v));

    public void writeUint8(long v) => PutByte(unchecked((byte)v));

    public void writeInt16(long v) => Put(LittleEndian(unchecked((short)v)));

    public void writeUint16(long v) => Put(LittleEndian(unchecked((ushort)v)));

    public void writeInt32(long v) => Put(LittleEndian(unchecked((int)v)));

    public void writeUint32(long v) => Put(LittleEndian(unchecked((uint)v)));

    public void writeInt64(long v) => Put(LittleEndian(v));

    public void writeUint64(ulong v) => Put(LittleEndian(v));

    public void writeFloat(float v) => Put(LittleEndian(BitConverter.SingleToInt32Bits(v)));

    public void writeDouble(double v) => Put(LittleEndian(BitConverter.DoubleToInt64Bits(v)));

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

    // One bounds check per value: the position and the size against the buffer, as unsigned so
    // that a negative position fails too. The position moves only when the value fits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte ReadRef(int size)
    {
        var p = rpos;
        var d = datas_;
        if ((ulong)(uint)p + (uint)size > (uint)d.Length)
            ThrowPastEnd("read", p, size, d.Length);
        rpos = p + size;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(d), (nint)(uint)p);
    }

    // The value is stored before the position moves, so a write never depends on its own store.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put<T>(T value) where T : unmanaged
    {
        var p = wpos;
        var d = datas_;
        if ((ulong)(uint)p + (uint)Unsafe.SizeOf<T>() > (uint)d.Length)
            ThrowPastEnd("write", p, Unsafe.SizeOf<T>(), d.Length);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(d), (nint)(uint)p), value);
        wpos = p + Unsafe.SizeOf<T>();
    }

    // A single byte goes in as an array element store, which the JIT knows cannot change the
    // stream's fields: a run of byte writes keeps datas_ in a register instead of loading it again
    // after every byte (a store through a byref may alias any field, so wider values cannot).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PutByte(byte value)
    {
        var p = wpos;
        var d = datas_;
        if ((uint)p >= (uint)d.Length)
            ThrowPastEnd("write", p, 1, d.Length);
        wpos = p + 1;
        d[p] = value;
    }

    [DoesNotReturn]
    private static void ThrowPastEnd(string what, int position, int size, int length) =>
        throw new IndexOutOfRangeException(
            $"MemoryStream: a {size}-byte {what} at position {position} runs past the end of the buffer ({length} bytes).");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short LittleEndian(short v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort LittleEndian(ushort v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LittleEndian(int v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint LittleEndian(uint v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long LittleEndian(long v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LittleEndian(ulong v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
}
