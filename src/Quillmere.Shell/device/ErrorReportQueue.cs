namespace Quillmere.Shell;

/// <summary>
/// The error reports waiting to go to the device, oldest first. A run of identical consecutive
/// reports is kept as one entry with a count, and still comes out once per report. Memory is bounded
/// by <see cref="Capacity"/> entries: reports that find the queue full are counted, and one line
/// saying how many were dropped takes their place as soon as there is room. Not thread-safe by
/// itself: callers lock the queue object.
/// </summary>
public sealed class ErrorReportQueue
{
    /// <summary>Entries (runs of identical reports) kept at most.</summary>
    public const int DefaultCapacity = 16_384;

    private sealed class Entry(string text)
    {
        public readonly string Text = text;
        public long Count = 1;
    }

    private readonly Queue<Entry> _entries = new();
    private Entry? _newest;
    private long _dropped;

    public ErrorReportQueue(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Reports waiting, counting each repeat.</summary>
    public long Count { get; private set; }

    /// <summary>Reports dropped since the last "dropped" line was queued.</summary>
    public long Dropped => _dropped;

    /// <summary>The text of a report standing for reports that found the queue full.</summary>
    public static string DroppedLine(long dropped) => $"{dropped} error report(s) dropped: the report queue was full";

    public void Enqueue(string text)
    {
        if (_newest is { } newest && _dropped == 0 && string.Equals(newest.Text, text, StringComparison.Ordinal))
        {
            newest.Count++;
            Count++;
            return;
        }
        if (_entries.Count >= Capacity)
        {
            _dropped++;
            return;
        }
        Append(text);
    }

    /// <summary>Takes out the oldest report; false when none is waiting.</summary>
    public bool TryDequeue(out string text)
    {
        if (_entries.Count == 0)
        {
            text = string.Empty;
            return false;
        }
        var oldest = _entries.Peek();
        text = oldest.Text;
        Count--;
        if (--oldest.Count == 0)
        {
            _entries.Dequeue();
            if (ReferenceEquals(oldest, _newest))
                _newest = null;
        }
        if (_dropped > 0 && _entries.Count < Capacity)
        {
            Append(DroppedLine(_dropped));
            _dropped = 0;
        }
        return true;
    }

    private void Append(string text)
    {
        _newest = new Entry(text);
        _entries.Enqueue(_newest);
        Count++;
    }
}
