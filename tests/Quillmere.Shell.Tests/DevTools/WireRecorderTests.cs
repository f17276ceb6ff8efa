/*
 * Records network traffic to a file and reads it back with WireRecording.Read to compare it with
 * what was sent. Most tests start a recorder, open a loopback connection through Connect and
 * exchange messages made by Message; one feeds the recorder directly to reach large volumes. The
 * recorder must be disposed before the file is read, since that completes it. Two tests make
 * recording fail and check that it stops with a single logged error while the connection keeps
 * working.
 */
using System.Buffers.Binary;
using Norvane;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.Tests.Network;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>The wire recorder on a real loopback connection: what it writes reads back as the messages that crossed.</summary>
[Collection(NetworkCollection.Name)]
public sealed class WireRecorderTests : IDisposable
{
    private readonly ScriptSide _scripts = new();
    private readonly RawServer _server = new();
    private readonly EngineLogCapture _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-wire-").FullName;

    /// <summary>
    /// The order matters: the recorder lets go of its file before the folder is deleted, and the
    /// log capture stays until the finalisers have written to it.
    /// </summary>
    public void Dispose()
    {
        // Still set only when a test ended without disposing its recorder.
        WireRecorder.Current?.Dispose();
        // The connections made here log from their finalisers; let that happen now, not in a later test.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _log.Dispose();
        _server.Dispose();
        _scripts.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Lays out a message as a little-endian 16-bit id, a 32-bit body length at offset 2, and then
    /// the body. The header is 6 bytes, so Message(5, []) is 05 00 00 00 00 00.
    /// </summary>
    private static byte[] Message(ushort id, byte[] body)
    {
        var bytes = new byte[WireMessage.HeaderSize + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, id);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), body.Length);
        body.CopyTo(bytes, WireMessage.HeaderSize);
        return bytes;
    }

    private (NetworkInterface Ni, System.Net.Sockets.Socket Peer) Connect()
    {
        var ni = new NetworkInterface();
        // Null means no answer yet, which keeps a connection still being made apart from one that
        // failed.
        bool? ok = null;
        ni.connectTo("127.0.0.1", _server.Port, (_, _, success, _) => ok = success, null);
        Pump.Until(() => ok is not null);
        Assert.True(ok);
        // Accepted only after the client reports success; the returned socket is the server's end
        // of this same connection.
        return (ni, _server.Accept());
    }

    [Fact]
    public void The_recording_reads_back_as_every_message_sent_and_received_in_order()
    {
        string path = Path.Combine(_folder, "session.qmwire");
        using (var recorder = WireRecorder.Start(path)!)
        {
            var (ni, peer) = Connect();
            // The bodies are 11, 0 and 3000 bytes long, so an empty message stands between two
            // others.
            var sent = new[] { Message(1, [.. "player"u8, 0, 1, 0, 0, 0]), Message(5, []), Message(2, TestBytes.Pattern(3000)) };
            foreach (var m in sent) Assert.True(ni.send(TestBytes.Stream(m)));
            // Takes all 3029 bytes before any reply is sent, so the sent messages come first in
            // the recording.
            RawServer.ReadExactly(peer, sent.Sum(m => m.Length));

            // The server's messages arrive in pieces that cut through headers and bodies.
            var replies = new[] { Message(101, [1, 7, 0, 0, 0, .. "hi"u8, 0]), Message(999, TestBytes.Pattern(40, 3)), Message(107, []) };
            var stream = replies.SelectMany(m => m).ToArray();
            // Pieces of 5 bytes are shorter than the 6-byte header, so no header arrives whole.
            // The replies are 14 + 46 + 6 = 66 bytes, which makes 14 pieces, the last of a single
            // byte.
            for (int i = 0; i < stream.Length; i += 5)
            {
                peer.Send(stream.AsSpan(i, Math.Min(5, stream.Length - i)));
                Thread.Sleep(1); // deliberately: lets each piece arrive as a receive of its own
            }
            // Closing earlier could lose pieces that are still on their way.
            Pump.Until(() => ni.Traffic.BytesReceived == stream.Length);

            Assert.Equal((3L, 3L), (ni.Traffic.MessagesSent, ni.Traffic.MessagesReceived));
            ni.close();
        }

        using var file = File.OpenRead(path);
        var records = WireRecording.Read(file, out _, out bool truncated);
        Assert.False(truncated);
        Assert.Equal(
            [(WireDirection.Sent, (ushort)1, 11), (WireDirection.Sent, (ushort)5, 0), (WireDirection.Sent, (ushort)2, 3000),
             (WireDirection.Received, (ushort)101, 8), (WireDirection.Received, (ushort)999, 40), (WireDirection.Received, (ushort)107, 0)],
            records.Select(r => (r.Direction, r.Id, r.Body.Length)));
        Assert.Equal(TestBytes.Pattern(3000), records[2].Body);
        Assert.Equal(TestBytes.Pattern(40, 3), records[4].Body);
        // Raw marks bytes that could not be read as messages, and there must be none here.
        Assert.All(records, r => Assert.False(r.Raw));
        // Times may be equal, since neighbouring records can fall in the same microsecond, but
        // must not go back.
        Assert.True(records.Zip(records.Skip(1)).All(p => p.First.Microseconds <= p.Second.Microseconds));
    }

    [Fact]
    public void Pieces_that_cross_blocks_in_both_directions_read_back_whole_and_recording_allocates_nothing()
    {
        // 24 MB of 4 KB messages each way (several of the recorder's 4 MiB blocks, so full blocks go
        // past the page cache where the file system allows, with fillers around them), handed over
        // in pieces of an odd size, so pieces and messages cross block ends at many places.
        var messages = Enumerable.Range(0, 6000).Select(i => Message((ushort)i, TestBytes.Pattern(3994, i))).ToArray();
        var stream = messages.SelectMany(m => m).ToArray();
        string path = Path.Combine(_folder, "blocks.qmwire");
        long allocated = 0;
        using (var recorder = WireRecorder.Start(path)!)
        {
            // Messages are 4000 bytes long, so a piece of 7001 usually begins and ends inside one.
            const int piece = 7001;
            // Twice over: the first round makes the blocks the recording needs (a flush every
            // 2 MB keeps the need alike), the second only uses them again.
            for (int round = 0; round < 2; round++)
            {
                // Counts only what this thread allocates, so it covers Record and Flush as the
                // caller sees them and not work on other threads.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < stream.Length; i += piece)
                {
                    int n = Math.Min(piece, stream.Length - i);
                    recorder.Record(WireDirection.Sent, stream.AsSpan(i, n));
                    // The same bytes alternate between the directions, so both usually have an
                    // unfinished message at once and their remains must be kept apart.
                    recorder.Record(WireDirection.Received, stream.AsSpan(i, n));
                    // 300 pieces of 7001 bytes are about 2.1 MB each way. A round has 3429 pieces
                    // and so flushes 11 times.
                    if (i / piece % 300 == 299) recorder.Flush();
                }
                // Overwritten in each round, so only the second round's figure is left for the
                // check.
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.False(recorder.Failed);
        }
        Assert.Equal(0, allocated);

        using var file = File.OpenRead(path);
        var records = WireRecording.Read(file, out _, out bool truncated);
        Assert.False(truncated);
        foreach (var direction in new[] { WireDirection.Sent, WireDirection.Received })
        {
            var mine = records.Where(r => r.Direction == direction).ToArray();
            // Two rounds of 6000 messages give 12000 in each direction.
            Assert.Equal(2 * messages.Length, mine.Length);
            for (int i = 0; i < mine.Length; i++)
            {
                Assert.False(mine[i].Raw);
                // The ids start again with the second round: record 6000 has id 0.
                Assert.Equal((ushort)(i % messages.Length), mine[i].Id);
                Assert.True(messages[i % messages.Length].AsSpan(WireMessage.HeaderSize).SequenceEqual(mine[i].Body), $"{direction} message {i} differs");
            }
        }
    }

    [Fact]
    public void Bytes_that_break_the_header_layout_are_kept_raw()
    {
        string path = Path.Combine(_folder, "broken.qmwire");
        byte[] broken;
        using (WireRecorder.Start(path)!)
        {
            var (ni, peer) = Connect();
            // A whole message of 14 bytes is followed by a header whose length field is ff ff ff
            // ff, which is -1 as a signed number, and two more bytes.
            broken = [.. Message(102, [4, 0, 0, 0, 1, 2, 3, 4]), 0x01, 0x00, 0xff, 0xff, 0xff, 0xff, 9, 9];
            peer.Send(broken);
            Pump.Until(() => ni.Traffic.BytesReceived == broken.Length);
            ni.close();
        }
        using var file = File.OpenRead(path);
        var records = WireRecording.Read(file, out _, out _);
        Assert.Equal(2, records.Count);
        Assert.Equal((ushort)102, records[0].Id);
        Assert.True(records[1].Raw);
        // The raw record starts at the bad header and includes it: bytes 14 to 21, eight in all.
        Assert.Equal(broken[14..], records[1].Body);
    }

    [Fact]
    public void A_full_disk_stops_the_recording_with_one_error_and_the_connection_goes_on()
    {
        // Where the device does not exist, the test passes without checking anything.
        if (!File.Exists("/dev/full")) return; // the full device is how this machine shows a disk that fills up
        using var recorder = WireRecorder.Start("/dev/full")!;
        var (ni, peer) = Connect();
        for (int i = 0; i < 50; i++)
        {
            Assert.True(ni.send(TestBytes.Stream(Message(2, TestBytes.Pattern(4000, i)))));
            // Reading each message (4000 + 6 bytes) at once keeps the socket buffers from filling
            // and shows that it arrived whole.
            RawServer.ReadExactly(peer, 4006);
        }
        // The failure shows up some time after the sends, which succeed regardless.
        Pump.Until(() => recorder.Failed);
        for (int i = 0; i < 5; i++) Assert.True(ni.send(TestBytes.Stream(Message(5, []))));
        // Five messages without a body, 6 bytes each, still arrive after the recording has
        // stopped.
        RawServer.ReadExactly(peer, 30);
        // Disposed before the log is read, so that a second error written while closing would be
        // caught by Single. The using disposes it again, which must do no harm.
        recorder.Dispose();

        var errors = _log.Lines.Where(l => l.Level == Quillmere.Engine.LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Contains("recording stopped", Assert.Single(errors), StringComparison.Ordinal);
        Assert.True(ni.valid());
        ni.close();
    }

    [Fact]
    public void A_disk_that_cannot_keep_up_stops_the_recording_with_one_error_instead_of_growing_without_bound()
    {
        // The bound is static and shared by all recorders, so the old value is kept and put back
        // in the finally block.
        int limit = WireRecorder.MaxPendingBytes;
        WireRecorder.MaxPendingBytes = 1000; // less than one message: the first one passes the bound
        try
        {
            using var recorder = WireRecorder.Start(Path.Combine(_folder, "behind.qmwr"))!;
            var (ni, peer) = Connect();
            for (int i = 0; i < 3; i++)
            {
                // Sends succeed before and after the bound is passed: a recording that gives up
                // must not hold back the connection.
                Assert.True(ni.send(TestBytes.Stream(Message(2, TestBytes.Pattern(4000, i)))));
                RawServer.ReadExactly(peer, 4006);
            }
            Pump.Until(() => recorder.Failed); // the send task records after its socket write
            recorder.Dispose();

            var errors = _log.Lines.Where(l => l.Level == Quillmere.Engine.LogLevel.Error).Select(l => l.Text).ToArray();
            Assert.Contains("the disk does not keep up", Assert.Single(errors), StringComparison.Ordinal);
            Assert.True(ni.valid());
            ni.close();
        }
        finally
        {
            WireRecorder.MaxPendingBytes = limit;
        }
    }
}
