/*
 * Speaks the editor's half of the debug protocol over a local socket. Send registers a task under
 * a sequence number and writes the request; a background loop reads messages, completes the task
 * whose number a response names, and queues events for WaitEvent. Call adds waiting and a success
 * check on top of Send. Once the connection ends, requests still pending are cancelled.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quillmere.Shell.DevTools.Debugger;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>A small editor side of the Debug Adapter Protocol: requests with their responses, and the events.</summary>
public sealed class DapTestClient : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly TcpClient _socket = new();
    /// <summary>
    /// Shared by the threads that send and the read loop; an entry is removed when its response
    /// arrives, so each request completes once.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly BlockingCollection<JsonObject> _events = new();
    private int _seq;

    public DapTestClient(int port)
    {
        _socket.Connect("127.0.0.1", port);
        Stream = _socket.GetStream();
        _ = Task.Run(ReadLoop);
    }

    public NetworkStream Stream { get; }

    /// <summary>True once the adapter closed the connection.</summary>
    public bool Closed { get; private set; }

    /// <summary>
    /// Ends on a null message, which marks the end of the stream, or on one of the errors below;
    /// disposing the client from another thread also ends it that way.
    /// </summary>
    private async Task ReadLoop()
    {
        try
        {
            while (true)
            {
                var m = await DapFraming.ReadAsync(Stream, CancellationToken.None);
                if (m is null) break;
                if ((string?)m["type"] == "response" && _pending.TryRemove((int)m["request_seq"]!, out var tcs)) tcs.SetResult(m);
                else if ((string?)m["type"] == "event") _events.Add(m);
            }
        }
        catch (Exception e) when (e is IOException or DapProtocolException or ObjectDisposedException) { }
        Closed = true;
        // Wakes callers at once instead of letting them sit out the ten seconds.
        foreach (var p in _pending.Values) p.TrySetCanceled();
    }

    /// <summary>Sends a request; the task ends with its response.</summary>
    public Task<JsonObject> Send(string command, JsonObject? arguments = null)
    {
        // Atomic because the test thread and an editor task may both send.
        int seq = Interlocked.Increment(ref _seq);
        // Continuations run elsewhere, so a waiter's code cannot hold up the read loop.
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must come before the write: the response could otherwise be read before there is a task
        // to complete.
        _pending[seq] = tcs;
        var m = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null) m["arguments"] = arguments;
        Stream.Write(DapFraming.Frame(m));
        return tcs.Task;
    }

    /// <summary>Sends a request and waits for a successful response; its body.</summary>
    public JsonObject Call(string command, JsonObject? arguments = null)
    {
        var task = Send(command, arguments);
        Assert.True(task.Wait(Limit), $"no response to {command}");
        var r = task.Result;
        Assert.True((bool)r["success"]!, $"{command} failed: {r["message"]}");
        return r["body"] as JsonObject ?? new JsonObject();
    }

    /// <summary>The next event of that name (others before it are dropped).</summary>
    public JsonObject WaitEvent(string name)
    {
        var until = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < until)
        {
            // Waits in slices of 100 ms so that the deadline is checked even when nothing arrives.
            // An event with another name is taken and lost, so wait for events in the order they
            // come.
            if (_events.TryTake(out var e, 100) && (string?)e["event"] == name) return e["body"] as JsonObject ?? new JsonObject();
        }
        throw new TimeoutException($"no {name} event");
    }

    public void Dispose() => _socket.Dispose();
}
