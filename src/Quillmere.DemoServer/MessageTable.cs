using System.Globalization;
using System.Text;

namespace Quillmere.DemoServer;

/// <summary>The forms a message field takes on the wire (docs/network.md, "Wire values").</summary>
public enum FieldForm
{
    /// <summary>One byte.</summary>
    UInt8,

    /// <summary>One byte, 1 or 0.</summary>
    Bool,

    /// <summary>Four bytes, little-endian.</summary>
    UInt32,

    /// <summary>IEEE-754 single, little-endian.</summary>
    Float,

    /// <summary>ASCII bytes and a closing zero byte.</summary>
    Text,

    /// <summary>A uint32 byte length and that many UTF-8 bytes; its limit counts characters.</summary>
    Utf8,

    /// <summary>A uint32 length and that many bytes.</summary>
    Blob,

    /// <summary>Two packed 11-bit magnitudes with their signs, 3 bytes: a place on the ground.</summary>
    PackedXZ,

    /// <summary>A packed 15-bit magnitude and its sign, 2 bytes: a height.</summary>
    PackedY,
}

/// <summary>Which side sends a message.</summary>
public enum Sender { Client, Server }

/// <summary>
/// One field of a message. <paramref name="MaxLength"/> bounds a text (0: only the body bounds it);
/// an <paramref name="Optional"/> field is the last one and may be left out.
/// </summary>
public sealed record MessageField(string Name, FieldForm Form, int MaxLength = 0, bool Optional = false);

/// <summary>One message of the sample game: its id, name, sender and fields in wire order.</summary>
public sealed record MessageLayout(ushort Id, string Name, Sender From, IReadOnlyList<MessageField> Fields);

/// <summary>
/// The sample game's messages, in one place. The server reads and writes its messages through it,
/// the scripts' message layouts (norvanelua/messages.lua) are written from it, and the wire viewer
/// decodes recordings with it, so the three cannot drift apart.
/// </summary>
public static class MessageTable
{
    public static IReadOnlyList<MessageLayout> Messages { get; } =
    [
        // The name in ASCII (others as '?') keeps the version where a reader of version 1 finds it;
        // the name played under is the UTF-8 one.
        new(Protocol.Login, "Login", Sender.Client,
            [new("asciiName", FieldForm.Text, Protocol.MaxNameLength), new("version", FieldForm.UInt32), new("name", FieldForm.Utf8, Protocol.MaxNameLength, Optional: true)]),
        new(Protocol.Echo, "Echo", Sender.Client, [new("payload", FieldForm.Blob)]),
        new(Protocol.Say, "Say", Sender.Client, [new("text", FieldForm.Utf8, Protocol.MaxTextLength)]),
        new(Protocol.Move, "Move", Sender.Client, [new("x", FieldForm.Float), new("y", FieldForm.Float), new("z", FieldForm.Float)]),
        new(Protocol.Logout, "Logout", Sender.Client, []),
        new(Protocol.Attack, "Attack", Sender.Client, []),
        // A look that is too long or not a plain name is ignored, not a broken message: the body bounds it.
        new(Protocol.Look, "Look", Sender.Client, [new("model", FieldForm.Text)]),
        new(Protocol.KeepAlive, "KeepAlive", Sender.Client, []),
        // The player fell (true) or stood up again (false).
        new(Protocol.Down, "Down", Sender.Client, [new("down", FieldForm.Bool)]),
        new(Protocol.LoginResult, "LoginResult", Sender.Server,
            [new("ok", FieldForm.Bool), new("playerId", FieldForm.UInt32), new("message", FieldForm.Text), new("name", FieldForm.Utf8, Protocol.MaxNameLength, Optional: true)]),
        new(Protocol.EchoReply, "EchoReply", Sender.Server, [new("payload", FieldForm.Blob)]),
        new(Protocol.Said, "Said", Sender.Server,
            [new("playerId", FieldForm.UInt32), new("name", FieldForm.Utf8, Protocol.MaxNameLength), new("text", FieldForm.Utf8, Protocol.MaxTextLength)]),
        new(Protocol.Moved, "Moved", Sender.Server, [new("playerId", FieldForm.UInt32), new("xz", FieldForm.PackedXZ), new("y", FieldForm.PackedY)]),
        new(Protocol.PlayerJoined, "PlayerJoined", Sender.Server, [new("playerId", FieldForm.UInt32), new("name", FieldForm.Utf8, Protocol.MaxNameLength)]),
        new(Protocol.PlayerLeft, "PlayerLeft", Sender.Server, [new("playerId", FieldForm.UInt32)]),
        new(Protocol.Bye, "Bye", Sender.Server, [new("reason", FieldForm.Text)]),
        new(Protocol.Attacked, "Attacked", Sender.Server, [new("playerId", FieldForm.UInt32)]),
        new(Protocol.PlayerLook, "PlayerLook", Sender.Server, [new("playerId", FieldForm.UInt32), new("model", FieldForm.Text, Protocol.MaxLookLength)]),
        new(Protocol.PlayerDown, "PlayerDown", Sender.Server, [new("playerId", FieldForm.UInt32), new("down", FieldForm.Bool)]),
    ];

    private static readonly Dictionary<ushort, MessageLayout> ById = Messages.ToDictionary(m => m.Id);

    public static MessageLayout? Find(ushort id) => ById.GetValueOrDefault(id);

    public static string NameOf(ushort id) => Find(id)?.Name ?? "#" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a body by its message's layout; a field that does not read, a text over its limit or
    /// an unknown id is a <see cref="ProtocolException"/>. Bytes after the last field are ignored.
    /// </summary>
    public static MessageArgs Read(ushort id, ReadOnlySpan<byte> body)
    {
        var layout = Find(id) ?? throw new ProtocolException($"unknown message {id}");
        var values = new object?[layout.Fields.Count];
        var reader = new MessageReader(body);
        for (int i = 0; i < values.Length; i++)
        {
            var field = layout.Fields[i];
            if (field.Optional && reader.Remaining == 0) break;
            values[i] = field.Form switch
            {
                FieldForm.UInt8 => reader.UInt8(),
                FieldForm.Bool => reader.UInt8() != 0,
                FieldForm.UInt32 => reader.UInt32(),
                FieldForm.Float => reader.Float(),
                FieldForm.Text => reader.String(field.MaxLength > 0 ? field.MaxLength : Protocol.MaxBodyLength),
                FieldForm.Utf8 => reader.Utf8(field.MaxLength > 0 ? field.MaxLength : Protocol.MaxBodyLength),
                FieldForm.Blob => reader.Blob().ToArray(),
                FieldForm.PackedXZ => PackedFloat.UnpackXZ(reader.Bytes(3)),
                FieldForm.PackedY => PackedFloat.UnpackY(reader.UInt16()),
                _ => throw new ProtocolException($"field {field.Name} of {layout.Name} has no reader"),
            };
        }
        return new MessageArgs(layout, values);
    }

    /// <summary>
    /// A whole message, header and fields, from the values in field order (an optional last field
    /// may be left out). Values of the wrong kind are the caller's fault: an <see cref="ArgumentException"/>.
    /// </summary>
    public static byte[] Write(ushort id, params object[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var layout = Find(id) ?? throw new ArgumentException($"no message has the id {id}", nameof(id));
        int required = layout.Fields.Count(f => !f.Optional);
        if (values.Length < required || values.Length > layout.Fields.Count)
            throw new ArgumentException($"{layout.Name} takes {required} to {layout.Fields.Count} values, not {values.Length}", nameof(values));
        var writer = new MessageWriter(id);
        for (int i = 0; i < values.Length; i++)
        {
            var field = layout.Fields[i];
            switch (field.Form, values[i])
            {
                case (FieldForm.UInt8, byte v): writer.UInt8(v); break;
                case (FieldForm.Bool, bool v): writer.UInt8(v ? (byte)1 : (byte)0); break;
                case (FieldForm.UInt32, uint v): writer.UInt32(v); break;
                case (FieldForm.Float, float v): writer.Float(v); break;
                case (FieldForm.Text, string v): writer.String(v); break;
                case (FieldForm.Utf8, string v): writer.Utf8(v); break;
                case (FieldForm.Blob, byte[] v): writer.Blob(v); break;
                case (FieldForm.PackedXZ, ValueTuple<float, float> v): writer.PackXZ(v.Item1, v.Item2); break;
                case (FieldForm.PackedY, float v): writer.PackY(v); break;
                default:
                    throw new ArgumentException($"{layout.Name}.{field.Name} ({field.Form}) cannot take {values[i]?.GetType().Name ?? "null"}", nameof(values));
            }
        }
        return writer.ToArray();
    }

    /// <summary>The scripts' copy of the table (norvanelua/messages.lua), as Lua source.</summary>
    public static string ToLua()
    {
        var lua = new StringBuilder();
        lua.Append("""
            -- The sample game's messages, written from the demo server's message table
            -- (src/Quillmere.DemoServer/MessageTable.cs) by
            --   dotnet run --project tools/Quillmere.DemoServer.Host -- --lua-messages > THIS FILE
            -- Do not edit it by hand: a test compares it with the table.
            -- fields: { name, form, longest text (0: the body bounds it), optional = true when it may be left out }

            return {

            """.Replace("\r", "", StringComparison.Ordinal));
        lua.Append(CultureInfo.InvariantCulture, $"    HEADER_LENGTH = {Protocol.HeaderLength},\n");
        lua.Append(CultureInfo.InvariantCulture, $"    MAX_BODY_LENGTH = {Protocol.MaxBodyLength},\n");
        lua.Append(CultureInfo.InvariantCulture, $"    VERSION = {Protocol.ProtocolVersion},\n");
        lua.Append(CultureInfo.InvariantCulture, $"    MAX_NAME_LENGTH = {Protocol.MaxNameLength},\n");
        lua.Append(CultureInfo.InvariantCulture, $"    MAX_TEXT_LENGTH = {Protocol.MaxTextLength},\n");
        lua.Append(CultureInfo.InvariantCulture, $"    MAX_LOOK_LENGTH = {Protocol.MaxLookLength},\n");
        lua.Append("    messages = {\n");
        foreach (var m in Messages)
        {
            var fields = string.Join(", ", m.Fields.Select(f =>
                $"{{ \"{f.Name}\", \"{LuaForm(f.Form)}\", {f.MaxLength.ToString(CultureInfo.InvariantCulture)}{(f.Optional ? ", optional = true" : "")} }}"));
            lua.Append(CultureInfo.InvariantCulture,
                $"        {{ id = {m.Id}, name = \"{m.Name}\", from = \"{(m.From == Sender.Client ? "client" : "server")}\", fields = {{ {fields}{(fields.Length > 0 ? " " : "")}}} }},\n");
        }
        lua.Append("    },\n}\n");
        return lua.ToString();
    }

    private static string LuaForm(FieldForm form) => form switch
    {
        FieldForm.UInt8 => "uint8",
        FieldForm.Bool => "bool",
        FieldForm.UInt32 => "uint32",
        FieldForm.Float => "float",
        FieldForm.Text => "string",
        FieldForm.Utf8 => "utf8",
        FieldForm.Blob => "blob",
        FieldForm.PackedXZ => "xz",
        FieldForm.PackedY => "y",
        _ => throw new ArgumentOutOfRangeException(nameof(form), form, null),
    };
}

/// <summary>The fields of one message read by its layout, looked up by name.</summary>
public sealed class MessageArgs(MessageLayout layout, object?[] values)
{
    public MessageLayout Layout { get; } = layout;

    /// <summary>Whether the field was in the message (an optional last field may be missing).</summary>
    public bool Has(string field) => values[IndexOf(field)] is not null;

    public string Text(string field) => (string)Value(field);

    public uint UInt32(string field) => (uint)Value(field);

    public float Float(string field) => (float)Value(field);

    public bool Bool(string field) => (bool)Value(field);

    public byte[] Blob(string field) => (byte[])Value(field);

    public (float X, float Z) XZ(string field) => ((float, float))Value(field);

    public object Value(string field) =>
        values[IndexOf(field)] ?? throw new InvalidOperationException($"{Layout.Name} came without its {field}");

    private int IndexOf(string field)
    {
        for (int i = 0; i < Layout.Fields.Count; i++)
        {
            if (Layout.Fields[i].Name == field) return i;
        }
        throw new ArgumentException($"{Layout.Name} has no field {field}", nameof(field));
    }
}
