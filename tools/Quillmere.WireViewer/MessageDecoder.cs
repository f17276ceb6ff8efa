using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Quillmere.DemoServer;
using Quillmere.Shell.DevTools;

namespace Quillmere.WireViewer;

/// <summary>
/// Decodes message bodies with the sample game's message table (the demo server's
/// <see cref="MessageTable"/>, docs/network.md). An unknown id, or a body that does not read as its
/// fields, is shown as hex.
/// </summary>
internal static class MessageDecoder
{
    /// <summary>One line for a record: time, direction, id and name, length, and the decoded arguments.</summary>
    public static string Format(WireRecord r)
    {
        // Microseconds become seconds with six decimals, so 1500000 prints as 1.500000, padded to
        // 12 characters to keep the columns aligned.
        string time = (r.Microseconds / 1_000_000.0).ToString("0.000000", CultureInfo.InvariantCulture).PadLeft(12);
        string dir = r.Direction == WireDirection.Sent ? "->" : "<-";
        // Raw records skip the table and show neither id nor name.
        if (r.Raw) return $"{time} {dir} raw     {r.Body.Length,5} bytes  {Hex(r.Body)}";
        // Has to run before the line is put together, because it also supplies the name.
        string body = Decode(r.Id, r.Body, out string name);
        return $"{time} {dir} {r.Id,5} {name,-12} {r.Body.Length,5}  {body}";
    }

    public static string Decode(ushort id, byte[] body, out string name)
    {
        if (MessageTable.Find(id) is not { } layout)
        {
            name = "0x" + id.ToString("x4", CultureInfo.InvariantCulture);
            return Hex(body);
        }
        name = layout.Name;
        var parts = new List<string>();
        int at = 0;
        try
        {
            foreach (var field in layout.Fields)
            {
                if (field.Optional && at == body.Length) break;
                parts.Add(field.Name + "=" + Read(body, ref at, field.Form));
            }
            if (at != body.Length) throw new FormatException($"{body.Length - at} bytes left over");
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return $"(does not read as {name}: {e.Message}) {Hex(body)}";
        }
        return string.Join(" ", parts);
    }

    private static string Read(byte[] b, ref int at, FieldForm form)
    {
        var s = b.AsSpan();
        switch (form)
        {
            case FieldForm.UInt8: return s[at++].ToString(CultureInfo.InvariantCulture);
            case FieldForm.Bool: return s[at++] != 0 ? "true" : "false";
            case FieldForm.UInt32: { var v = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]); at += 4; return v.ToString(CultureInfo.InvariantCulture); }
            case FieldForm.Float: { var v = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; return v.ToString("0.###", CultureInfo.InvariantCulture); }
            case FieldForm.Text:
            {
                int end = Array.IndexOf(b, (byte)0, at);
                if (end < 0) throw new FormatException("a string has no terminating zero");
                var text = Encoding.ASCII.GetString(b, at, end - at);
                at = end + 1;
                return Quote(text);
            }
            case FieldForm.Utf8:
            {
                int n = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(s[at..]));
                at += 4;
                if (n > b.Length - at) throw new FormatException($"a text of {n} bytes runs past the body");
                var text = Encoding.UTF8.GetString(b, at, n);
                at += n;
                return Quote(text);
            }
            case FieldForm.Blob:
            {
                int n = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(s[at..]));
                at += 4;
                if (n > b.Length - at) throw new FormatException($"a blob of {n} bytes runs past the body");
                var text = n + " bytes " + Hex(b.AsSpan(at, Math.Min(n, 32)).ToArray()) + (n > 32 ? "…" : "");
                at += n;
                return text;
            }
            case FieldForm.PackedXZ:
            {
                var (x, z) = PackedFloat.UnpackXZ(s.Slice(at, 3));
                at += 3;
                return $"({x.ToString("0.###", CultureInfo.InvariantCulture)}, {z.ToString("0.###", CultureInfo.InvariantCulture)})";
            }
            case FieldForm.PackedY:
            {
                var y = PackedFloat.UnpackY(BinaryPrimitives.ReadUInt16LittleEndian(s[at..]));
                at += 2;
                return y.ToString("0.###", CultureInfo.InvariantCulture);
            }
        }
        throw new FormatException($"no reader for the field form {form}");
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
