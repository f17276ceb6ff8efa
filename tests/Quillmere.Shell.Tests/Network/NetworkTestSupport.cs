using System.Net;
using System.Net.Sockets;
using Norvane;
using Quillmere.Shell;

namespace Quillmere.Shell.Tests.Network;

/// <summary>The plug-in's queue, log level and script hook are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkCollection
{
    public const string Name = "Norvane network";
}

/// <summary>
/// Stands in for the scripts: installs the script call hook, records every call with its thread,
/// and keeps the bytes handed to the message reader (copied during the call, as a reader must).
/// Also subscribes the close handler the plug-in's main component provides.
/// </summary>
internal sealed class ScriptSide : IDisposable
{
    public sealed record Call(string Name, object?[] Args, int ThreadId);

    private readonly List<Call> _calls = new();
    private readonly List<byte> _received = new();
    private readonly CloseNetworkHandler _closer = new();

    /// <param name="handleCloseRequests">False when a real <see cref="NorvMain"/> handles "_closeNetwork".</param>
    public ScriptSide(bool handleCloseRequests = true)
    {
        // The client whose queues and hook these are: the current engine's, else one of its own.
        var engine = Quillmere.Engine.EngineHost.CurrentOrNull;
        if (engine is null)
        {
            _ownShell = ShellHost.CreateHeadless();
            Shell = _ownShell;
        }
        else
        {
            Shell = ShellHost.Of(engine) ?? new ShellHost(engine);
        }
        Dbg.debugLevel = DEBUGLEVEL.DEBUG;
        NorvLuaUtil.SetCallLuaFunction(Hook);
        if (handleCloseRequests)
            Event.registerIn("_closeNetwork", _closer, nameof(CloseNetworkHandler._closeNetwork));
    }

    /// <summary>Runs inside every script call (after it was recorded).</summary>
    public Action<string>? OnCall { get; set; }

    /// <summary>Runs inside each "process" call after the bytes were copied.</summary>
    public Action<byte[], uint, uint>? OnProcess { get; set; }

    public List<(uint Offset, uint Count)> ProcessRanges { get; } = new();

    public int CloseRequests => _closer.Requests;

    public Call[] Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public Call[] CallsOf(string name) => Calls.Where(c => c.Name == name).ToArray();

    public byte[] Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public int ReceivedCount
    {
        get { lock (_received) return _received.Count; }
    }

    private object?[]? Hook(string name, params object?[] args)
    {
        lock (_calls)
            _calls.Add(new Call(name, args.ToArray(), Environment.CurrentManagedThreadId)); // the plug-in reuses its argument arrays
        OnCall?.Invoke(name);
        if (name == "NorvaneLua.MessageReader.process")
        {
            var buffer = (byte[])args[0]!;
            var offset = (uint)args[1]!;
            var count = (uint)args[2]!;
            ProcessRanges.Add((offset, count));
            lock (_received)
                _received.AddRange(buffer.AsSpan((int)offset, (int)count).ToArray());
            OnProcess?.Invoke(buffer, offset, count);
        }
        return null;
    }

    private readonly ShellHost? _ownShell;

    public ShellHost Shell { get; }

    public void Dispose() => _ownShell?.Shutdown();

    /// <summary>What the plug-in's main component does with a close request.</summary>
    internal sealed class CloseNetworkHandler
    {
        public int Requests;

        public void _closeNetwork(NetworkInterface networkInterface)
        {
            Requests++;
            networkInterface.close();
        }
    }
}

/// <summary>Captures the plug-in log's lines.</summary>
internal sealed class PluginLog : IDisposable
{
    private readonly List<(DEBUGLEVEL Level, string Line)> _lines = new();

    public PluginLog() => PluginLogSink.Observer = (level, line) => { lock (_lines) _lines.Add((level, line)); };

    public (DEBUGLEVEL Level, string Line)[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public int Count(DEBUGLEVEL level, string text) => Lines.Count(l => l.Level == level && l.Line.Contains(text, StringComparison.Ordinal));

    public bool Has(DEBUGLEVEL level, string text) => Count(level, text) > 0;

    public void Dispose() => PluginLogSink.Observer = null;
}

/// <summary>The main thread's side of the plug-in: delivers queued in-events, as every fixed step does.</summary>
internal static class Pump
{
    public static void Until(Func<bool> condition, int timeoutMs = 10_000, string? what = null) =>
        Quillmere.Tests.Shared.Until.Reached(condition, Event.processInEvents, what ?? "the condition", deadline: TimeSpan.FromMilliseconds(timeoutMs));

    /// <summary>Delivers events while real time passes, for checks that something does not arrive.</summary>
    public static void For(int milliseconds)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < deadline)
        {
            Event.processInEvents();
            Thread.Sleep(1);
        }
    }
}

/// <summary>A plain TCP server on 127.0.0.1 whose accepted sockets the test drives byte by byte.</summary>
internal sealed class RawServer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _accepted = new();

    /// <param name="receiveBuffer">Socket receive buffer of accepted connections; small values make a non-reading server back up quickly.</param>
    public RawServer(int backlog = 16, int receiveBuffer = 0)
    {
        if (receiveBuffer > 0)
            _listener.ReceiveBufferSize = receiveBuffer;
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public Socket Accept(int timeoutMs = 10_000)
    {
        if (!_listener.Poll(timeoutMs * 1000, SelectMode.SelectRead))
            throw new TimeoutException("no client connected to the test server");
        var socket = _listener.Accept();
        socket.ReceiveTimeout = 10_000;
        socket.SendTimeout = 10_000;
        lock (_accepted)
            _accepted.Add(socket);
        return socket;
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var bytes = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new IOException($"peer closed after {read} of {count} bytes");
            read += n;
        }
        return bytes;
    }

    public void Dispose()
    {
        lock (_accepted)
            foreach (var s in _accepted)
                s.Dispose();
        _listener.Dispose();
    }
}

internal static class TestBytes
{
    /// <summary>A recognisable byte pattern: byte i of stream <paramref name="seed"/>.</summary>
    public static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)(i * 31 + seed * 7 + 1);
        return bytes;
    }

    public static Norvane.MemoryStream Stream(byte[] bytes)
    {
        var stream = new Norvane.MemoryStream();
        stream.append(bytes, 0, bytes.Length);
        return stream;
    }
}

/// <summary>Captures the engine log.</summary>
internal sealed class EngineLogCapture : Quillmere.Engine.ILogHandler, IDisposable
{
    private readonly Quillmere.Engine.ILogHandler _previous = Quillmere.Engine.EngineLog.Handler;
    private readonly List<(Quillmere.Engine.LogLevel Level, string Text)> _lines = new();

    public EngineLogCapture() => Quillmere.Engine.EngineLog.Handler = this;

    public (Quillmere.Engine.LogLevel Level, string Text)[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Log(Quillmere.Engine.LogLevel level, string format, object?[] args)
    {
        lock (_lines)
            _lines.Add((level, Quillmere.Engine.EngineLog.Format(format, args)));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lines)
            _lines.Add((Quillmere.Engine.LogLevel.Exception, exception.ToString()));
    }

    public void Dispose() => Quillmere.Engine.EngineLog.Handler = _previous;
}
