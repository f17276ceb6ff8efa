using Quillmere.Shell.DevTools;

namespace Norvane;

/// <summary>
/// Counts what one connection sends and receives (bytes and messages, each way). Sends are counted
/// on the main thread, receives on the receive loop's thread; each counter has a single writer.
/// The wire recorder is fed off the main thread: by the send task (<see cref="PacketSender"/>) as
/// bytes go into the socket, and by the receive loop (<see cref="PacketReceiver"/>) as they come
/// out, so recording adds nothing to send() or process().
/// </summary>
public sealed class WireTraffic
{
    private static readonly List<WeakReference<WireTraffic>> s_live = new();

    private readonly WeakReference<NetworkInterface> _owner;
    private HeaderWalker _sendWalker, _receiveWalker;
    private long _bytesSent, _bytesReceived;

    internal WireTraffic(NetworkInterface owner)
    {
        _owner = new WeakReference<NetworkInterface>(owner);
        lock (s_live)
        {
            s_live.RemoveAll(w => !w.TryGetTarget(out _));
            s_live.Add(new WeakReference<WireTraffic>(this));
        }
    }

    public long BytesSent => Volatile.Read(ref _bytesSent);
    public long BytesReceived => Volatile.Read(ref _bytesReceived);
    public long MessagesSent => Volatile.Read(ref _sendWalker.Messages);
    public long MessagesReceived => Volatile.Read(ref _receiveWalker.Messages);

    public NetworkInterface? Owner => _owner.TryGetTarget(out var ni) ? ni : null;

    /// <summary>The traffic counters of every connection object still alive.</summary>
    public static List<WireTraffic> Live()
    {
        var list = new List<WireTraffic>();
        lock (s_live)
            foreach (var w in s_live)
                if (w.TryGetTarget(out var t)) list.Add(t);
        return list;
    }

    internal void Sent(ReadOnlySpan<byte> bytes)
    {
        Volatile.Write(ref _bytesSent, _bytesSent + bytes.Length);
        _sendWalker.Walk(bytes);
    }

    internal void Received(ReadOnlySpan<byte> bytes)
    {
        Volatile.Write(ref _bytesReceived, _bytesReceived + bytes.Length);
        _receiveWalker.Walk(bytes);
    }

    /// <summary>
    /// Follows the message headers of the sample game's layout (uint16 id, int32 body length) through
    /// a byte stream that arrives in pieces, counting the messages that start.
    /// </summary>
    private struct HeaderWalker
    {
        public long Messages;
        private long _skip;          // body bytes of the current message still to pass
        private int _headerHave;     // header bytes seen of the next message
        private int _length;         // body length read so far (little-endian)
        private bool _broken;

        public void Walk(ReadOnlySpan<byte> bytes)
        {
            int i = 0;
            while (i < bytes.Length && !_broken)
            {
                if (_skip > 0)
                {
                    int n = (int)Math.Min(_skip, bytes.Length - i);
                    _skip -= n;
                    i += n;
                    continue;
                }
                if (_headerHave >= 2) _length |= bytes[i] << (8 * (_headerHave - 2));
                _headerHave++;
                i++;
                if (_headerHave < WireMessage.HeaderSize) continue;
                if (_length is < 0 or > WireMessage.MaxBody) { _broken = true; break; }
                Volatile.Write(ref Messages, Messages + 1);
                _skip = _length;
                _headerHave = 0;
                _length = 0;
            }
        }
    }
}
