using System.Text;
using System.Text.Json.Nodes;

namespace Quillmere.Shell.DevTools.Debugger;

/// <summary>A message that breaks the protocol; the connection that sent it is closed.</summary>
public sealed class DapProtocolException(string message) : Exception(message);

/// <summary>
/// The Debug Adapter Protocol's framing: "Content-Length: N" header lines, an empty line, then N
/// bytes of JSON. Reading refuses a header block over 1 KiB, a body over <see cref="MaxBody"/>
/// and a body that is not a JSON object, so a client sending garbage or a huge message costs the
/// game nothing but the closed connection.
/// </summary>
public static class DapFraming
{
    public const int MaxHeader = 1024;
    public const int MaxBody = 1 << 20;

    /// <summary>The next message, or null when the stream ended cleanly between messages.</summary>
    public static async Task<JsonObject?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        int length = -1;
        var line = new StringBuilder();
        int headerBytes = 0;
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (headerBytes == 0) return null;
                throw new DapProtocolException("the connection ended inside a header");
            }
            if (++headerBytes > MaxHeader) throw new DapProtocolException($"a header block longer than {MaxHeader} bytes");
            char c = (char)one[0];
            if (c == '\r') continue;
            if (c != '\n')
            {
                if (c < ' ' || c > '~') throw new DapProtocolException("a header with a byte that is not printable ASCII");
                line.Append(c);
                continue;
            }
            if (line.Length == 0)
            {
                if (length < 0) throw new DapProtocolException("a message without Content-Length");
                break;
            }
            string header = line.ToString();
            line.Clear();
            int colon = header.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && header[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(header[(colon + 1)..].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out length)
                    || length > MaxBody)
                    throw new DapProtocolException($"a Content-Length that is not a number up to {MaxBody}: '{header[(colon + 1)..].Trim()}'");
            }
        }
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0) throw new DapProtocolException("the connection ended inside a message");
            read += n;
        }
        try
        {
            return JsonNode.Parse(body) as JsonObject ?? throw new DapProtocolException("a message that is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new DapProtocolException("a message that is not JSON: " + e.Message);
        }
    }

    /// <summary>The framed bytes of a message.</summary>
    public static byte[] Frame(JsonObject message)
    {
        byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
        byte[] header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        var all = new byte[header.Length + body.Length];
        header.CopyTo(all, 0);
        body.CopyTo(all, header.Length);
        return all;
    }
}
