namespace Quillmere.DemoServer;

/// <summary>
/// The sample game's message ids and limits; the fields of each message are in
/// <see cref="MessageTable"/>. Every message is a 6-byte header — unsigned 16-bit message
/// identifier, signed 32-bit body length — followed by the body: the message's fields in the wire
/// encoding. A length below 0 or above <see cref="MaxBodyLength"/> is a broken stream.
/// </summary>
public static class Protocol
{
    public const int HeaderLength = 6;
    public const int MaxBodyLength = 65535;
    public const int MaxNameLength = 32;
    public const int MaxTextLength = 512;
    public const uint ProtocolVersion = 2;

    /// <summary>Longest look (model name) a player may report; longer ones are ignored.</summary>
    public const int MaxLookLength = 16;

    // client -> server
    public const ushort Login = 1;
    public const ushort Echo = 2;
    public const ushort Say = 3;
    public const ushort Move = 4;
    public const ushort Logout = 5;
    public const ushort Attack = 6;
    public const ushort Look = 7;
    public const ushort KeepAlive = 8;
    public const ushort Down = 9;

    // server -> client
    public const ushort LoginResult = 101;
    public const ushort EchoReply = 102;
    public const ushort Said = 103;
    public const ushort Moved = 104;
    public const ushort PlayerJoined = 105;
    public const ushort PlayerLeft = 106;
    public const ushort Bye = 107;
    public const ushort Attacked = 108;
    public const ushort PlayerLook = 109;
    public const ushort PlayerDown = 110;

    /// <summary>
    /// Whether a reported look can be stored and relayed: 1 to <see cref="MaxLookLength"/> ASCII
    /// letters and digits, so it is always a plain model name, never a path or markup.
    /// </summary>
    public static bool IsValidLook(string model) =>
        model.Length is > 0 and <= MaxLookLength && model.All(char.IsAsciiLetterOrDigit);

    /// <summary>Messages the server passes on to the other players; each counts against the sender's relay budget.</summary>
    public static bool IsRelayed(ushort id) => id is Say or Move or Attack or Look or Down;

    public static string NameOf(ushort id) => MessageTable.NameOf(id);

    /// <summary>Characters as the limits count them: Unicode scalar values (a pair of UTF-16 surrogates is one).</summary>
    public static int CharacterCount(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        return count;
    }

    /// <summary>The first <paramref name="characters"/> characters of a text, never half of one.</summary>
    public static string FirstCharacters(string text, int characters)
    {
        ArgumentNullException.ThrowIfNull(text);
        int units = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (characters-- <= 0) break;
            units += rune.Utf16SequenceLength;
        }
        return text[..units];
    }
}
