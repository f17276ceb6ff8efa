using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Shell.DevTools.Debugger;

/// <summary>
/// The secret a loopback developer tool asks its client for: 128 random bits as lower-case hex
/// (the remote console's form), printed on the terminal that started the client and compared in
/// constant time, so another local user cannot drive the game or read its memory.
/// </summary>
public sealed class DevToolToken
{
    private readonly byte[] _bytes;

    public DevToolToken() : this(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))) { }

    public DevToolToken(string text)
    {
        Text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public string Text { get; }

    /// <summary>True when <paramref name="candidate"/> is the token; the time taken does not depend on where they differ.</summary>
    public bool Matches(string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), _bytes);
}
