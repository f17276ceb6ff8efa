/*
 * Serialises one message into a growing byte buffer, little-endian for the numbers. The
 * constructor writes the id and skips past the rest of the header, the field methods append
 * through Reserve in call order, and ToArray fills in the body length last, once it is known. No
 * names or types are written, so calls must follow the order of the message's fields.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillmere.DemoServer;

/// <summary>Builds one message of the layout in <see cref="Protocol"/>: header first, then the arguments.</summary>
public sealed class MessageWriter
{
    private byte[] _buffer = new byte[256];
    private int _length;

    public MessageWriter(ushort messageId)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer, messageId);
        _length = Protocol.HeaderLength;
    }

    public MessageWriter UInt8(byte v)
    {
        Reserve(1)[0] = v;
        return this;
    }

    public MessageWriter UInt16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);
        return this;
    }

    public MessageWriter UInt32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        return this;
    }

    public MessageWriter Int32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
        return this;
    }

    public MessageWriter Float(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);
        return this;
    }

    /// <summary>ASCII bytes and a closing zero; characters outside ASCII become '?'.</summary>
    public MessageWriter String(string v)
    {
        // Reserves the worst case, then gives back the unused tail. For "abc" that is 5 bytes: 3
        // written, the zero at index 3, and _length drops by 1, for a net 4.
        var span = Reserve(Encoding.ASCII.GetMaxByteCount(v.Length) + 1);
        var written = Encoding.ASCII.GetBytes(v, span);
        span[written] = 0;
        _length -= span.Length - written - 1;
        return this;
    }

    /// <summary>A UTF-8 text: its byte length as a uint32, then the bytes.</summary>
    public MessageWriter Utf8(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var size = Encoding.UTF8.GetByteCount(v);
        UInt32((uint)size);
        Encoding.UTF8.GetBytes(v, Reserve(size));
        return this;
    }

    public MessageWriter Blob(ReadOnlySpan<byte> v)
    {
        UInt32((uint)v.Length);
        v.CopyTo(Reserve(v.Length));
        return this;
    }

    public MessageWriter PackXZ(float x, float z)
    {
        PackedFloat.PackXZ(x, z, Reserve(3));
        return this;
    }

    public MessageWriter PackY(float y) => UInt16(PackedFloat.PackY(y));

    /// <summary>The finished message with its body length filled in.</summary>
    public byte[] ToArray()
    {
        // The length sits after the 2-byte id and leaves out the header: a lone UInt32 field makes
        // _length 10 and the stored value 4.
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(2), _length - Protocol.HeaderLength);
        return _buffer.AsSpan(0, _length).ToArray();
    }

    /// <summary>
    /// Use the returned span before the next Reserve, as growing replaces the array and leaves
    /// older spans on the old one.
    /// </summary>
    private Span<byte> Reserve(int size)
    {
        if (_length + size > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + size));
        var span = _buffer.AsSpan(_length, size);
        _length += size;
        return span;
    }
}
