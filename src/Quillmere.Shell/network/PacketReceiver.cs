using System.Diagnostics;
using System.Net.Sockets;

namespace Norvane;

/// <summary>
/// The incoming half of a connection: a receive loop on its own pool thread fills a ring buffer that
/// the main thread hands to the scripts' message reader. The ring has no lock: only the receive
/// thread moves <c>_wpos</c>, only the main thread moves <c>_rpos</c>, each publishing with an atomic
/// operation after the bytes are written or read. After the writer wraps it stops one byte short of
/// the read position, so equal positions always mean nothing is readable.
/// </summary>
#pragma warning disable CA1001 // the wait event holds no kernel handle unless one is asked for; the receive loop may still wait on it when the connection closes
public class PacketReceiver
#pragma warning restore CA1001
{
    private const int MaxSpaceWaits = 1000;
    private const int SpaceWaitMilliseconds = 5;

    private static int s_runningLoops;

    private readonly NetworkInterface? _networkInterface;
    private readonly byte[] _buffer;
    private int _wpos;
    private int _rpos;

    // A full ring waits SpaceWaitMilliseconds per retry, but process wakes it as soon as it has
    // made room: a fixed sleep would leave the socket unread long after the room was there.
    private readonly ManualResetEventSlim _spaceFreed = new(false, spinCount: 0);
    private int _waitingForSpace;

    public PacketReceiver(NetworkInterface networkInterface)
    {
        _networkInterface = networkInterface ?? throw new ArgumentNullException(nameof(networkInterface));
        _buffer = new byte[networkInterface.RECV_BUFFER_MAX];
    }

    /// <summary>Receive loops still running in this process (diagnostics and tests).</summary>
    internal static int RunningLoops => Volatile.Read(ref s_runningLoops);

    public NetworkInterface? networkInterface() => _networkInterface;

    internal byte[] Buffer => _buffer;

    internal int ReadPosition => Volatile.Read(ref _rpos);

    internal int WritePosition => Volatile.Read(ref _wpos);

    /// <summary>Starts the receive loop on a thread of its own: it blocks in the socket for the connection's life.</summary>
    public void startRecv()
    {
        Interlocked.Increment(ref s_runningLoops);
        Task.Factory.StartNew(static s => ((PacketReceiver)s!).RunLoop(), this,
            CancellationToken.None, TaskCreationOptions.LongRunning | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    private void RunLoop()
    {
        try
        {
            _asyncReceive();
        }
        catch (Exception e)
        {
            // Only socket errors are expected here; anything else must not take the process down.
            Dbg.ERROR_MSG("PacketReceiver::_asyncReceive(): unexpected failure: " + e);
        }
        finally
        {
            _onRecv();
        }
    }

    private void _onRecv() => Interlocked.Decrement(ref s_runningLoops);

    /// <summary>The receive loop (pool thread).</summary>
    internal void _asyncReceive()
    {
        var ni = _networkInterface;
        var socket = ni?.sock();
        if (ni is null || socket is null)
            return; // closed on the main thread before the loop began
        if (!ni.valid())
        {
            // The connection failed between the connect and this loop (a reset right after the
            // accept, seen by a send): it still has to end the way every failed connection does.
            Dbg.WARNING_MSG("PacketReceiver::_asyncReceive(): network interface invalid!");
            ni.RequestClose(socket);
            return;
        }

        while (true)
        {
            var space = _free();
            var retries = 0;
            while (space == 0)
            {
                if (!ni.IsCurrent(socket))
                    return; // closed on the main thread while waiting
                if (retries >= MaxSpaceWaits)
                {
                    Dbg.ERROR_MSG("PacketReceiver::_asyncReceive(): no space!");
                    ni.RequestClose(socket);
                    return;
                }
                space = _waitForSpace();
                // Only a wait that found no room counts (and is reported): one cut short by a
                // process that made room is just the reader keeping up.
                if (space == 0)
                {
                    retries++;
                    Dbg.WARNING_MSG("PacketReceiver::_asyncReceive(): waiting for space, Please adjust 'RECV_BUFFER_MAX'! retries=" + retries);
                }
            }

            int received;
            SocketError error;
            try
            {
                received = socket.Receive(_buffer, _wpos, space, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                received = 0;
                error = SocketError.OperationAborted;
            }

            if (error != SocketError.Success)
            {
                if (!ni.IsCurrent(socket))
                {
                    // The main thread closed this connection itself; nothing is left to report.
                    Dbg.DEBUG_MSG("PacketReceiver::_asyncReceive(): socket closed, receive loop ends.");
                    return;
                }
                Dbg.ERROR_MSG(string.Format("PacketReceiver::_asyncReceive(): receive error, disconnect from '{0}'! error = '{1}'",
                    NetworkInterface.RemoteEndPointText(socket), error));
                ni.RequestClose(socket);
                return;
            }

            if (received == 0)
            {
                if (!ni.IsCurrent(socket))
                    return;
                Dbg.WARNING_MSG(string.Format("PacketReceiver::_asyncReceive(): receive 0 bytes, disconnect from '{0}'!",
                    NetworkInterface.RemoteEndPointText(socket)));
                ni.RequestClose(socket);
                return;
            }

            // The bytes go to the main thread first and are counted and recorded after: only this
            // loop writes the buffer, so they stay as they are until its next read. The time is
            // taken before, so a reply the main thread sends to them never sorts before them.
            var piece = _buffer.AsSpan(_wpos, received);
            var recorder = ni.Shell.WireTap; // read once: a recorder started meanwhile waits for the next read
            long receivedAt = recorder is null ? 0 : Stopwatch.GetTimestamp();
            Interlocked.Add(ref _wpos, received);
            ni.Traffic.Received(piece);
            recorder?.Received(piece, receivedAt);
        }
    }

    // The reset comes before the flag and the flag (a full fence) before the re-check, so a process
    // that frees space after the re-check sees the flag and its signal ends this wait.
    private int _waitForSpace()
    {
        _spaceFreed.Reset();
        Interlocked.Exchange(ref _waitingForSpace, 1);
        var space = _free();
        if (space == 0)
        {
            _spaceFreed.Wait(SpaceWaitMilliseconds);
            space = _free();
        }
        Volatile.Write(ref _waitingForSpace, 0);
        return space;
    }

    /// <summary>Free room for the next receive: up to the end of the buffer, or up to one byte short of the reader after a wrap.</summary>
    internal int _free()
    {
        var r = Volatile.Read(ref _rpos);
        var length = _buffer.Length;

        if (_wpos == length)
        {
            if (r == 0)
                return 0;
            Interlocked.Exchange(ref _wpos, 0);
        }

        return r > _wpos ? r - _wpos - 1 : length - _wpos;
    }

    /// <summary>Hands the received bytes to the scripts' reader: once, or twice when they wrap the end of the buffer (main thread).</summary>
    public void process()
    {
        var w = Volatile.Read(ref _wpos);
        var r = _rpos;
        if (r == w)
            return;

        if (r < w)
        {
            NorvaneScripts.Process(_buffer, r, w - r);
        }
        else
        {
            var tail = _buffer.Length - r;
            if (tail > 0)
                NorvaneScripts.Process(_buffer, r, tail);
            // A reader that closed the connection over the first piece gets nothing more.
            if (w > 0 && (tail == 0 || StillServing()))
                NorvaneScripts.Process(_buffer, 0, w);
        }

        Interlocked.Exchange(ref _rpos, w);
        if (Volatile.Read(ref _waitingForSpace) != 0)
            _spaceFreed.Set();
    }

    private bool StillServing()
    {
        var ni = _networkInterface;
        return ni is not null && ReferenceEquals(ni.packetReceiver(), this) && ni.valid();
    }
}
