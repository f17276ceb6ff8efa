namespace Quillmere.DemoServer;

/// <summary>
/// The sample game's message layout. Every message is a 6-byte header — unsigned 16-bit message
/// identifier, signed 32-bit body length — followed by the body: the message's arguments in the
/// wire encoding (little-endian numbers, zero-terminated ASCII strings, length-prefixed blobs,
/// packed floats). A length below 0 or above <see cref="MaxBodyLength"/> is a broken stream.
/// </summary>
public static class Protocol
{
    public const int HeaderLength = 6;
    public const int MaxBodyLength = 65535;
    public const int MaxNameLength = 32;
    public const int MaxTextLength = 512;
    public const uint ProtocolVersion = 1;

    /// <summary>Longest look (model name) a player may report; longer ones are ignored.</summary>
    public const int MaxLookLength = 16;

    // client -> server
    public const ushort Login = 1;      // string name, uint32 version
    public const ushort Echo = 2;       // blob payload
    public const ushort Say = 3;        // string text
    public const ushort Move = 4;       // float x, float y, float z
    public const ushort Logout = 5;     // (no arguments)
    public const ushort Attack = 6;     // (no arguments): the player strikes where it stands
    public const ushort Look = 7;       // string model: the hero look the player plays as
    public const ushort KeepAlive = 8;  // (no arguments, no answer): the player is still there

    // server -> client
    public const ushort LoginResult = 101;   // uint8 ok, uint32 player id, string message; on success then string name (as the others see it)
    public const ushort EchoReply = 102;     // blob payload
    public const ushort Said = 103;          // uint32 player id, string name, string text
    public const ushort Moved = 104;         // uint32 player id, packed x/z (3 bytes), packed y (2 bytes)
    public const ushort PlayerJoined = 105;  // uint32 player id, string name
    public const ushort PlayerLeft = 106;    // uint32 player id
    public const ushort Bye = 107;           // string reason
    public const ushort Attacked = 108;      // uint32 player id
    public const ushort PlayerLook = 109;    // uint32 player id, string model

    /// <summary>
    /// Whether a reported look can be stored and relayed: 1 to <see cref="MaxLookLength"/> ASCII
    /// letters and digits, so it is always a plain model name, never a path or markup.
    /// </summary>
    public static bool IsValidLook(string model) =>
        model.Length is > 0 and <= MaxLookLength && model.All(char.IsAsciiLetterOrDigit);

    /// <summary>Messages the server passes on to the other players; each counts against the sender's relay budget.</summary>
    public static bool IsRelayed(ushort id) => id is Say or Move or Attack or Look;

    public static string NameOf(ushort id) => id switch
    {
        Login => nameof(Login),
        Echo => nameof(Echo),
        Say => nameof(Say),
        Move => nameof(Move),
        Logout => nameof(Logout),
        Attack => nameof(Attack),
        Look => nameof(Look),
        KeepAlive => nameof(KeepAlive),
        LoginResult => nameof(LoginResult),
        EchoReply => nameof(EchoReply),
        Said => nameof(Said),
        Moved => nameof(Moved),
        PlayerJoined => nameof(PlayerJoined),
        PlayerLeft => nameof(PlayerLeft),
        Bye => nameof(Bye),
        Attacked => nameof(Attacked),
        PlayerLook => nameof(PlayerLook),
        _ => "#" + id,
    };
}
