using System.Diagnostics;

namespace Quillmere.DemoServer;

/// <summary>
/// A token bucket for the messages one client has relayed to everyone: it refills at
/// <c>rate</c> tokens a second up to <c>burst</c>, and every relayed message takes one. Used by
/// the client's own read loop only, so it needs no lock.
/// </summary>
internal sealed class RelayBudget(double rate, double burst)
{
    private readonly double _rate = rate;
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate / Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
