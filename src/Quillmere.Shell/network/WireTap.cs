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

/// <summary>The tap the calling thread's client's connections report to, if any (set by whoever records the wire).</summary>
public static class WireTap
{
    public static IWireTap? Current
    {
        get => Quillmere.Shell.ShellHost.CurrentOrNull?.WireTap;
        set => Quillmere.Shell.ShellHost.Current.WireTap = value;
    }
}
