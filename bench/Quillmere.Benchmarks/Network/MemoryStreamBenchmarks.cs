/*
 * Measures what one value costs when written to or read from Norvane.MemoryStream, next to
 * hand-written loops doing the same work on a byte array. Setup fills one 32768-byte array with
 * random bytes and hands it to the stream; each benchmark then puts its position at 0 and makes
 * one pass of 4096 values. The benchmarks come in trios that share a category: a baseline with the
 * position in a local, the same loop with it in the shared Cursor, and the stream. Write cases
 * return their end position and read cases a sum, so each pass yields a result that depends on its
 * work.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Quillmere.Benchmarks.Network;

/// <summary>
/// Each wire value type written and read through the wire stream against BinaryPrimitives on the
/// same buffer (target: within 2x). One operation is one value; each invocation moves 4096 of them.
/// PositionInObject runs the same BinaryPrimitives loop with its position kept in a field of an
/// object, as any stream whose position lives in the object must: each value's position is then
/// stored and loaded again by the next one (a store-to-load forward per value), which is the floor
/// of the stream's figures.
/// </summary>
[ShortRunJob]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class MemoryStreamBenchmarks
{
    /// <summary>
    /// Loop count, buffer factor and OperationsPerInvoke in one, so the reported time per value
    /// stays right when it changes. Attribute arguments must be constants, hence const.
    /// </summary>
    private const int N = 4096;
    /// <summary>
    /// Shared by the stream cases; reading and writing have separate positions, rpos and wpos, so
    /// each case resets just the one it uses.
    /// </summary>
    private readonly Norvane.MemoryStream _stream = new();
    /// <summary>
    /// Empty until Setup runs. The array write cases overwrite it in place, so its random content
    /// is a starting state and not a fixed input.
    /// </summary>
    private byte[] _buffer = [];
    /// <summary>
    /// Created once and not per pass, so the object cases allocate nothing and pay just for the
    /// position's loads and stores.
    /// </summary>
    private readonly Cursor _cursor = new();

    /// <summary>
    /// Runs before the measured passes. The array is filled before it goes to the stream, so the
    /// stream's reads have random bytes to work on whether setData keeps the array or copies it.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        // Eight bytes per value fit the widest types exactly: the last one starts at 4095 * 8 =
        // 32760 and ends at 32768. Narrower types use just the front, such as 4096 bytes for Int8
        // and 16384 for Int32.
        _buffer = new byte[N * 8];
        Random.Shared.NextBytes(_buffer);
        _stream.setData(_buffer);
    }

    /// <summary>
    /// The other two cases of the category get their ratio from this one. A category can hold a
    /// single baseline, so a new value type needs its own category string, the same on its three
    /// cases, with Baseline set on one of them.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int8 write")]
    public int Primitives_WriteInt8()
    {
        // A local copy spares the loop a reload of the field for each value, so the baseline shows
        // the store and little else.
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            // An sbyte holds -128 to 127, so i wraps: 200 becomes -56 and is stored as byte 200.
            // unchecked keeps the casts from throwing if overflow checks are turned on for the
            // project.
            b[pos] = unchecked((byte)(sbyte)i);
            pos += 1;
        }
        // The end position, 4096 here, shows that the pass ran to its end and gives
        // BenchmarkDotNet a value to consume.
        return pos;
    }

    /// <summary>
    /// Differs from the baseline in where the position lives and in nothing else, so the gap
    /// between the two is the price of the field. Keep both loop bodies in step when changing
    /// either.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int8 write")]
    public int PositionInObject_WriteInt8()
    {
        var b = _buffer;
        var c = _cursor;
        // The cursor keeps its value between passes. Without this reset the second pass would
        // start at 4096, and the ninth would index past the 32768-byte array and throw.
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            b[c.Position] = unchecked((byte)(sbyte)i);
            c.Position += 1;
        }
        return c.Position;
    }

    /// <summary>
    /// Makes one writeInt8 call per value, so the figure holds the call and all the stream does
    /// inside it. The sbyte cast wraps as in the baseline, under the language's default unchecked
    /// context.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int8 write")]
    public int Stream_WriteInt8()
    {
        var s = _stream;
        // Each pass rewrites the same region from the front; otherwise the write position would
        // carry over from the pass before.
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeInt8((sbyte)i);
        return s.wpos;
    }

    /// <summary>
    /// Reads each byte as signed, so byte 200 adds -56. The sum stays between -524288 and 520192,
    /// and returning it keeps the JIT from dropping the reads as dead code.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int8 read")]
    public long Primitives_ReadInt8()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += unchecked((sbyte)b[pos]);
            pos += 1;
        }
        return sum;
    }

    /// <summary>
    /// Unlike its write twin this loop stores nothing in the array, so the position field is the
    /// one memory location it writes.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int8 read")]
    public long PositionInObject_ReadInt8()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += unchecked((sbyte)b[c.Position]);
            c.Position += 1;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int8 read")]
    public long Stream_ReadInt8()
    {
        var s = _stream;
        // Puts the read position back on the first value; without it a later pass would ask for
        // bytes beyond those handed over in Setup.
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readInt8();
        return sum;
    }

    /// <summary>
    /// The cast keeps the low eight bits, so i = 300 stores 44. The bytes written equal those of
    /// the Int8 case for the same i; the categories differ in the type alone.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint8 write")]
    public int Primitives_WriteUint8()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            b[pos] = (byte)i;
            pos += 1;
        }
        return pos;
    }

    /// <summary>
    /// Reuses the cursor that the other object cases advance, so it too has to start by setting the
    /// position to 0; it ends at 4096.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint8 write")]
    public int PositionInObject_WriteUint8()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            b[c.Position] = (byte)i;
            c.Position += 1;
        }
        return c.Position;
    }

    /// <summary>
    /// The byte cast happens before the call, so its small cost is part of the figure here as it is
    /// in the two array loops.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint8 write")]
    public int Stream_WriteUint8()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeUint8((byte)i);
        return s.wpos;
    }

    /// <summary>
    /// Bytes widen to long without a sign, so byte 200 adds 200 and the sum is at most 4096 * 255 =
    /// 1044480.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint8 read")]
    public long Primitives_ReadUint8()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += b[pos];
            pos += 1;
        }
        return sum;
    }

    /// <summary>
    /// Sums into a local and not into the cursor, so that the position stays the sole state kept in
    /// an object.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint8 read")]
    public long PositionInObject_ReadUint8()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += b[c.Position];
            c.Position += 1;
        }
        return sum;
    }

    /// <summary>
    /// Adds up what readUint8 returns, which makes each call's result count towards the returned
    /// value.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint8 read")]
    public long Stream_ReadUint8()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readUint8();
        return sum;
    }

    /// <summary>
    /// Two bytes per value, low byte first: i = 258 is stored as 02 01. i stops at 4095, so the
    /// short cast loses nothing. AsSpan(pos) checks the start and the write checks that two bytes
    /// are left.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int16 write")]
    public int Primitives_WriteInt16()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(pos), (short)i);
            pos += 2;
        }
        return pos;
    }

    /// <summary>
    /// The step has to match the width of the type: 4096 steps of 2 end at 8192, the same value the
    /// baseline returns.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int16 write")]
    public int PositionInObject_WriteInt16()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(c.Position), (short)i);
            c.Position += 2;
        }
        return c.Position;
    }

    /// <summary>
    /// Passes the same 0 to 4095 sequence as the array loops, so a cost that depended on the value
    /// would show up alike in the trio.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int16 write")]
    public int Stream_WriteInt16()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeInt16((short)i);
        return s.wpos;
    }

    /// <summary>
    /// Bytes FF FF read as -1 here. The long sum cannot overflow, as 4096 values of at most 32768
    /// in size stay within 134217728.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int16 read")]
    public long Primitives_ReadInt16()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos));
            pos += 2;
        }
        return sum;
    }

    /// <summary>
    /// The slice is taken from the field's value and the field is advanced afterwards, so each
    /// value is read at the position the one before it left.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int16 read")]
    public long PositionInObject_ReadInt16()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(c.Position));
            c.Position += 2;
        }
        return sum;
    }

    /// <summary>
    /// Covers the first 4096 two-byte values. The position is reset once per pass and not per
    /// value, so the reset hardly weighs on the figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int16 read")]
    public long Stream_ReadInt16()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readInt16();
        return sum;
    }

    /// <summary>
    /// Stores the same bytes as the Int16 case, since i never goes negative or above 4095; just the
    /// method called differs.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint16 write")]
    public int Primitives_WriteUint16()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(pos), (ushort)i);
            pos += 2;
        }
        return pos;
    }

    /// <summary>
    /// Ends at 8192, a quarter of the array, because the buffer is sized for eight-byte values.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint16 write")]
    public int PositionInObject_WriteUint16()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(c.Position), (ushort)i);
            c.Position += 2;
        }
        return c.Position;
    }

    /// <summary>
    /// The ushort cast is lossless for this range and is needed because C# has no implicit
    /// conversion from int to ushort.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint16 write")]
    public int Stream_WriteUint16()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeUint16((ushort)i);
        return s.wpos;
    }

    /// <summary>
    /// Bytes FF FF read as 65535 here and not as -1. The sum is at most 4096 * 65535 = 268431360.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint16 read")]
    public long Primitives_ReadUint16()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos));
            pos += 2;
        }
        return sum;
    }

    /// <summary>
    /// Same reads as the baseline in the same order, so on equal buffer content both return the
    /// same sum.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint16 read")]
    public long PositionInObject_ReadUint16()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(c.Position));
            c.Position += 2;
        }
        return sum;
    }

    /// <summary>
    /// The ushort result widens to long without a sign before it is added.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint16 read")]
    public long Stream_ReadUint16()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readUint16();
        return sum;
    }

    /// <summary>
    /// Writes i without a cast, low byte first: 4095 is stored as FF 0F 00 00. On a little-endian
    /// machine this comes down to a plain four-byte store, while a big-endian one also swaps the
    /// bytes.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int32 write")]
    public int Primitives_WriteInt32()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(pos), i);
            pos += 4;
        }
        return pos;
    }

    /// <summary>
    /// Steps of 4 take the cursor to 16384, half of the array.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int32 write")]
    public int PositionInObject_WriteInt32()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(c.Position), i);
            c.Position += 4;
        }
        return c.Position;
    }

    /// <summary>
    /// Takes i as it is, so no conversion is mixed into the cost of the call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int32 write")]
    public int Stream_WriteInt32()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeInt32(i);
        return s.wpos;
    }

    /// <summary>
    /// An int sum could overflow after two large values; the long one cannot, as 4096 values of at
    /// most 2^31 in size stay within 2^43.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int32 read")]
    public long Primitives_ReadInt32()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
            pos += 4;
        }
        return sum;
    }

    /// <summary>
    /// The sum has the same long type as in the baseline, so the widening costs the same in both.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int32 read")]
    public long PositionInObject_ReadInt32()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(c.Position));
            c.Position += 4;
        }
        return sum;
    }

    /// <summary>
    /// Each int returned is sign-extended to long as it is added, as in the array loops.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int32 read")]
    public long Stream_ReadInt32()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readInt32();
        return sum;
    }

    /// <summary>
    /// i is never negative, so the uint cast keeps the value and the bytes match those of the Int32
    /// case.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint32 write")]
    public int Primitives_WriteUint32()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(pos), (uint)i);
            pos += 4;
        }
        return pos;
    }

    /// <summary>
    /// Kept apart from the Int32 category so that it is compared with a baseline making the same
    /// unsigned call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint32 write")]
    public int PositionInObject_WriteUint32()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(c.Position), (uint)i);
            c.Position += 4;
        }
        return c.Position;
    }

    /// <summary>
    /// The cast changes the type and not the bits, so it adds practically nothing to the call being
    /// timed.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint32 write")]
    public int Stream_WriteUint32()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeUint32((uint)i);
        return s.wpos;
    }

    /// <summary>
    /// Bytes FF FF FF FF add 4294967295 here, where the Int32 case would add -1. The sum stays
    /// below 2^44.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint32 read")]
    public long Primitives_ReadUint32()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos));
            pos += 4;
        }
        return sum;
    }

    /// <summary>
    /// The uint widens to long with zeros in the upper half, as in the baseline.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint32 read")]
    public long PositionInObject_ReadUint32()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(c.Position));
            c.Position += 4;
        }
        return sum;
    }

    /// <summary>
    /// Needs the 16384 bytes at the front of the data given to the stream in Setup.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint32 read")]
    public long Stream_ReadUint32()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readUint32();
        return sum;
    }

    /// <summary>
    /// The int i widens to long in the argument. The last write, at 32760, fills the array to its
    /// final byte, so N and the buffer size have to change together.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int64 write")]
    public int Primitives_WriteInt64()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(pos), i);
            pos += 8;
        }
        return pos;
    }

    /// <summary>
    /// The cursor ends at 32768, one past the last index. Without the reset the very next pass
    /// would throw, where the narrower types would survive a few.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int64 write")]
    public int PositionInObject_WriteInt64()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(c.Position), i);
            c.Position += 8;
        }
        return c.Position;
    }

    /// <summary>
    /// The explicit cast matches the implicit widening in the array loops.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int64 write")]
    public int Stream_WriteInt64()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeInt64((long)i);
        return s.wpos;
    }

    /// <summary>
    /// Random 64-bit values can carry the sum past the range of long; it then wraps under the
    /// default unchecked context. That does no harm, as the sum is there to use the reads and not
    /// to be checked.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Int64 read")]
    public long Primitives_ReadInt64()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(pos));
            pos += 8;
        }
        return sum;
    }

    /// <summary>
    /// Reads the whole array, 32768 bytes, so this pass touches eight times the memory of the Int8
    /// one.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int64 read")]
    public long PositionInObject_ReadInt64()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(c.Position));
            c.Position += 8;
        }
        return sum;
    }

    /// <summary>
    /// The sum may wrap here as well, just as in the baseline.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Int64 read")]
    public long Stream_ReadInt64()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readInt64();
        return sum;
    }

    /// <summary>
    /// Since i is never negative, the ulong cast keeps its value and the bytes equal those of the
    /// Int64 case.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint64 write")]
    public int Primitives_WriteUint64()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(pos), (ulong)i);
            pos += 8;
        }
        return pos;
    }

    /// <summary>
    /// Advances by 8 after each write, so it returns 32768 like the baseline.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint64 write")]
    public int PositionInObject_WriteUint64()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(c.Position), (ulong)i);
            c.Position += 8;
        }
        return c.Position;
    }

    /// <summary>
    /// Casts i to ulong before the call, as the array loops do.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint64 write")]
    public int Stream_WriteUint64()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeUint64((ulong)i);
        return s.wpos;
    }

    /// <summary>
    /// A ulong cannot be added to a long in C#, so its bits are reinterpreted: 2^64 - 1 adds -1.
    /// unchecked lets values from 2^63 up through without an exception.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Uint64 read")]
    public long Primitives_ReadUint64()
    {
        var b = _buffer;
        var pos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += unchecked((long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(pos)));
            pos += 8;
        }
        return sum;
    }

    /// <summary>
    /// Uses the same reinterpreting cast as the baseline, so the conversion cancels out of the
    /// comparison.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint64 read")]
    public long PositionInObject_ReadUint64()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += unchecked((long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(c.Position)));
            c.Position += 8;
        }
        return sum;
    }

    /// <summary>
    /// The cast sits outside the stream call and costs the same as in the two array loops.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Uint64 read")]
    public long Stream_ReadUint64()
    {
        var s = _stream;
        s.rpos = 0;
        long sum = 0;
        for (var i = 0; i < N; i++)
            sum += unchecked((long)s.readUint64());
        return sum;
    }

    /// <summary>
    /// i is converted from int to float in the argument, so that conversion is part of the cost.
    /// Integers up to 4095 are exact in a float; 1 is stored as 00 00 80 3F.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Float write")]
    public int Primitives_WriteFloat()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(pos), i);
            pos += 4;
        }
        return pos;
    }

    /// <summary>
    /// Includes the same conversion from int to float as the baseline, and ends at 16384.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Float write")]
    public int PositionInObject_WriteFloat()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(c.Position), i);
            c.Position += 4;
        }
        return c.Position;
    }

    /// <summary>
    /// Converts i before the call, so the trio shares the conversion cost.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Float write")]
    public int Stream_WriteFloat()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeFloat((float)i);
        return s.wpos;
    }

    /// <summary>
    /// Random bits have all eight exponent bits set once in 256, which means NaN or infinity; about
    /// 16 of 4096 values are expected to. The sum is therefore usually NaN and serves just to use
    /// the reads.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Float read")]
    public double Primitives_ReadFloat()
    {
        var b = _buffer;
        var pos = 0;
        double sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(pos));
            pos += 4;
        }
        return sum;
    }

    /// <summary>
    /// Sums in double like the baseline, so the widening from float is paid in both.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Float read")]
    public double PositionInObject_ReadFloat()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        double sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(c.Position));
            c.Position += 4;
        }
        return sum;
    }

    /// <summary>
    /// Don't compare the returned sum across cases: NaN is unequal even to itself.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Float read")]
    public double Stream_ReadFloat()
    {
        var s = _stream;
        s.rpos = 0;
        double sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readFloat();
        return sum;
    }

    /// <summary>
    /// An int converts to double without loss, and the eight-byte steps fill the array to its end.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Double write")]
    public int Primitives_WriteDouble()
    {
        var b = _buffer;
        var pos = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(pos), i);
            pos += 8;
        }
        return pos;
    }

    /// <summary>
    /// Like the other eight-byte cases it leaves the cursor at the array's length, so the reset at
    /// the top is vital for the next pass.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Double write")]
    public int PositionInObject_WriteDouble()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        for (var i = 0; i < N; i++)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(c.Position), i);
            c.Position += 8;
        }
        return c.Position;
    }

    /// <summary>
    /// Converts i in the argument, as the array loops do implicitly.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Double write")]
    public int Stream_WriteDouble()
    {
        var s = _stream;
        s.wpos = 0;
        for (var i = 0; i < N; i++)
            s.writeDouble((double)i);
        return s.wpos;
    }

    /// <summary>
    /// With eleven exponent bits NaN or infinity turns up once in 2048 values, about twice per
    /// pass, so the sum may be NaN here as well.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Double read")]
    public double Primitives_ReadDouble()
    {
        var b = _buffer;
        var pos = 0;
        double sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadDoubleLittleEndian(b.AsSpan(pos));
            pos += 8;
        }
        return sum;
    }

    /// <summary>
    /// Adds doubles in the same order as the baseline; order matters, since floating-point addition
    /// rounds at each step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Double read")]
    public double PositionInObject_ReadDouble()
    {
        var b = _buffer;
        var c = _cursor;
        c.Position = 0;
        double sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += BinaryPrimitives.ReadDoubleLittleEndian(b.AsSpan(c.Position));
            c.Position += 8;
        }
        return sum;
    }

    /// <summary>
    /// No widening is involved, as both the result and the sum are double.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Double read")]
    public double Stream_ReadDouble()
    {
        var s = _stream;
        s.rpos = 0;
        double sum = 0;
        for (var i = 0; i < N; i++)
            sum += s.readDouble();
        return sum;
    }

    /// <summary>
    /// Has to be a class: as a struct copied to a local, its position could stay in a register and
    /// the object cases would measure the same as the baseline.
    /// </summary>
    private sealed class Cursor
    {
        /// <summary>
        /// A plain field, so that access is a direct load or store with no accessor in between.
        /// </summary>
        public int Position;
    }
}
