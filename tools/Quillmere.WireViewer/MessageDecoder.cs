using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Quillmere.DemoServer;
using Quillmere.Shell.DevTools;

namespace Quillmere.WireViewer;

/// <summary>The kinds of argument in the sample game's messages.</summary>
internal enum Arg { U8, U32, F32, Str, Blob, PackedXz, PackedY }

/// <summary>
/// Decodes message bodies with the sample game's layout (docs/network.md): a table of ids with
/// their names and arguments. An unknown id, or a body that does not read as its arguments, is
/// shown as hex.
/// </summary>
internal static class MessageDecoder
{
    private static readonly Dictionary<ushort, (string Name, (string Name, Arg Kind)[] Args)> Messages = new()
    {
        [1] = ("Login", [("name", Arg.Str), ("version", Arg.U32)]),
        [2] = ("Echo", [("payload", Arg.Blob)]),
        [3] = ("Say", [("text", Arg.Str)]),
        [4] = ("Move", [("x", Arg.F32), ("y", Arg.F32), ("z", Arg.F32)]),
        [5] = ("Logout", []),
        [6] = ("Attack", []),
        [101] = ("LoginResult", [("ok", Arg.U8), ("player", Arg.U32), ("message", Arg.Str)]),
        [102] = ("EchoReply", [("payload", Arg.Blob)]),
        [103] = ("Said", [("player", Arg.U32), ("name", Arg.Str), ("text", Arg.Str)]),
        [104] = ("Moved", [("player", Arg.U32), ("xz", Arg.PackedXz), ("y", Arg.PackedY)]),
        [105] = ("PlayerJoined", [("player", Arg.U32), ("name", Arg.Str)]),
        [106] = ("PlayerLeft", [("player", Arg.U32)]),
        [107] = ("Bye", [("reason", Arg.Str)]),
        [108] = ("Attacked", [("player", Arg.U32)]),
    };

    /// <summary>One line for a record: time, direction, id and name, length, and the decoded arguments.</summary>
    public static string Format(WireRecord r)
    {
        string time = (r.Microseconds / 1_000_000.0).ToString("0.000000", CultureInfo.InvariantCulture).PadLeft(12);
        string dir = r.Direction == WireDirection.Sent ? "->" : "<-";
        if (r.Raw) return $"{time} {dir} raw     {r.Body.Length,5} bytes  {Hex(r.Body)}";
        string body = Decode(r.Id, r.Body, out string name);
        return $"{time} {dir} {r.Id,5} {name,-12} {r.Body.Length,5}  {body}";
    }

    public static string Decode(ushort id, byte[] body, out string name)
    {
        if (!Messages.TryGetValue(id, out var layout))
        {
            name = "0x" + id.ToString("x4", CultureInfo.InvariantCulture);
            return Hex(body);
        }
        name = layout.Name;
        var parts = new List<string>();
        int at = 0;
        try
        {
            foreach (var (argName, kind) in layout.Args) parts.Add(argName + "=" + Read(body, ref at, kind));
            if (at != body.Length) throw new FormatException($"{body.Length - at} bytes left over");
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return $"(does not read as {name}: {e.Message}) {Hex(body)}";
        }
        return string.Join(" ", parts);
    }

    private static string Read(byte[] b, ref int at, Arg kind)
    {
        var s = b.AsSpan();
        switch (kind)
        {
            case Arg.U8: return s[at++].ToString(CultureInfo.InvariantCulture);
            case Arg.U32: { var v = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]); at += 4; return v.ToString(CultureInfo.InvariantCulture); }
            case Arg.F32: { var v = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; return v.ToString("0.###", CultureInfo.InvariantCulture); }
            case Arg.Str:
            {
                int end = Array.IndexOf(b, (byte)0, at);
                if (end < 0) throw new FormatException("a string has no terminating zero");
                var text = Encoding.ASCII.GetString(b, at, end - at);
                at = end + 1;
                return Quote(text);
            }
            case Arg.Blob:
            {
                int n = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(s[at..]));
                at += 4;
                if (n > b.Length - at) throw new FormatException($"a blob of {n} bytes runs past the body");
                var text = n + " bytes " + Hex(b.AsSpan(at, Math.Min(n, 32)).ToArray()) + (n > 32 ? "…" : "");
                at += n;
                return text;
            }
            case Arg.PackedXz:
            {
                var (x, z) = UnpackXz(s.Slice(at, 3));
                at += 3;
                return $"({x.ToString("0.###", CultureInfo.InvariantCulture)}, {z.ToString("0.###", CultureInfo.InvariantCulture)})";
            }
            case Arg.PackedY:
            {
                var y = UnpackY(BinaryPrimitives.ReadUInt16LittleEndian(s[at..]));
                at += 2;
                return y.ToString("0.###", CultureInfo.InvariantCulture);
            }
        }
        throw new FormatException("unknown argument kind");
    }

    /// <summary>Two 11-bit magnitudes put back into the bit pattern of 2.0 (bits 15 to 25); the sign of x is bit 7 of the first byte, of z bit 3 of the second.</summary>
    internal static (float X, float Z) UnpackXz(ReadOnlySpan<byte> p)
    {
        int fx = (p[0] & 0x7F) << 4 | p[1] >> 4;
        int fz = (p[1] & 0x07) << 8 | p[2];
        float x = BitConverter.UInt32BitsToSingle(0x40000000u | (uint)fx << 15) - 2f;
        float z = BitConverter.UInt32BitsToSingle(0x40000000u | (uint)fz << 15) - 2f;
        return ((p[0] & 0x80) != 0 ? -x : x, (p[1] & 0x08) != 0 ? -z : z);
    }

    internal static float UnpackY(ushort v)
    {
        uint y = 0x40000000u | (uint)(v & 0x7fff) << 12;
        float f = BitConverter.UInt32BitsToSingle(y) - 2f;
        return (v & 0x8000) != 0 ? -f : f;
    }

    /// <summary>
    /// A recorded string as the viewer prints it: quoted, with quotes and backslashes escaped and
    /// control characters written as escapes, so text a server sent can neither fake a line of the
    /// listing nor drive the terminal.
    /// </summary>
    internal static string Quote(string text) =>
        '"' + LogText.Escape(text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)) + '"';

    /// <summary>The recording's start in local time; a start outside the calendar is said to be unknown.</summary>
    internal static string StartTime(DateTimeOffset start)
    {
        if (start == DateTimeOffset.MinValue) return "an unknown time (its start time is out of range)";
        try
        {
            return start.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException)
        {
            return start.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
        }
    }

    internal static string Hex(byte[] bytes) => bytes.Length == 0 ? "(empty)" : Convert.ToHexStringLower(bytes);
}
