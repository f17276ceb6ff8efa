/*
 * Serves canned replies over plain sockets so that tests can provoke broken, stalled and endless
 * downloads. The constructor starts listening and runs AcceptLoop in the background, which passes
 * each connection to its own Handle task. Handle reads the request head, looks the path up among
 * the replies set by Serve and writes the response. The routes are shared between threads and
 * locked on each access; the stop token set off by Dispose ends the loop and any reply still being
 * held open.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Tests.Shared;

/// <summary>
/// What the test server sends for one path. <c>StallAfterBytes</c> sends that much of the body and
/// then holds the connection open; <c>Endless</c> sends the body over and over as chunks, without
/// an end; <c>ContentEncoding</c> labels the body (which is sent as given, e.g. already gzipped).
/// </summary>
public sealed record HttpReply(int Status, byte[] Body, int? CloseAfterBytes = null, int? StallAfterBytes = null,
    bool Endless = false, string? ContentEncoding = null);

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for download tests: one request per connection,
/// replies chosen per path, optionally closing the connection part-way through the body.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, HttpReply> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public TinyHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Counts requests whose head arrived in full, including those answered with 404.
    /// </summary>
    public int RequestCount => Volatile.Read(ref _requests);

    public void Serve(string path, HttpReply reply)
    {
        lock (_routes) _routes[path] = reply;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as exceptions and end the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled or endless reply does not keep other connections waiting.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    // Zero bytes mean the client closed before finishing its head; nothing is
                    // counted or answered.
                    if (await stream.ReadAsync(buffer) == 0) return;
                    head.Append((char)buffer[0]);
                }
                Interlocked.Increment(ref _requests);
                // The request line "GET /a.bin HTTP/1.1" splits into three parts, of which the
                // second is the path. A query string stays part of it and must be in the route
                // too.
                string path = head.ToString().Split(' ')[1];
                HttpReply? reply;
                lock (_routes) _routes.TryGetValue(path, out reply);
                reply ??= new HttpReply(404, Encoding.ASCII.GetBytes("not found"));
                string reason = reply.Status == 200 ? "OK" : reply.Status == 404 ? "Not Found" : "Error";
                // Content-Length states the full body even when less is sent, which is how the
                // client can tell that a download broke off.
                string length = reply.Endless ? "Transfer-Encoding: chunked" : $"Content-Length: {reply.Body.Length}";
                string encoding = reply.ContentEncoding is { } e ? $"Content-Encoding: {e}\r\n" : "";
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} {reason}\r\n{length}\r\n{encoding}Connection: close\r\n\r\n");
                await stream.WriteAsync(header);
                if (reply.Endless)
                {
                    // Chunk sizes are hexadecimal: a body of 300 bytes is announced as 12c. The
                    // zero-size chunk that would end the reply is not sent.
                    var size = Encoding.ASCII.GetBytes($"{reply.Body.Length:x}\r\n");
                    while (!_stop.IsCancellationRequested)
                    {
                        await stream.WriteAsync(size, _stop.Token);
                        await stream.WriteAsync(reply.Body, _stop.Token);
                        await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                    }
                    return;
                }
                // Stalling takes precedence over closing, and without either the whole body goes
                // out. With 1000 bytes and CloseAfterBytes 400, the client is promised 1000, gets
                // 400 and sees the connection close. The number must not exceed the body length,
                // or AsMemory throws.
                int send = reply.StallAfterBytes ?? reply.CloseAfterBytes ?? reply.Body.Length;
                await stream.WriteAsync(reply.Body.AsMemory(0, send));
                await stream.FlushAsync();
                if (reply.StallAfterBytes is not null)
                    await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (IOException) { }
            catch (OperationCanceledException) { }
        }
    }

    public void Dispose()
    {
        // Wakes the handlers waiting in a stall or looping over an endless body.
        _stop.Cancel();
        _listener.Stop();
    }
}
