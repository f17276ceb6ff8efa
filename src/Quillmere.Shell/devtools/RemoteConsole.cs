using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// The remote console: a line protocol on a loopback port. A client's first line must be the
/// token printed when the console starts; after "ok" it receives the engine log as "log LEVEL text"
/// lines, and every line it sends is a Lua chunk run in the game's state on the main thread, answered
/// by "= results" (tab-separated) or "! error". Sockets are served on pool threads; only the chunks
/// reach the main thread, through <see cref="RunPending"/>.
/// </summary>
public sealed class RemoteConsole : IDisposable
{
    /// <summary>Longest line a client may send, in bytes; a longer one closes its connection.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Seconds a client has to send the token.</summary>
    public const double TokenSeconds = 10;

    /// <summary>CPU seconds a chunk may run before it is stopped.</summary>
    public static double ChunkSeconds { get; set; } = 2;

    private readonly TcpListener _listener;
    private readonly byte[] _token;
    private readonly ConcurrentQueue<(ConsoleClient Client, string Chunk)> _chunks = new();
    private readonly List<ConsoleClient> _clients = new();
    private readonly ConsoleLogTap _tap;
    private readonly CancellationTokenSource _stop = new();
    private ChunkRunner? _runner;

    private RemoteConsole(TcpListener listener, string token)
    {
        _listener = listener;
        Token = token;
        _token = Encoding.UTF8.GetBytes(token);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _tap = new ConsoleLogTap(this, EngineLog.Handler);
        EngineLog.Handler = _tap;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The address listened on: always the loopback address.</summary>
    public IPEndPoint Endpoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>The secret a client sends first. It is printed on the terminal, never written to the log.</summary>
    public string Token { get; }

    /// <summary>Listens on 127.0.0.1 only (0: a free port) and prints the address and token on the terminal.</summary>
    public static RemoteConsole? Start(int port, bool printToken = true)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try { listener.Start(); }
        catch (SocketException e)
        {
            EngineLog.Error("The remote console cannot listen on 127.0.0.1:{0}: {1}", port, e.Message);
            return null;
        }
        var console = new RemoteConsole(listener, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        if (printToken)
#pragma warning disable RS0030 // the token goes to the terminal that started the client, never into the log
            System.Console.WriteLine($"Remote console on 127.0.0.1:{console.Port}, token {console.Token}");
#pragma warning restore RS0030
        EngineLog.Info("Remote console listening on 127.0.0.1:{0} (its token is on the terminal).", console.Port);
        return console;
    }

    /// <summary>Main thread: runs the chunks clients sent since the last call.</summary>
    public void RunPending()
    {
        while (_chunks.TryDequeue(out var item))
        {
            var state = DeveloperTools.ScriptState;
            if (state is null || state.IsDisposed)
            {
                item.Client.Send("! there is no Lua state");
                continue;
            }
            if (_runner is null || _runner.State != state)
            {
                _runner?.Dispose();
                _runner = new ChunkRunner(state);
            }
            item.Client.Send(_runner.Run(item.Chunk, ChunkSeconds));
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient socket;
            try { socket = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            var client = new ConsoleClient(socket);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(ConsoleClient client)
    {
        try
        {
            using var tokenTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            tokenTimeout.CancelAfter(TimeSpan.FromSeconds(TokenSeconds));
            var first = await client.ReadLine(tokenTimeout.Token);
            if (first is null || !CryptographicOperations.FixedTimeEquals(first, _token))
            {
                await client.SendNow("error: wrong token");
                EngineLog.Warning("Remote console: a client on {0} sent a wrong token and was closed.", client.Remote);
                return;
            }
            await client.SendNow("ok");
            lock (_clients) _clients.Add(client);
            client.StartWriter(_stop.Token);
            EngineLog.Info("Remote console: client {0} connected.", client.Remote);
            while (true)
            {
                var line = await client.ReadLine(_stop.Token);
                if (line is null) break;
                var chunk = Encoding.UTF8.GetString(line).TrimEnd('\r');
                if (chunk.Length > 0) _chunks.Enqueue((client, chunk));
            }
        }
        catch (LineTooLongException)
        {
            await client.SendNow($"error: line longer than {MaxLineBytes} bytes");
            EngineLog.Warning("Remote console: client {0} sent a line longer than {1} bytes and was closed.", client.Remote, MaxLineBytes);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            bool wasKnown;
            lock (_clients) wasKnown = _clients.Remove(client);
            client.Dispose();
            if (wasKnown && !_stop.IsCancellationRequested) EngineLog.Info("Remote console: client {0} left.", client.Remote);
        }
    }

    internal void Broadcast(string line)
    {
        lock (_clients)
            foreach (var c in _clients) c.Send(line);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        _tap.Remove();
        lock (_clients)
        {
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
        }
        _runner?.Dispose();
    }

    private sealed class LineTooLongException : Exception;

    /// <summary>One connection: a line reader and a queue of lines to send, written by its own task.</summary>
    private sealed class ConsoleClient : IDisposable
    {
        private const int QueueLimit = 10_000;
        private readonly TcpClient _socket;
        private readonly NetworkStream _stream;
        private readonly byte[] _buffer = new byte[8192];
        private int _start, _end;
        private readonly ConcurrentQueue<string> _outgoing = new();
        private readonly SemaphoreSlim _signal = new(0);
        private int _queued, _dropped;

        public ConsoleClient(TcpClient socket)
        {
            _socket = socket;
            _socket.NoDelay = true;
            _stream = socket.GetStream();
            Remote = socket.Client.RemoteEndPoint?.ToString() ?? "?";
        }

        public string Remote { get; }

        /// <summary>The next line's bytes without its newline; null at the end of the stream.</summary>
        public async Task<byte[]?> ReadLine(CancellationToken cancel)
        {
            var line = new MemoryStream();
            while (true)
            {
                int nl = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (nl >= 0)
                {
                    line.Write(_buffer, _start, nl - _start);
                    _start = nl + 1;
                    if (line.Length > MaxLineBytes) throw new LineTooLongException();
                    return line.ToArray();
                }
                line.Write(_buffer, _start, _end - _start);
                _start = _end = 0;
                if (line.Length > MaxLineBytes) throw new LineTooLongException();
                int n = await _stream.ReadAsync(_buffer, cancel);
                if (n == 0) return null;
                _end = n;
            }
        }

        public async Task SendNow(string line)
        {
            try { await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n")); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        /// <summary>Queues a line (any thread). A client that does not read is sent a count of what it missed.</summary>
        public void Send(string line)
        {
            if (Interlocked.Increment(ref _queued) > QueueLimit)
            {
                Interlocked.Decrement(ref _queued);
                Interlocked.Increment(ref _dropped);
                return;
            }
            // Continuation lines of a multi-line text start with two spaces.
            _outgoing.Enqueue(line.Replace("\r\n", "\n").Replace("\n", "\n  "));
            _signal.Release();
        }

        public void StartWriter(CancellationToken cancel) => _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    await _signal.WaitAsync(cancel);
                    if (!_outgoing.TryDequeue(out var line)) continue;
                    Interlocked.Decrement(ref _queued);
                    int dropped = Interlocked.Exchange(ref _dropped, 0);
                    if (dropped > 0) line = $"log Warning the console dropped {dropped} lines this client did not read in time\n" + line;
                    await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"), cancel);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }, cancel);

        public void Dispose()
        {
            try { _socket.Dispose(); } catch (SocketException) { }
        }
    }

    /// <summary>Copies every log message to the console's clients and passes it on.</summary>
    private sealed class ConsoleLogTap(RemoteConsole console, ILogHandler next) : ILogHandler
    {
        public void Log(LogLevel level, string format, object?[] args)
        {
            next.Log(level, format, args);
            console.Broadcast(Line(level, EngineLog.Format(format, args)));
        }

        public void LogException(Exception exception, object? context)
        {
            next.LogException(exception, context);
            console.Broadcast(Line(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}"));
        }

        private static string Line(LogLevel level, string text) => $"log {level} {text}";

        public void Remove()
        {
            if (ReferenceEquals(EngineLog.Handler, this)) EngineLog.Handler = next;
        }
    }
}

/// <summary>
/// Runs a console chunk in the state: as an expression first ("return " + text), else as
/// statements; with a count hook that stops it after a CPU-time limit (the chunk runs in the
/// interpreter so the hook fires), and with any hook the profiler had put back afterwards.
/// </summary>
internal sealed class ChunkRunner : IDisposable
{
    private const string Script = """
        local loadstring, pcall, select, tostring, clock, sethook, gethook, concat =
              loadstring, pcall, select, tostring, os.clock, debug.sethook, debug.gethook, table.concat
        local joff = jit and jit.off
        local function pack(...) return select("#", ...), { ... } end
        return function(code, limit)
          -- An expression first; through select, so an error raised by it still names its line.
          local fn, err = loadstring("return select(1, " .. code .. "\n)", "=console")
          if not fn then fn, err = loadstring(code, "=console") end
          if not fn then return "! " .. tostring(err) end
          if joff then joff(fn, true) end
          local deadline = clock() + limit
          local oldHook, oldMask, oldCount = gethook()
          local stopped = false
          sethook(function()
            if clock() > deadline then stopped = true; sethook(); error("the chunk ran longer than " .. limit .. " s and was stopped", 2) end
          end, "", 1000)
          local n, res = pack(pcall(fn))
          sethook()
          if oldHook then sethook(oldHook, oldMask, oldCount) end
          if not res[1] then return "! " .. tostring(res[2]) end
          local out = {}
          for i = 2, n do out[#out + 1] = tostring(res[i]) end
          return "= " .. concat(out, "\t")
        end
        """;

    private readonly LuaFunction _run;

    public ChunkRunner(LuaState state)
    {
        State = state;
        _run = (LuaFunction)state.DoString(Script, "=quillmere.console")[0]!;
    }

    public LuaState State { get; }

    public string Run(string chunk, double seconds)
    {
        try { return _run.Call(chunk, seconds)[0] as string ?? "! no result"; }
        catch (LuaScriptException e) { return "! " + e.Message; }
    }

    public void Dispose() => _run.Dispose();
}
