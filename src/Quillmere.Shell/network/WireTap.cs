namespace Norvane;

/// <summary>
/// Told of the bytes that cross the wire, on the connection's own threads: the developer tools'
/// recorder listens here, so the connection never depends on the tools.
/// </summary>
public interface IWireTap
{
    /// <summary>Bytes written to the socket; <paramref name="timestamp"/> was taken before the write.</summary>
    void Sent(ReadOnlySpan<byte> bytes, long timestamp);

    /// <summary>Bytes read from the socket; <paramref name="timestamp"/> was taken as they arrived.</summary>
    void Received(ReadOnlySpan<byte> bytes, long timestamp);
}

/// <summary>The tap the connections report to, if any (set by whoever records the wire).</summary>
public static class WireTap
{
    private static volatile IWireTap? s_current;

    public static IWireTap? Current
    {
        get => s_current;
        set => s_current = value;
    }
}
