/*
 * Connects an editor's debug requests to the debugger code loaded into a Lua state. Enqueue puts
 * requests on a queue, and the main thread takes them off in one of two places: Tick and Serve
 * while the game runs, or the OnWait loop while a script is stopped. In both, work for Lua goes
 * out as a command name with JSON text and comes back as JSON text, which Reply turns into a
 * response. Attach must have succeeded before commands can run, which Live checks. Breakpoints and
 * the break-on-error flag are kept here, so each newly attached state can be given them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Lua.Binding;
using static Quillmere.Lua.Native.LuaApi;

namespace Quillmere.Shell.DevTools.Debugger;

/// <summary>
/// The debugger's main-thread side. It attaches to each script state as the state starts (before
/// any game script runs, so every file loads instrumented), keeps the editor's breakpoints by file
/// across restarts and reloads, serves requests between frames and, while a script is stopped,
/// serves them from inside the stop: the main thread waits there, the frame does not go on.
/// </summary>
public sealed unsafe class LuaDebugSession : IDisposable
{
    /// <summary>
    /// Asked again on each Attach, because the state the game names can change or still be null.
    /// </summary>
    private readonly Func<LuaState?> _scriptState;
    /// <summary>
    /// The hand-over point between threads: Enqueue adds to it, and only Tick and OnWait take from
    /// it.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<DebugRequest> _queue = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate the constructor added.
    /// </summary>
    private readonly Action<LuaState> _onStart;
    /// <summary>
    /// Keyed by the path exactly as the editor sent it, with case significant. Each value is the
    /// full argument object of the Lua setBreakpoints command, ready to be sent again.
    /// </summary>
    private readonly Dictionary<string, JsonObject> _breakpoints = new(StringComparer.Ordinal);
    private bool _breakOnError;
    /// <summary>
    /// A normal handle, so the session is not collected while native code holds only its raw
    /// pointer.
    /// </summary>
    private GCHandle _self;
    private LuaState? _lua;
    private LuaFunction? _command, _tick;
    /// <summary>
    /// The request whose command was last handed to Lua during a stop. It decides how OnWait reads
    /// its text: set, the text is that command's result; null, it is a new stop event.
    /// </summary>
    private DebugRequest? _pending;
    /// <summary>
    /// The sender of the latest request taken from the queue. Stop and continue events go to it,
    /// and a stop lasts only while it is open.
    /// </summary>
    private IDebugClient? _client;
    // The game's main thread: the session is built there, and its scripts start there.
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    internal LuaDebugSession(Func<LuaState?> scriptState)
    {
        _scriptState = scriptState;
        _self = GCHandle.Alloc(this);
        _onStart = Attach;
        // Comes last: Attach needs the handle and the state getter to be set already.
        LuaStartup.Add(_onStart);
    }

    /// <summary>True while a script is stopped (the main thread is inside the stop).</summary>
    public bool IsStopped { get; private set; }

    /// <summary>
    /// A request that arrives after Dispose is dropped without an answer.
    /// </summary>
    internal void Enqueue(DebugRequest request)
    {
        try { _queue.Add(request); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>A state starts: the debugger's Lua side goes in first, then every file loads instrumented.</summary>
    private void Attach(LuaState state)
    {
        // Startup hooks run for every state of the process, and other clients (bots, tests) start
        // theirs on their own threads: attach only to the state the game names, or, before it names
        // one, to a state started on the game's main thread. Any other would be driven from two threads.
        if (_scriptState() is { } current ? current != state : Environment.CurrentManagedThreadId != _mainThread) return;
        // Runs only once the state is accepted, so a foreign state does not disturb the current
        // attachment. If a step below fails, the session stays detached and Live is false.
        Detach();
        // The chunk runs as a closure over this session's wait.
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        byte[] code = System.Text.Encoding.UTF8.GetBytes(LuaDebugRuntime.Source);
        fixed (byte* p = code)
        fixed (byte* name = "=quillmere.debugger\0"u8)
        {
            if (luaL_loadbuffer(L, p, (nuint)code.Length, name) != LUA_OK)
            {
                EngineLog.Error("Debugger: its Lua side does not compile: {0}", ReadString(L, -1));
                lua_settop(L, top);
                return;
            }
        }
        // The session pointer becomes the closure's single upvalue, which is where Wait looks for
        // it.
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(_self));
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Wait, 1);
        // The line hook takes the debugger's slot of the state's shared hook.
        using (LuaTable hooks = state.Hooks()) hooks.Push();
        // The chunk gets two arguments, the wait closure and the hooks table, in that order.
        if (lua_pcall(L, 2, 1, 0) != LUA_OK)
        {
            EngineLog.Error("Debugger: its Lua side failed to start: {0}", ReadString(L, -1));
            lua_settop(L, top);
            return;
        }
        lua_settop(L, top);
        // Set only after the Lua side has started, so a failed start leaves the state's files
        // loading without instrumentation.
        state.SourceFilter = SourceInstrumenter.Instrument;
        _lua = state;
        _command = (LuaFunction?)state.DoString("return package.loaded['quillmere.debugger'].command", "=debugger")[0];
        _tick = (LuaFunction?)state.DoString("return package.loaded['quillmere.debugger'].tick", "=debugger")[0];
        // Breakpoints outlive the state (F5): the new one gets them all.
        foreach (var args in _breakpoints.Values) RunCommand("setBreakpoints", args);
        if (_breakOnError) RunCommand("exceptions", new JsonObject { ["error"] = true });
    }

    private void Detach()
    {
        _command?.Dispose();
        _tick?.Dispose();
        _command = _tick = null;
        // A disposed state must not be touched; a living one stops instrumenting the files it
        // loads from now on.
        if (_lua is { IsDisposed: false } old) old.SourceFilter = null;
        _lua = null;
    }

    /// <summary>
    /// The precondition of RunCommand and of the tick call, both of which use their function
    /// without a null check.
    /// </summary>
    private bool Live => _lua is { IsDisposed: false } && _command is { IsAlive: true };

    /// <summary>Main thread, each frame: serves the requests that came since the last frame.</summary>
    public void Tick()
    {
        if (Live) _tick!.TryCall();
        // Drains what is queued without waiting, so an empty queue costs the frame almost nothing.
        while (_queue.TryTake(out var r))
        {
            // Set before serving: if the command itself leads into a stop, OnWait already needs to
            // know whom to notify.
            _client = r.Client;
            Serve(r);
        }
    }

    /// <summary>
    /// Handles one request while no stopped frame is needed. OnWait also calls it during a stop,
    /// for the two breakpoint commands.
    /// </summary>
    private void Serve(DebugRequest r)
    {
        switch (r.Command)
        {
            case "disconnect":
                // Lua lets go first, then the stored breakpoints are cleared, so the next state
                // starts without them. A negative Seq marks a disconnect that expects no response.
                if (Live) RunCommand("detach", new JsonObject());
                _breakpoints.Clear();
                _breakOnError = false;
                if (r.Seq >= 0) r.Client.Respond(r.Seq, r.Command, true);
                return;
            case "setBreakpoints":
                SetBreakpoints(r);
                return;
            case "setExceptionBreakpoints":
                // A missing or non-array filter list turns breaking on errors off. The flag is
                // stored even without a live state, and Attach applies it later.
                _breakOnError = r.Arguments["filters"] is JsonArray f && f.Any(x => (string?)x == "error");
                if (Live) RunCommand("exceptions", new JsonObject { ["error"] = _breakOnError });
                r.Client.Respond(r.Seq, r.Command, true, null, new JsonObject { ["breakpoints"] = new JsonArray() });
                return;
            case "threads":
                Answer(r, "threads", new JsonObject(), result => new JsonObject { ["threads"] = AsArray(result) });
                return;
            case "pause":
                Answer(r, "pause", new JsonObject(), _ => null);
                return;
            case "continue":
                // Nothing is stopped here, so there is nothing to resume and the request simply
                // succeeds.
                r.Client.Respond(r.Seq, r.Command, true, null, new JsonObject { ["allThreadsContinued"] = true });
                return;
            case "evaluate":
                Answer(r, "evaluate", r.Arguments, EvaluateBody);
                return;
            default:
                r.Client.Respond(r.Seq, r.Command, false, r.Command is "next" or "stepIn" or "stepOut" or "stackTrace" or "scopes" or "variables"
                    ? "the game is running, not stopped" : $"'{r.Command}' is not supported");
                return;
        }
    }

    private void SetBreakpoints(DebugRequest r)
    {
        string? path = r.Arguments["source"]?["path"]?.GetValue<string>();
        if (path is null)
        {
            r.Client.Respond(r.Seq, r.Command, false, "setBreakpoints needs source.path");
            return;
        }
        var list = new JsonArray();
        foreach (var bp in r.Arguments["breakpoints"] as JsonArray ?? new JsonArray())
        {
            // Entries without an integer line are skipped, so the indexes below follow the
            // filtered list, not the request.
            if (bp?["line"] is not JsonValue lv || !lv.TryGetValue(out int line)) continue;
            var entry = new JsonObject { ["line"] = line };
            if (bp["condition"] is JsonValue cv && cv.TryGetValue(out string? condition) && condition.Length > 0) entry["condition"] = condition;
            list.Add(entry);
        }
        var args = new JsonObject { ["path"] = path, ["breakpoints"] = list };
        // The list replaces everything known for the file, and an empty one forgets it. Lua is
        // still sent the empty list below, so it can drop its own. The stored copy is a clone,
        // independent of the object sent now.
        if (list.Count == 0) _breakpoints.Remove(path); else _breakpoints[path] = (JsonObject)args.DeepClone();
        string? result = Live ? RunCommand("setBreakpoints", args) : null;
        var moved = result is not null && JsonNode.Parse(result)?["lines"] is JsonArray lines ? lines : null;
        var body = new JsonArray();
        for (int i = 0; i < list.Count; i++)
        {
            int asked = list[i]!["line"]!.GetValue<int>();
            // Lua may move a breakpoint to another line. Asked for 10 and answered 12, it is
            // reported verified at 12; answered 0, it is reported unverified at 10. Without an
            // answer from Lua, such as when no state is live, the asked line is reported as
            // verified.
            int at = moved is not null && i < moved.Count && moved[i] is JsonValue m && m.TryGetValue(out int ml) ? ml : asked;
            bool verified = at > 0;
            body.Add(new JsonObject
            {
                ["id"] = i + 1,
                ["verified"] = verified || moved is null,
                ["line"] = verified ? at : asked,
                ["source"] = new JsonObject { ["path"] = path },
                ["message"] = verified || moved is null ? null : "no code on or after this line",
            });
        }
        r.Client.Respond(r.Seq, r.Command, true, null, new JsonObject { ["breakpoints"] = body });
    }

    private void Answer(DebugRequest r, string command, JsonObject args, Func<JsonNode?, JsonNode?> body)
    {
        if (!Live)
        {
            r.Client.Respond(r.Seq, r.Command, false, "there is no script state");
            return;
        }
        string? result = RunCommand(command, args);
        Reply(r, result, body);
    }

    /// <summary>
    /// An object with a string "error" becomes a failed response carrying that text. A null or
    /// unparsable result reaches body as null, so body must accept null.
    /// </summary>
    private static void Reply(DebugRequest r, string? result, Func<JsonNode?, JsonNode?> body)
    {
        JsonNode? parsed = null;
        try { parsed = result is null ? null : JsonNode.Parse(result); }
        catch (System.Text.Json.JsonException) { }
        if (parsed is JsonObject o && o["error"] is JsonValue e && e.TryGetValue(out string? message))
        {
            r.Client.Respond(r.Seq, r.Command, false, message);
            return;
        }
        r.Client.Respond(r.Seq, r.Command, true, null, body(parsed));
    }

    /// <summary>
    /// The values are cloned because a JSON node can have only one parent and these still belong to
    /// v. A null v gives "nil" with variables reference 0.
    /// </summary>
    private static JsonObject EvaluateBody(JsonNode? v) => new()
    {
        ["result"] = v?["value"]?.DeepClone() ?? "nil",
        ["type"] = v?["type"]?.DeepClone(),
        ["variablesReference"] = v?["variablesReference"]?.DeepClone() ?? 0,
    };

    private static JsonArray AsArray(JsonNode? n) => n as JsonArray ?? new JsonArray();

    /// <summary>
    /// Returns the JSON text Lua gave, or null if the script raised an error or its first result
    /// was not a string. The caller must have checked Live.
    /// </summary>
    private string? RunCommand(string command, JsonObject args)
    {
        try
        {
            object?[]? r = _command!.TryCall(command, args.ToJsonString());
            return r is { Length: > 0 } && r[0] is string s ? s : null;
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning("Debugger: '{0}' failed: {1}", command, e.Message);
            return null;
        }
    }

    // ------------------------------------------------------------------ stopped

    /// <summary>
    /// The Lua side's wait: called with the stop event (when a script stops) or with the result of
    /// the command handed out last; blocks the main thread until the editor asks for something that
    /// needs the stopped frames, and returns that command and its arguments.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wait(IntPtr L)
    {
        try
        {
            // LUA_GLOBALSINDEX - 1 is the pseudo-index of the first upvalue, the session pointer
            // pushed in Attach.
            var self = (LuaDebugSession)GCHandle.FromIntPtr(lua_touserdata(L, LUA_GLOBALSINDEX - 1)).Target!;
            if (self._disposed)
            {
                PushString(L, "detach");
                PushString(L, "{}");
                return 2;
            }
            string text = lua_type(L, 1) == LUA_TSTRING ? ReadString(L, 1) : "";
            var (command, args) = self.OnWait(text);
            PushString(L, command);
            PushString(L, args);
            return 2;
        }
        catch (Exception)
        {
            PushString(L, "continue");
            PushString(L, "{}");
            return 2;
        }
    }

    /// <summary>
    /// Each call first settles why Lua came in, then serves requests until one needs Lua. A
    /// stackTrace, for example, is stored in _pending and returned as a command; Lua runs it and
    /// calls Wait again with the result, which is answered here before the loop goes on.
    /// </summary>
    private (string Command, string Args) OnWait(string text)
    {
        if (_pending is { } pending)
        {
            _pending = null;
            ReplyStopped(pending, text);
        }
        else
        {
            JsonNode? stop = null;
            // Text that does not parse still counts as a stop, reported with reason "breakpoint"
            // on thread 1.
            try { stop = JsonNode.Parse(text); }
            catch (System.Text.Json.JsonException) { }
            IsStopped = true;
            var body = new JsonObject
            {
                ["reason"] = stop?["reason"]?.DeepClone() ?? "breakpoint",
                ["threadId"] = stop?["threadId"]?.DeepClone() ?? 1,
                ["allThreadsStopped"] = true,
            };
            if (stop?["text"] is JsonValue t) body["text"] = t.DeepClone();
            Broadcast(DebugAdapterServer.Connection.Event("stopped", body));
            EngineLog.Info("Debugger: stopped ({0}).", (string?)body["reason"] ?? "");
        }
        while (true)
        {
            // The 250 ms timeout is there only to check regularly that the client is still
            // connected.
            if (!_queue.TryTake(out var r, 250))
            {
                // Nobody left to resume: the game goes on.
                if (_client is not { IsOpen: true }) return Resume("detach");
                continue;
            }
            _client = r.Client;
            switch (r.Command)
            {
                case "continue":
                    r.Client.Respond(r.Seq, r.Command, true, null, new JsonObject { ["allThreadsContinued"] = true });
                    return Resume("continue");
                case "next" or "stepIn" or "stepOut":
                    r.Client.Respond(r.Seq, r.Command, true);
                    return Resume(r.Command);
                case "disconnect":
                    _breakpoints.Clear();
                    _breakOnError = false;
                    if (r.Seq >= 0) r.Client.Respond(r.Seq, r.Command, true);
                    return Resume("detach");
                case "pause":
                    r.Client.Respond(r.Seq, r.Command, true);
                    continue;
                case "setBreakpoints":
                case "setExceptionBreakpoints":
                    // Their Lua work needs no stopped frame: run it through the ordinary path, which is re-entrant here.
                    Serve(r);
                    continue;
                case "threads" or "stackTrace" or "scopes" or "variables" or "evaluate":
                    // Must be set before returning, or the result would be taken for a new stop.
                    _pending = r;
                    return (r.Command, r.Arguments.ToJsonString());
                default:
                    r.Client.Respond(r.Seq, r.Command, false, $"'{r.Command}' is not supported");
                    continue;
            }
        }
    }

    /// <summary>
    /// Ends the stop. Detaching sends no "continued" event, since the client has left or is
    /// leaving.
    /// </summary>
    private (string, string) Resume(string command)
    {
        IsStopped = false;
        if (command != "detach")
            Broadcast(DebugAdapterServer.Connection.Event("continued", new JsonObject { ["threadId"] = 1, ["allThreadsContinued"] = true }));
        return (command, "{}");
    }

    private void Broadcast(JsonObject e) => _client?.Send(e);

    private void ReplyStopped(DebugRequest r, string result)
    {
        switch (r.Command)
        {
            case "threads":
                Reply(r, result, n => new JsonObject { ["threads"] = AsArray(n) });
                break;
            case "stackTrace":
                Reply(r, result, n => StackBody(n, r.Arguments));
                break;
            case "scopes":
                Reply(r, result, n =>
                {
                    var scopes = AsArray(n);
                    // Marks the Globals scope as expensive, a hint to the editor not to fetch it
                    // unasked.
                    foreach (var s in scopes) if (s is JsonObject o) o["expensive"] = (string?)o["name"] == "Globals";
                    return new JsonObject { ["scopes"] = scopes.DeepClone() };
                });
                break;
            case "variables":
                Reply(r, result, n => new JsonObject { ["variables"] = AsArray(n).DeepClone() });
                break;
            case "evaluate":
                Reply(r, result, EvaluateBody);
                break;
        }
    }

    /// <summary>
    /// Cuts the requested window out of the full stack. With 10 frames, startFrame 2 and levels 3,
    /// it returns indexes 2, 3 and 4 with totalFrames 10. A missing or non-positive levels means
    /// all remaining frames.
    /// </summary>
    private JsonObject StackBody(JsonNode? n, JsonObject args)
    {
        var all = AsArray(n);
        int start = args["startFrame"] is JsonValue s && s.TryGetValue(out int sf) ? sf : 0;
        int levels = args["levels"] is JsonValue l && l.TryGetValue(out int lv) && lv > 0 ? lv : int.MaxValue;
        var frames = new JsonArray();
        for (int i = start; i < all.Count && frames.Count < levels; i++)
        {
            var f = all[i]!;
            string source = (string?)f["source"] ?? "";
            var frame = new JsonObject
            {
                ["id"] = f["id"]!.DeepClone(),
                ["name"] = f["name"]?.DeepClone() ?? "?",
                ["line"] = f["line"]?.DeepClone() ?? 0,
                ["column"] = 1,
            };
            if ((string?)f["what"] == "C") frame["presentationHint"] = "subtle";
            else if (ScriptPath(source, _lua?.Loader) is { } path) frame["source"] = new JsonObject { ["name"] = Path.GetFileName(path), ["path"] = path };
            else frame["source"] = new JsonObject { ["name"] = source.TrimStart('@', '=') };
            frames.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = all.Count };
    }

    /// <summary>The file of a chunk name: its own path when it is one, else found through the script search.</summary>
    internal static string? ScriptPath(string source, LuaFileLoader? loader)
    {
        // Lua marks chunks loaded from files with '@'; other chunks have no path to find.
        if (!source.StartsWith('@')) return null;
        string name = source[1..];
        if (Path.IsPathRooted(name)) return name;
        if (loader is null) return null;
        string? found = loader.FindFile(name);
        // Second try in lower case, for a chunk name whose case differs from the file the loader
        // finds.
        if (string.IsNullOrEmpty(found) || !File.Exists(found)) found = loader.FindFile(name.ToLowerInvariant());
        return !string.IsNullOrEmpty(found) && File.Exists(found) ? Path.GetFullPath(found) : null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the detach command, so that a Wait entered from here on answers "detach"
        // instead of blocking on the queue.
        _disposed = true;
        LuaStartup.Remove(_onStart);
        // Needs the command function, so it comes before Detach releases it.
        if (Live) RunCommand("detach", new JsonObject());
        Detach();
        // The handle stays: a state that outlives the debugger may still hold the wait closure,
        // which then only answers "detach".
        _queue.Dispose();
    }

    private bool _disposed;
}
