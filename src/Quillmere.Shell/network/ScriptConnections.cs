using System.Runtime.CompilerServices;

namespace Norvane;

/// <summary>
/// The network interfaces the scripts of one state started connecting, so that a restart of the
/// scripts can end the connections they left open before the new state starts. Held weakly: an
/// interface the scripts dropped is closed by its finaliser and must not be kept alive here.
/// </summary>
internal sealed class ScriptConnections
{
    private readonly ConditionalWeakTable<NetworkInterface, object?> _interfaces = new();

    public void Remember(NetworkInterface networkInterface) => _interfaces.AddOrUpdate(networkInterface, null);

    /// <summary>Retires every remembered interface and forgets them all; returns how many had a connection open or opening.</summary>
    public int EndAll()
    {
        int open = 0;
        foreach (var (networkInterface, _) in _interfaces)
        {
            if (networkInterface.sock() is not null)
                open++;
            networkInterface.Retire();
        }
        _interfaces.Clear();
        return open;
    }
}
