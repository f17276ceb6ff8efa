/*
 * Pins down the binary format and the limits of the plug-in's `MemoryStream`, one fresh stream per
 * scenario. Data flows from a write at `wpos` to a read at `rpos`, and the tests compare the bytes
 * in between (through `toString` and `getbuffer`) as well as the two positions. The tables hold
 * values worked out by hand, so a mistake shared by a writer and its reader still shows up. The
 * later tests cover growth, refusal when space runs out, exceptions at the buffer's ends and reuse
 * through the pool. The alias is needed because `System.IO` has a `MemoryStream` and a `Stream` of
 * its own.
 */
using Norvane;
using Stream = Norvane.MemoryStream;

namespace Quillmere.Shell.Tests.Network;

/// <summary>
/// Membership in the non-parallel collection matters here: the log observer and the object pool are
/// static, so a test running alongside could replace the one or take from the other.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class MemoryStreamTests
{
    /// <summary>
    /// Columns: case name, writer, reader, expected value, and the written bytes as lowercase hex.
    /// The casts on the expected values matter because both sides are compared as boxed objects,
    /// and a boxed int does not equal a boxed byte. Strings take one byte per character plus a
    /// closing zero, so "ab" is 616200, and a character outside ASCII becomes '?' (3f). Blobs carry
    /// a four-byte length first, so [1, 2] is 02000000 followed by 0102.
    /// </summary>
    public static TheoryData<string, Action<Stream>, Func<Stream, object>, object, string> ValueForms => new()
    {
        { "int8", s => s.writeInt8(-2), s => s.readInt8(), (sbyte)-2, "fe" },
        { "uint8", s => s.writeUint8(0xAB), s => s.readUint8(), (byte)0xAB, "ab" },
        { "int16", s => s.writeInt16(0x1234), s => s.readUint16(), (ushort)0x1234, "3412" },
        { "int16 negative", s => s.writeInt16(-2), s => s.readInt16(), (short)-2, "feff" },
        { "uint16", s => s.writeUint16(0xBEEF), s => s.readUint16(), (ushort)0xBEEF, "efbe" },
        { "int32", s => s.writeInt32(0x12345678), s => s.readInt32(), 0x12345678, "78563412" },
        { "int32 negative", s => s.writeInt32(int.MinValue), s => s.readInt32(), int.MinValue, "00000080" },
        { "uint32", s => s.writeUint32(0xDEADBEEF), s => s.readUint32(), 0xDEADBEEF, "efbeadde" },
        { "int64", s => s.writeInt64(0x0102030405060708), s => s.readInt64(), 0x0102030405060708L, "0807060504030201" },
        { "uint64", s => s.writeUint64(ulong.MaxValue - 1), s => s.readUint64(), ulong.MaxValue - 1, "feffffffffffffff" },
        { "float", s => s.writeFloat(1.0f), s => s.readFloat(), 1.0f, "0000803f" },
        { "float negative", s => s.writeFloat(-2.5f), s => s.readFloat(), -2.5f, "000020c0" },
        { "double", s => s.writeDouble(1.0), s => s.readDouble(), 1.0, "000000000000f03f" },
        { "string", s => s.writeString("ab"), s => s.readString(), "ab", "616200" },
        { "empty string", s => s.writeString(""), s => s.readString(), "", "00" },
        { "non-ASCII string", s => s.writeString("aé"), s => s.readString(), "a?", "613f00" },
        { "blob", s => s.writeBlob([1, 2]), s => Convert.ToHexStringLower(s.readBlob()), "0102", "020000000102" },
        { "empty blob", s => s.writeBlob([]), s => s.readBlob().Length, 0, "00000000" },
    };

    [Theory]
    [MemberData(nameof(ValueForms))]
    public void Every_value_form_has_its_little_endian_bytes_and_reads_back(
        string form, Action<Stream> write, Func<Stream, object> read, object expected, string hex)
    {
        var stream = new Stream();
        // The hex check has to come before any read, because `toString` starts at `rpos` and would
        // drop bytes already consumed.
        write(stream);
        // `Assert.True` with the case name is used instead of `Assert.Equal` so that a failure
        // names the value form.
        Assert.True(hex == stream.toString(), form);
        Assert.Equal(hex.Length / 2, stream.wpos);

        // A value between two others: no gap, no alignment, positions advance by the size.
        var framed = new Stream();
        framed.writeUint8(0x11);
        // The markers 0x11 and 0x22 catch a reader that takes too few or too many bytes: the
        // second marker would then come back as something else.
        write(framed);
        framed.writeUint8(0x22);
        Assert.Equal(0x11, framed.readUint8());
        Assert.Equal(expected, read(framed));
        Assert.Equal(0x22, framed.readUint8());
        Assert.Equal(framed.wpos, framed.rpos);
    }

    /// <summary>
    /// Each coordinate is a sign and an 11-bit field. The field is shifted left by 15 and combined
    /// with 0x40000000, the result is read as a float, and 2 is subtracted from the magnitude.
    /// Field 0x080 gives 0x40400000 = 3.0, hence 1.0; field 0 gives 2.0 - 2 = 0.
    /// </summary>
    public static TheoryData<string, float, float> PackedXZ => new()
    {
        // bytes b1 b2 b3: x field = bits 0-6 of b1 and the high nibble of b2, z field = bits 0-2 of b2 and b3
        { "000000", 0f, 0f },
        { "080040", 1.0f, 0.5f },     // x field 0x080 -> 0x40400000 = 3.0; z field 0x040 -> 0x40200000 = 2.5
        { "880840", -1.0f, -0.5f },   // bit 7 of b1 and bit 3 of b2 are the signs
        { "100200", 2.0f, 6.0f },     // x field 0x100 -> 4.0; z field 0x200 -> 8.0
        { "7ff7ff", 509f, 509f },     // both fields 0x7FF -> 0x43FF8000 = 511.0
        { "7f07ff", 494f, 509f },     // x field 0x7F0 -> 256 * (1 + 240/256) = 496.0
    };

    [Theory]
    [MemberData(nameof(PackedXZ))]
    public void readPackXZ_decodes_hand_computed_patterns(string hex, float x, float z)
    {
        var stream = TestBytes.Stream(Convert.FromHexString(hex));
        var value = stream.readPackXZ();
        Assert.Equal(x, value.X);
        // The z coordinate arrives in the `Y` component of the two-component result.
        Assert.Equal(z, value.Y);
        Assert.Equal(3, stream.rpos);
    }

    /// <summary>
    /// Same scheme as the x/z pair, but with 15 field bits shifted left by 12 and the sign in bit
    /// 15. For 0x0400 the shift gives 0x00400000, so the float is 3.0 and the result 1.0; 0x8400 is
    /// the same field with the sign set.
    /// </summary>
    public static TheoryData<ushort, float> PackedY => new()
    {
        { 0x0000, 0f },
        { 0x0400, 1.0f },      // 0x40400000 = 3.0
        { 0x8400, -1.0f },
        { 0x0200, 0.5f },      // 0x40200000 = 2.5
        { 0x0800, 2.0f },      // 0x40800000 = 4.0
        { 0x1000, 6.0f },      // 0x41000000 = 8.0
        { 0x7FFF, 131038f },   // 0x47FFF000 = 131040.0
    };

    [Theory]
    [MemberData(nameof(PackedY))]
    public void readPackY_decodes_hand_computed_patterns(ushort packed, float expected)
    {
        var stream = new Stream();
        stream.writeUint16(packed);
        Assert.Equal(expected, stream.readPackY());
        Assert.Equal(2, stream.rpos);
    }

    /// <summary>
    /// The raw bits are compared because 0f and -0f count as equal, so an ordinary assertion would
    /// pass even if the sign were lost.
    /// </summary>
    [Fact]
    public void A_zero_field_with_its_sign_bit_reads_as_negative_zero()
    {
        var y = new Stream();
        y.writeUint16(0x8000);
        Assert.Equal(unchecked((int)0x80000000), BitConverter.SingleToInt32Bits(y.readPackY()));

        // 0x80 sets the x sign in the first byte and 0x08 the z sign in the second, while both
        // fields stay zero.
        var xz = TestBytes.Stream([0x80, 0x08, 0x00]).readPackXZ();
        Assert.Equal(unchecked((int)0x80000000), BitConverter.SingleToInt32Bits(xz.X));
        Assert.Equal(unchecked((int)0x80000000), BitConverter.SingleToInt32Bits(xz.Y));

        // Nothing was written here, yet the read succeeds: reads are bounded by the buffer's
        // length, not by `wpos`, so the buffer's initial zeros decode to positive zero.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(new Stream().readPackY()));
    }

    [Fact]
    public void append_grows_by_twice_the_size_and_clear_shrinks_back()
    {
        var stream = new Stream();
        var bytes = TestBytes.Pattern(10_000);
        stream.append(bytes, 0, bytes.Length);
        // The 10,000 bytes do not fit into the initial 5840, so the buffer grows by 2 * 10,000 to
        // 25,840.
        Assert.Equal(Stream.BUFFER_MAX + 20_000, stream.data().Length);
        Assert.Equal(bytes, stream.getbuffer());

        // Clearing has to bring back the initial size as well as the positions, otherwise one
        // large message would keep its memory for as long as the stream is reused.
        stream.clear();
        Assert.Equal(Stream.BUFFER_MAX, stream.data().Length);
        Assert.Equal(0, stream.length());

        // A fitting append keeps the buffer and copies from the offset.
        stream.writeUint8(9);
        stream.append(bytes, 5, 3);
        Assert.Equal(Stream.BUFFER_MAX, stream.data().Length);
        Assert.Equal(new byte[] { 9, bytes[5], bytes[6], bytes[7] }, stream.getbuffer());
    }

    /// <summary>
    /// Running out of room for a blob or string is logged and the write skipped as a whole, unlike
    /// the fixed-size writes, which throw. Both sides of the boundary are tried with five bytes
    /// left.
    /// </summary>
    [Fact]
    public void Blob_and_string_that_do_not_fit_are_refused_and_leave_the_stream_unchanged()
    {
        using var log = new PluginLog();
        var stream = new Stream();
        // Moving `wpos` directly leaves exactly five free bytes without having to fill the buffer.
        stream.wpos = Stream.BUFFER_MAX - 5;

        stream.writeBlob(new byte[2]);              // 4 + 2 > 5
        stream.writeString("abcde");                // 5 characters and the zero byte > 5
        Assert.Equal(Stream.BUFFER_MAX - 5, stream.wpos);
        Assert.True(log.Has(DEBUGLEVEL.ERROR, "memorystream::writeBlob: no free!"));
        Assert.True(log.Has(DEBUGLEVEL.ERROR, "memorystream::writeString: no free!"));

        stream.writeBlob([7]);                      // 4 + 1 = 5 fits exactly
        Assert.Equal(Stream.BUFFER_MAX, stream.wpos);
        Assert.Equal(0, stream.space());

        var text = new Stream { wpos = Stream.BUFFER_MAX - 5 };
        text.writeString("abcd");                   // 4 + 1 fits exactly
        Assert.Equal(Stream.BUFFER_MAX, text.wpos);
    }

    [Fact]
    public void Positions_and_whole_buffer_operations()
    {
        var stream = new Stream { rpos = 10, wpos = 10 };
        Assert.False(stream.readEOF());             // measured against 5840, not against wpos
        stream.rpos = Stream.BUFFER_MAX - 1;
        Assert.False(stream.readEOF());
        stream.rpos = Stream.BUFFER_MAX;
        Assert.True(stream.readEOF());

        var source = new Stream();
        source.writeUint32(0x01020304);
        source.writeString("hi");
        source.readUint8();
        // Seven bytes were written (four for the number, three for "hi" and its zero) and one was
        // read, so six remain and the leading 04 is missing from the hex. `space` still counts
        // from `wpos`: reading frees no room.
        Assert.Equal(6, source.length());
        Assert.Equal("030201686900", source.toString());
        Assert.Equal(Stream.BUFFER_MAX - 7, source.space());

        var copy = new Stream();
        copy.copy(source);
        Assert.Equal((source.rpos, source.wpos), (copy.rpos, copy.wpos));
        Assert.Equal(source.data(), copy.data());
        // The copy needs an array of its own, or later writes to one stream would change the
        // other.
        Assert.NotSame(source.data(), copy.data());

        // Skips the three unread bytes of the number, moving `rpos` from 1 to 4, where the string
        // starts.
        copy.readSkip(3);
        Assert.Equal("hi", copy.readString());
        copy.done();
        Assert.Equal(copy.wpos, copy.rpos);
        Assert.Empty(copy.getbuffer());

        var bigger = new Stream();
        bigger.setData(new byte[9000]);
        // `setData` does not mark the bytes as written, so the test moves `wpos` itself.
        bigger.wpos = 9000;
        var small = new Stream();
        // The target starts with the default 5840 bytes and has to end up with the source's 9000.
        small.copy(bigger);
        Assert.Equal(9000, small.data().Length);
    }

    [Fact]
    public void Reads_past_the_buffer_fail_without_moving_on()
    {
        var unterminated = new Stream();
        // Two characters without a closing zero: the search for the terminator runs off the end of
        // the array.
        unterminated.setData([0x61, 0x62]);
        unterminated.wpos = 2;
        Assert.Throws<IndexOutOfRangeException>(() => unterminated.readString());
        Assert.Equal(0, unterminated.rpos);

        var hugeBlob = new Stream();
        hugeBlob.writeUint32(uint.MaxValue);
        var e = Assert.Throws<IndexOutOfRangeException>(() => hugeBlob.readBlob());
        Assert.Contains("4294967295", e.Message);
        // Position 0 shows that the four length bytes are not consumed either when the declared
        // body cannot be read.
        Assert.Equal(0, hugeBlob.rpos);

        // Two bytes are left for a four-byte read and three for an eight-byte write, so both
        // straddle the end rather than start behind it.
        var nearEnd = new Stream { rpos = Stream.BUFFER_MAX - 2, wpos = Stream.BUFFER_MAX - 3 };
        var read = Assert.Throws<IndexOutOfRangeException>(() => nearEnd.readInt32());
        Assert.Contains($"4-byte read at position {Stream.BUFFER_MAX - 2}", read.Message);
        Assert.Throws<IndexOutOfRangeException>(() => nearEnd.writeDouble(1));
        Assert.Throws<IndexOutOfRangeException>(() => new Stream { rpos = -1 }.readUint8());
        Assert.Equal((Stream.BUFFER_MAX - 2, Stream.BUFFER_MAX - 3), (nearEnd.rpos, nearEnd.wpos));
    }

    /// <summary>
    /// The cases start exactly at the end, before the beginning, and three bytes before the end
    /// with a value of four, which is one byte too long.
    /// </summary>
    [Theory]
    [InlineData(Stream.BUFFER_MAX, 1)]
    [InlineData(-1, 1)]
    [InlineData(Stream.BUFFER_MAX - 3, 4)]
    public void Writes_past_the_buffer_fail_without_moving_on_or_touching_the_bytes(int position, int size)
    {
        var stream = new Stream { wpos = position };
        var e = Assert.Throws<IndexOutOfRangeException>(() =>
        {
            if (size == 1)
                stream.writeUint8(0xAB);
            else
                stream.writeInt32(-1);
        });
        Assert.Contains($"{size}-byte write at position {position}", e.Message);
        Assert.Equal(position, stream.wpos);
        // Both values written contain nonzero bytes, so even a partial write into the fresh,
        // zeroed buffer would be noticed.
        Assert.All(stream.data(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Streams_are_reused_through_the_pool_after_a_clear()
    {
        var stream = Stream.createObject();
        stream.writeUint32(5);
        // Enlarges the buffer beyond its default, so the size check below proves that giving the
        // stream back also shrinks it.
        stream.append(new byte[8000], 0, 8000);
        stream.reclaimObject();
        Assert.Equal(0, stream.wpos);
        Assert.Equal(Stream.BUFFER_MAX, stream.data().Length);

        // Getting the same instance relies on nobody else taking a stream in between, which the
        // non-parallel collection ensures.
        Assert.Same(stream, Stream.createObject());
    }
}
