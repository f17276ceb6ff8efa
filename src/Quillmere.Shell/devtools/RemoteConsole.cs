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

    /// <summary>Seconds a chunk may run before it is stopped.</summary>
    public static double ChunkSeconds { get; set; } = 2;

    /// <summary>
    /// Seconds of a frame the console's chunks share: once they have used it, the rest wait for the
    /// next frame, so a flood of small chunks slows the console, not the game.
    /// </summary>
    public const double FrameBudgetSeconds = 0.02;

    /// <summary>Chunks a client may have waiting; past that its connection is not read until they have run.</summary>
    public const int MaxPendingChunks = 64;

    /// <summary>A line asking for the completions of a name; answered by "? " and the completions, tab-separated.</summary>
    public const string CompletePrefix = "?complete ";

    private readonly TcpListener _listener;
    private readonly byte[] _token;
    private readonly ConcurrentQueue<(ConsoleClient Client, string Chunk)> _chunks = new();
    private readonly FoldedWarnings _warnings = new("Remote console");
    private readonly List<ConsoleClient> _clients = new();
    private readonly ConsoleLogTap _tap;
    private readonly CancellationTokenSource _stop = new();
    private ChunkRunner? _runner;
    private bool _disposed;

    private RemoteConsole(TcpListener listener, string token)
    {
        _listener = listener;
        Token = token;
        _token = Encoding.UTF8.GetBytes(token);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The console streams the log of the client it was started in (the process's when there is none).
        _tap = new ConsoleLogTap(this, EngineHost.CurrentOrNull);
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Chunks received and not yet run.</summary>
    public int PendingChunks => _chunks.Count;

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
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < FrameBudgetSeconds
               && _chunks.TryDequeue(out var item))
        {
            item.Client.ChunkDone();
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
            if (item.Chunk.StartsWith(CompletePrefix, StringComparison.Ordinal))
            {
                item.Client.Send("? " + string.Join('\t', _runner.Complete(item.Chunk[CompletePrefix.Length..])));
                continue;
            }
            var answer = _runner.Run(item.Chunk, ChunkSeconds);
            item.Client.Send(answer.Line);
            if (answer.ExitCode is { } code)
            {
                EngineLog.Info("Remote console: a chunk asked the game to end with exit code {0}.", code);
                EngineHost.Quit(code);
            }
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
            // A client on a terminal that ends lines with "\r\n" sends the same token.
            if (first is { Length: > 0 } && first[^1] == (byte)'\r') first = first[..^1];
            if (first is null || !CryptographicOperations.FixedTimeEquals(first, _token))
            {
                await client.SendNow("error: wrong token");
                _warnings.Report("wrong token", "clients sent a wrong token and were closed",
                    $"Remote console: a client on {client.Remote} sent a wrong token and was closed.");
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
                if (chunk.Length == 0) continue;
                await client.WaitForChunkSlot(_stop.Token);
                _chunks.Enqueue((client, chunk));
            }
        }
        catch (LineTooLongException)
        {
            await client.SendNow($"error: line longer than {MaxLineBytes} bytes");
            _warnings.Report("long line", $"clients sent a line longer than {MaxLineBytes} bytes and were closed",
                $"Remote console: client {client.Remote} sent a line longer than {MaxLineBytes} bytes and was closed.");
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
        if (_disposed) return;
        _disposed = true;
        _listener.Stop();
        _tap.Remove();
        _warnings.Flush();
        lock (_clients)
        {
            // The last answers (an exit's, say) reach the clients before the sockets close.
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;
            foreach (var c in _clients)
                SpinWait.SpinUntil(() => !c.HasOutgoing || System.Diagnostics.Stopwatch.GetTimestamp() > until);
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
        }
        _stop.Cancel();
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
        private readonly SemaphoreSlim _chunkSlots = new(MaxPendingChunks);

        /// <summary>Waits until the client has fewer than <see cref="MaxPendingChunks"/> chunks waiting, then takes a slot.</summary>
        public Task WaitForChunkSlot(CancellationToken cancel) => _chunkSlots.WaitAsync(cancel);

        /// <summary>Main thread: one of the client's chunks was taken to run.</summary>
        public void ChunkDone() => _chunkSlots.Release();

        /// <summary>Lines queued and not yet written.</summary>
        public bool HasOutgoing => Volatile.Read(ref _queued) > 0;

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
                    int dropped = Interlocked.Exchange(ref _dropped, 0);
                    if (dropped > 0) line = $"log Warning the console dropped {dropped} lines this client did not read in time\n" + line;
                    await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"), cancel);
                    Interlocked.Decrement(ref _queued);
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
    private sealed class ConsoleLogTap : ILogHandler
    {
        private readonly RemoteConsole console;
        private readonly EngineHost? host;
        private readonly ILogHandler? hostHandler;
        private readonly ILogHandler next;

        public ConsoleLogTap(RemoteConsole console, EngineHost? host)
        {
            this.console = console;
            this.host = host;
            if (host is not null)
            {
                hostHandler = host.LogHandler;
                next = hostHandler ?? EngineLog.Handler;
                host.LogHandler = this;
            }
            else
            {
                next = EngineLog.Handler;
                EngineLog.Handler = this;
            }
        }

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

        private static string Line(LogLevel level, string text) => $"log {level} {LogEscaping.ForTerminal(text)}";

        public void Remove()
        {
            if (host is not null)
            {
                if (ReferenceEquals(host.LogHandler, this)) host.LogHandler = hostHandler;
            }
            else if (ReferenceEquals(EngineLog.Handler, this))
            {
                EngineLog.Handler = next;
            }
        }
    }
}

/// <summary>What a console chunk gave: the answer line, and the exit code when it asked the game to end.</summary>
internal readonly record struct ChunkAnswer(string Line, int? ExitCode);

/// <summary>
/// Runs a console chunk in the state: as an expression first ("return " + text), else as
/// statements, under the state's time limit (a chunk cannot catch its way past it or remove it),
/// with the JIT off for it so the limit's hook fires. Results are shown with table contents up to a
/// bounded depth and length. <c>os.exit</c> inside a chunk ends the game in order instead of
/// killing the process. Also completes global and member names.
/// </summary>
internal sealed class ChunkRunner : IDisposable
{
    private const string Script = """
        return function(hooks, membersOf)
        local runLimited = hooks.runLimited
        local loadstring, select, tostring, type, pairs, next, rawget, getmetatable, pcall, tonumber =
              loadstring, select, tostring, type, pairs, next, rawget, getmetatable, pcall, tonumber
        local concat, sort, format, rep = table.concat, table.sort, string.format, string.rep
        local joff = jit and jit.off
        local MAX_DEPTH, MAX_ITEMS, MAX_CHARS = 3, 24, 8000
        local EXIT = {}

        local function keyText(k)
          if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
          if type(k) == "string" then return "[" .. format("%q", k) .. "]" end
          return "[" .. tostring(k) .. "]"
        end
        local function keyOrder(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == "number" or ta == "string" then return a < b end
          return tostring(a) < tostring(b)
        end
        -- A value as text; tables with their contents, a table with __tostring as that text.
        local function show(v, depth, seen, out)
          local t = type(v)
          if t == "string" then out[#out + 1] = format("%q", v) return end
          if t ~= "table" then out[#out + 1] = tostring(v) return end
          local meta = getmetatable(v)
          if type(meta) == "table" and rawget(meta, "__tostring") then out[#out + 1] = tostring(v) return end
          if seen[v] then out[#out + 1] = "<cycle>" return end
          if depth >= MAX_DEPTH then out[#out + 1] = next(v) == nil and "{}" or "{…}" return end
          seen[v] = true
          local keys, n = {}, #v
          for k in pairs(v) do
            if not (type(k) == "number" and k >= 1 and k <= n and k % 1 == 0) then keys[#keys + 1] = k end
          end
          sort(keys, keyOrder)
          out[#out + 1] = "{"
          local shown, total = 0, n + #keys
          for i = 1, n do
            if shown >= MAX_ITEMS then break end
            out[#out + 1] = shown == 0 and " " or ", "
            show(v[i], depth + 1, seen, out)
            shown = shown + 1
          end
          for _, k in ipairs(keys) do
            if shown >= MAX_ITEMS then break end
            out[#out + 1] = shown == 0 and " " or ", "
            out[#out + 1] = keyText(k) .. " = "
            show(v[k], depth + 1, seen, out)
            shown = shown + 1
          end
          if shown < total then out[#out + 1] = format(", … (%d more)", total - shown) end
          out[#out + 1] = shown == 0 and "}" or " }"
          seen[v] = nil
        end
        local function display(v)
          if type(v) ~= "table" then return tostring(v) end
          local out = {}
          show(v, 0, {}, out)
          local text = concat(out)
          if #text > MAX_CHARS then text = text:sub(1, MAX_CHARS) .. "…" end
          return text
        end

        local function pack(...) return select("#", ...), { ... } end

        local function run(code, limit)
          -- An expression first; through select, so an error raised by it still names its line.
          local fn, err = loadstring("return select(1, " .. code .. "\n)", "=console")
          if not fn then fn, err = loadstring(code, "=console") end
          if not fn then return "! " .. tostring(err) end
          if joff then joff(fn, true) end
          local exitCode
          local exit = os.exit
          os.exit = function(code)
            if code == true or code == nil then exitCode = 0
            elseif code == false then exitCode = 1
            else exitCode = tonumber(code) or 1 end
            error(EXIT, 0)
          end
          local n, res = pack(runLimited(limit, "the chunk ran longer than " .. limit .. " s and was stopped", fn))
          os.exit = exit
          if exitCode then return "= exiting with code " .. exitCode, exitCode end
          if not res[1] then return "! " .. tostring(res[2]) end
          local out = {}
          for i = 2, n do out[#out + 1] = display(res[i]) end
          return "= " .. concat(out, "\t")
        end

        -- Names that complete the last name of the text: globals, a table's fields, the members of
        -- an exported class or object (a.b, a:b).
        local function fieldsOf(v, out, methodsOnly)
          local seenTables = 0
          while type(v) == "table" and seenTables < 8 do
            for k, x in pairs(v) do
              if type(k) == "string" and (not methodsOnly or type(x) == "function") then out[k] = true end
            end
            local meta = getmetatable(v)
            v = type(meta) == "table" and rawget(meta, "__index") or nil
            seenTables = seenTables + 1
          end
        end
        local function membersInto(name, out, methodsOnly)
          local list = type(name) == "string" and membersOf(name)
          if not list then return end
          for _, entry in ipairs(list) do
            local kind, member = entry:match("^(%S+) (.+)$")
            if kind == "method" or (not methodsOnly and kind ~= "sset" and kind ~= "set") then out[member] = true end
          end
        end
        local function complete(text)
          local chain = text:match("[%w_%.:]*$") or ""
          local base, sep, partial = chain:match("^(.-)([%.:]?)([%w_]*)$")
          local names = {}
          if sep == "" then
            fieldsOf(_G, names, false)
          else
            local ok, v = pcall(function()
              local x = _G
              for part in base:gmatch("[^%.:]+") do x = x[part] end
              return x
            end)
            if not ok or v == nil then return "" end
            local methodsOnly = sep == ":"
            if type(v) == "table" then
              fieldsOf(v, names, methodsOnly)
              for k, x in pairs(_G) do if x == v then membersInto(k, names, methodsOnly) end end
            end
            local meta = getmetatable(v)
            if type(meta) == "table" then membersInto(rawget(meta, "__name"), names, methodsOnly) end
          end
          local found = {}
          for k in pairs(names) do
            if k:sub(1, #partial) == partial then found[#found + 1] = text:sub(1, #text - #partial) .. k end
          end
          sort(found)
          return concat(found, "\t")
        end
        return run, complete
        end
        """;

    private readonly LuaFunction _run;
    private readonly LuaFunction _complete;

    public ChunkRunner(LuaState state)
    {
        State = state;
        using var hooks = state.Hooks();
        using var members = state.MembersFunction();
        using var make = (LuaFunction)state.DoString(Script, "=quillmere.console")[0]!;
        var results = make.Call(hooks, members);
        _run = (LuaFunction)results[0]!;
        _complete = (LuaFunction)results[1]!;
    }

    public LuaState State { get; }

    public ChunkAnswer Run(string chunk, double seconds)
    {
        try
        {
            var r = _run.Call(chunk, seconds);
            int? exit = r.Length > 1 && r[1] is double code ? (int)code : null;
            return new ChunkAnswer(r[0] as string ?? "! no result", exit);
        }
        catch (LuaScriptException e) { return new ChunkAnswer("! " + e.Message, null); }
    }

    /// <summary>The completions of the text's last name, each the whole text completed.</summary>
    public IReadOnlyList<string> Complete(string text)
    {
        try { return _complete.Call(text)[0] is string s && s.Length > 0 ? s.Split('\t') : []; }
        catch (LuaScriptException) { return []; }
    }

    public void Dispose()
    {
        _run.Dispose();
        _complete.Dispose();
    }
}
