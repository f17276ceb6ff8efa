using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.DevTools.Debugger;

/// <summary>
/// The script debugger's connection: the Debug Adapter Protocol on 127.0.0.1 only, one editor at a
/// time, which must send the token printed at start as the "token" argument of its attach request.
/// A thread of its own reads requests and answers what needs no script state; the rest queue for
/// the main thread (<see cref="LuaDebugSession"/>), which serves them each frame or, while stopped
/// at a breakpoint, from inside the stopped script.
/// </summary>
public sealed class DebugAdapterServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly DevToolToken _token;
    private Connection? _client;

    /// <summary>Seconds a client has to attach with the token.</summary>
    public const double AttachSeconds = 10;

    private DebugAdapterServer(TcpListener listener, DevToolToken token, Func<LuaState?> scriptState)
    {
        _listener = listener;
        _token = token;
        Session = new LuaDebugSession(scriptState);
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Token => _token.Text;

    /// <summary>The main-thread side: breakpoints, the hook and the stopped state.</summary>
    public LuaDebugSession Session { get; }

    /// <summary>Listens on 127.0.0.1 only (0: a free port) and prints the address and token on the terminal.</summary>
    public static DebugAdapterServer? Start(int port, Func<LuaState?> scriptState, bool printToken = true)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try { listener.Start(); }
        catch (SocketException e)
        {
            EngineLog.Error("The debugger cannot listen on 127.0.0.1:{0}: {1}", port, e.Message);
            return null;
        }
        var server = new DebugAdapterServer(listener, new DevToolToken(), scriptState);
        if (printToken)
#pragma warning disable RS0030 // the token goes to the terminal that started the client, never into the log
            System.Console.WriteLine($"Debugger on 127.0.0.1:{server.Port}, token {server.Token}");
#pragma warning restore RS0030
        EngineLog.Info("Debugger listening on 127.0.0.1:{0} (its token is on the terminal).", server.Port);
        return server;
    }

    /// <summary>Main thread, each frame: follows a new script state and serves queued requests.</summary>
    public void Tick() => Session.Tick();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient socket;
            try { socket = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // A client that just left may not have noticed yet.
            for (int i = 0; i < 10 && _client is { IsOpen: true }; i++) await Task.Delay(50).ConfigureAwait(false);
            if (_client is { IsOpen: true })
            {
                // One editor at a time: a second is told so and closed.
                using var refused = new Connection(socket, this);
                await refused.SendNow(Connection.Event("output", new JsonObject { ["category"] = "important", ["output"] = "another editor is attached\n" })).ConfigureAwait(false);
                continue;
            }
            var client = new Connection(socket, this);
            _client = client;
            _ = Task.Run(() => client.Serve(_stop.Token));
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _client?.Dispose();
        Session.Dispose();
        _stop.Dispose();
    }

    /// <summary>One editor's connection: the request reader, an ordered writer, and the attach check.</summary>
    internal sealed class Connection : IDisposable, IDebugClient
    {
        private readonly TcpClient _socket;
        private readonly NetworkStream _stream;
        private readonly DebugAdapterServer _server;
        private readonly Channel<JsonObject> _out = Channel.CreateUnbounded<JsonObject>(new UnboundedChannelOptions { SingleReader = true });
        private int _seq;
        private volatile bool _attached;
        private volatile bool _open = true;

        public Connection(TcpClient socket, DebugAdapterServer server)
        {
            _socket = socket;
            _socket.NoDelay = true;
            _stream = socket.GetStream();
            _server = server;
        }

        public bool IsOpen => _open;

        public async Task Serve(CancellationToken cancel)
        {
            _ = Task.Run(() => WriteLoop(cancel), cancel);
            // A client that does not attach in time gives its place up (one editor at a time).
            using var attachDeadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            attachDeadline.CancelAfter(TimeSpan.FromSeconds(AttachSeconds));
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    JsonObject? message = await DapFraming.ReadAsync(_stream, _attached ? cancel : attachDeadline.Token).ConfigureAwait(false);
                    if (message is null) break;
                    if (!Handle(message)) break;
                }
            }
            catch (DapProtocolException e)
            {
                EngineLog.Warning("Debugger: closed a client that sent {0}.", e.Message);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
            finally
            {
                _open = false;
                // Whatever it left (breakpoints, a stop) ends with it: the game goes on.
                if (_attached) _server.Session.Enqueue(new DebugRequest(this, "disconnect", new JsonObject(), -1));
                _out.Writer.TryComplete();
            }
        }

        /// <summary>Answers what needs no script state; queues the rest. False closes the connection.</summary>
        private bool Handle(JsonObject message)
        {
            if (message["type"]?.GetValueKind() != System.Text.Json.JsonValueKind.String || (string?)message["type"] != "request")
                return true;
            string command = message["command"] is JsonValue c && c.TryGetValue(out string? s) ? s : "";
            int seq = message["seq"] is JsonValue q && q.TryGetValue(out int n) ? n : 0;
            var args = message["arguments"] as JsonObject ?? new JsonObject();
            switch (command)
            {
                case "initialize":
                    Respond(seq, command, true, null, Capabilities());
                    return true;
                case "attach":
                    string? token = args["token"] is JsonValue t && t.TryGetValue(out string? ts) ? ts : null;
                    if (!_server._token.Matches(token))
                    {
                        Respond(seq, command, false, "wrong token: use the one the client printed at start (\"Debugger on 127.0.0.1:PORT, token HEX\")");
                        EngineLog.Warning("Debugger: a client sent a wrong token and was closed.");
                        _out.Writer.TryComplete();
                        return false;
                    }
                    _attached = true;
                    Respond(seq, command, true);
                    Send(Event("initialized", null));
                    return true;
                case "launch":
                    Respond(seq, command, false, "the game is started on its own with --debug PORT; attach to it");
                    return true;
                case "configurationDone":
                    Respond(seq, command, _attached, _attached ? null : "attach first");
                    return true;
            }
            if (!_attached)
            {
                Respond(seq, command, false, "attach first, with the token");
                return command != "disconnect";
            }
            if (command == "disconnect")
            {
                // Answered here, before the connection closes; the main thread drops what the editor left.
                Respond(seq, command, true);
                return false;
            }
            _server.Session.Enqueue(new DebugRequest(this, command, args, seq));
            return true;
        }

        private static JsonObject Capabilities() => new()
        {
            ["supportsConfigurationDoneRequest"] = true,
            ["supportsConditionalBreakpoints"] = true,
            ["supportsEvaluateForHovers"] = true,
            ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
            {
                ["filter"] = "error",
                ["label"] = "Script errors",
                ["description"] = "Stop where a script error is raised that reaches the shell",
                ["default"] = false,
            }),
        };

        public void Respond(int requestSeq, string command, bool success, string? message = null, JsonNode? body = null)
        {
            var r = new JsonObject
            {
                ["type"] = "response",
                ["request_seq"] = requestSeq,
                ["success"] = success,
                ["command"] = command,
            };
            if (message is not null) r["message"] = message;
            if (body is not null) r["body"] = body;
            Send(r);
        }

        public static JsonObject Event(string name, JsonNode? body)
        {
            var e = new JsonObject { ["type"] = "event", ["event"] = name };
            if (body is not null) e["body"] = body;
            return e;
        }

        public void Send(JsonObject message)
        {
            if (!_open) return;
            _out.Writer.TryWrite(message);
        }

        public async Task SendNow(JsonObject message)
        {
            message["seq"] = Interlocked.Increment(ref _seq);
            try { await _stream.WriteAsync(DapFraming.Frame(message)).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        private async Task WriteLoop(CancellationToken cancel)
        {
            try
            {
                await foreach (var m in _out.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                {
                    m["seq"] = Interlocked.Increment(ref _seq);
                    await _stream.WriteAsync(DapFraming.Frame(m), cancel).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
            finally { Dispose(); }
        }

        public void Dispose()
        {
            _open = false;
            _socket.Dispose();
        }
    }
}

/// <summary>Where a request came from: answers go back to it.</summary>
public interface IDebugClient
{
    bool IsOpen { get; }

    void Respond(int requestSeq, string command, bool success, string? message = null, JsonNode? body = null);

    void Send(JsonObject message);
}

/// <summary>A request for the main thread.</summary>
public sealed record DebugRequest(IDebugClient Client, string Command, JsonObject Arguments, int Seq);
