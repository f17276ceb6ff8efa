using System.Buffers.Binary;
using System.Text;

namespace Quillmere.DemoServer;

/// <summary>Reads the arguments of one message body; a read past the body's end is a <see cref="ProtocolException"/>.</summary>
public ref struct MessageReader(ReadOnlySpan<byte> body)
{
    private readonly ReadOnlySpan<byte> _body = body;
    private int _position;

    public readonly int Remaining => _body.Length - _position;

    public byte UInt8() => Take(1)[0];

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string String(int maxLength)
    {
        var rest = _body[_position..];
        var end = rest.IndexOf((byte)0);
        if (end < 0)
            throw new ProtocolException("string without its closing zero byte");
        if (end > maxLength)
            throw new ProtocolException($"string of {end} characters, at most {maxLength} allowed");
        _position += end + 1;
        return Encoding.ASCII.GetString(rest[..end]);
    }

    /// <summary>
    /// A UTF-8 text: a uint32 byte length, then the bytes. At most <paramref name="maxCharacters"/>
    /// characters (Unicode scalar values, each however many bytes it takes); bytes that are not
    /// UTF-8 read as U+FFFD.
    /// </summary>
    public string Utf8(int maxCharacters)
    {
        var size = UInt32();
        if (size > (uint)Remaining)
            throw new ProtocolException($"text of {size} bytes, only {Remaining} left in the message");
        // No character takes more than four bytes: a longer text is refused before it is decoded.
        if (size > (uint)maxCharacters * 4)
            throw new ProtocolException($"text of {size} bytes, at most {maxCharacters} characters allowed");
        var text = Encoding.UTF8.GetString(Take((int)size));
        int characters = Protocol.CharacterCount(text);
        if (characters > maxCharacters)
            throw new ProtocolException($"text of {characters} characters, at most {maxCharacters} allowed");
        return text;
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public ReadOnlySpan<byte> Blob()
    {
        var size = UInt32();
        if (size > (uint)Remaining)
            throw new ProtocolException($"blob of {size} bytes, only {Remaining} left in the message");
        return Take((int)size);
    }

    private ReadOnlySpan<byte> Take(int size)
    {
        if (size > Remaining)
            throw new ProtocolException($"message ends {size - Remaining} byte(s) early");
        var span = _body.Slice(_position, size);
        _position += size;
        return span;
    }
}

/// <summary>A client broke the message layout; the server drops that client.</summary>
public sealed class ProtocolException(string message) : Exception(message);
