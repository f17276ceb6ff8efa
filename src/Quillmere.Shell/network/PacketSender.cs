using System.Diagnostics;
using System.Net.Sockets;

namespace Norvane;

/// <summary>
/// The outgoing half of a connection. <see cref="send"/> copies a message into a ring buffer on the
/// main thread and returns; one pool task at a time drains the ring into the socket. The counters
/// <c>_wpos</c> and <c>_spos</c> count bytes (their buffer positions are taken modulo the length),
/// one byte always stays free, and counters, flag and contents change only under <c>_sendingObj</c>.
/// </summary>
public class PacketSender
{
    public delegate void AsyncSendMethod();

    // Spins of a drained task before it ends (each a few hundred cycles, no sleeping).
    private const int DrainSpins = 30;

    private static int s_runningTasks;

    private readonly byte[] _buffer;
    private int _wpos;
    private int _spos;
    private readonly object _sendingObj = new();
    private bool _sending;
    private readonly NetworkInterface? _networkInterface;
    private readonly AsyncSendMethod _asyncSendMethod;
    private readonly SendWorkItem _workItem;

    // The connection this sender serves; a sender never writes into a later connection's socket.
    private readonly Socket? _socket;

    public PacketSender(NetworkInterface networkInterface)
    {
        _networkInterface = networkInterface ?? throw new ArgumentNullException(nameof(networkInterface));
        _buffer = new byte[networkInterface.SEND_BUFFER_MAX];
        _socket = networkInterface.sock();
        _asyncSendMethod = _asyncSend;
        _workItem = new SendWorkItem(this);
    }

    ~PacketSender()
    {
        Dbg.DEBUG_MSG("PacketSender::~PacketSender(), destroyed!");
    }

    /// <summary>Send tasks still running in this process (diagnostics and tests).</summary>
    internal static int RunningTasks => Volatile.Read(ref s_runningTasks);

    public NetworkInterface? networkInterface() => _networkInterface;

    internal bool IsSending
    {
        get { lock (_sendingObj) return _sending; }
    }

    internal (int WritePosition, int SentPosition) Counters
    {
        get { lock (_sendingObj) return (_wpos, _spos); }
    }

    internal int Capacity => _buffer.Length;

    /// <summary>Bytes a message may have to be queued now.</summary>
    internal int FreeSpace
    {
        get
        {
            lock (_sendingObj)
            {
                if (!_sending && _wpos == _spos)
                    return _buffer.Length - 1;
                var w = _wpos % _buffer.Length;
                var s = _spos % _buffer.Length;
                return s > w ? s - w - 1 : _buffer.Length - w + s - 1;
            }
        }
    }

    /// <summary>Queues the stream's unread bytes without moving its positions; false when they do not fit.</summary>
    public bool send(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var n = stream.wpos - stream.rpos;
        if (n <= 0)
            return true;

        var length = _buffer.Length;
        lock (_sendingObj)
        {
            if (!_sending && _wpos == _spos)
                _wpos = _spos = 0;

            var w = _wpos % length;
            var s = _spos % length;
            var room = s > w ? s - w - 1 : length - w + s - 1;
            if (n > room)
            {
                if (Dbg.isEnabled(DEBUGLEVEL.ERROR))
                    Dbg.ERROR_MSG("PacketSender::send(): no space, Please adjust 'SEND_BUFFER_MAX'! data(" + n + ") > space(" + room +
                              "), wpos=" + _wpos + ", spos=" + _spos);
                return false;
            }

            var source = stream.datas_.AsSpan(stream.rpos, n);
            var firstPiece = Math.Min(n, length - w);
            source[..firstPiece].CopyTo(_buffer.AsSpan(w));
            if (firstPiece < n)
                source[firstPiece..].CopyTo(_buffer);

            _wpos += n;
            _networkInterface?.Traffic.Sent(source);

            if (_sending)
                return true;
            _sending = true;
        }

        _startSend();
        return true;
    }

    internal void _startSend()
    {
        Interlocked.Increment(ref s_runningTasks);
        ThreadPool.UnsafeQueueUserWorkItem(_workItem, preferLocal: false);
    }

    /// <summary>The send task (pool thread): sends the ring's contents until it is empty.</summary>
    internal void _asyncSend()
    {
        var ni = _networkInterface;
        var socket = _socket;
        if (ni is null || socket is null || !ni.valid() || !ni.IsCurrent(socket))
        {
            // The flag stays set: this sender starts no further task. A connection that failed
            // under it (not one closed on the main thread) still has to be closed and reported.
            Dbg.WARNING_MSG("PacketSender::_asyncSend(): network interface invalid!");
            if (ni is not null && socket is not null)
                ni.RequestClose(socket);
            return;
        }

        var length = _buffer.Length;
        while (true)
        {
            int position, chunk;
            lock (_sendingObj)
            {
                position = _spos % length;
                chunk = Math.Min(_wpos - _spos, length - position);
                if (chunk <= 0)
                {
                    _sending = false;
                    return;
                }
            }

            // The pending range is never written by send(), which only fills the free room, so the
            // blocking socket send runs without the lock: a server that stops reading stalls this
            // task, never the main thread.
            int sent;
            SocketError error;
            // A reply is never recorded before its request: the time is taken before the write.
            var recorder = ni.Shell.WireTap;
            long startedAt = recorder is null ? 0 : Stopwatch.GetTimestamp();
            try
            {
                sent = socket.Send(_buffer, position, chunk, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                sent = 0;
                error = SocketError.OperationAborted;
            }

            // What went into the socket is recorded here, off the main thread, before the
            // counters below give its room back to send().
            if (sent > 0)
                recorder?.Sent(_buffer.AsSpan(position, sent), startedAt);

            if (error != SocketError.Success)
            {
                if (ni.IsCurrent(socket))
                {
                    Dbg.ERROR_MSG(string.Format("PacketSender::_asyncSend(): send data error, disconnect from '{0}'! error = '{1}'",
                        NetworkInterface.RemoteEndPointText(socket), error));
                    ni.RequestClose(socket);
                }
                return; // the flag stays set: the connection is being closed
            }

            lock (_sendingObj)
            {
                _spos += sent;
                // Keep the counters small in a long busy stretch; their buffer positions do not change.
                if (_spos >= length)
                {
                    _spos -= length;
                    _wpos -= length;
                }
                if (_spos != _wpos)
                    continue;
            }

            // Drained. A message that follows close behind is taken by this task instead of a new
            // one: a short spin costs less than handing the next message to another pool thread.
            var spinner = new SpinWait();
            for (var i = 0; i < DrainSpins && Volatile.Read(ref _wpos) == Volatile.Read(ref _spos); i++)
                spinner.SpinOnce(sleep1Threshold: -1);

            lock (_sendingObj)
            {
                if (_spos == _wpos)
                {
                    _sending = false;
                    return;
                }
            }
        }
    }

    private void _onSent() => Interlocked.Decrement(ref s_runningTasks);

    private sealed class SendWorkItem(PacketSender sender) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                sender._asyncSendMethod();
            }
            catch (Exception e)
            {
                Dbg.ERROR_MSG("PacketSender::_asyncSend(): unexpected failure: " + e);
            }
            finally
            {
                sender._onSent();
            }
        }
    }
}
