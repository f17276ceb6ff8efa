/*
 * Tests the path from WireRecorder through WireRecording.Read to MessageDecoder, partly in process
 * and partly by running the viewer on a file. Message builds the framed bytes that a connection
 * would carry, while FileHeader and literal arrays build recordings the recorder would not write,
 * such as old or damaged ones. Tests that record must dispose the recorder before they read the
 * file back. The last test checks the decoder against the demo server's message table, so a field
 * added there also has to be known to the viewer.
 */
using System.Buffers.Binary;
using Quillmere.Shell.DevTools;
using Quillmere.WireViewer;

namespace Quillmere.Tools.Tests.DevTools;

/// <summary>The viewer's decoding of a recording written by the recorder, with the sample game's message layout.</summary>
public sealed class WireViewerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own file and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"qm-view-{Guid.NewGuid():N}.qmwire");

    public void Dispose() => File.Delete(_path);

    /// <summary>
    /// Frames a body as on the wire: a 2-byte id, a 4-byte body length, then the body, all
    /// little-endian. The length leaves out the 6 header bytes.
    /// </summary>
    private static byte[] Message(ushort id, params byte[] body)
    {
        var bytes = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, id);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), body.Length);
        body.CopyTo(bytes, 6);
        return bytes;
    }

    [Fact]
    public void Messages_print_by_name_with_their_arguments_and_unknown_or_bad_ones_as_hex()
    {
        var recorder = WireRecorder.Start(_path)!;
        // The body is "player" with its terminating zero (7 bytes) and a 4-byte version, which
        // gives the 11 in the expected line.
        recorder.Record(WireDirection.Sent, Message(1, [.. "player"u8, 0, 1, 0, 0, 0]));
        recorder.Record(WireDirection.Sent, Message(4, [0, 0, 0x80, 0x3f, 0, 0, 0, 0x40, 0, 0, 0x40, 0xc0]));
        // The cut after 4 bytes falls inside the 6-byte header, so not even the body length is
        // known until the second piece arrives.
        byte[] moved = Message(104, 9, 0, 0, 0, 0x88, 0x08, 0x40, 0x00, 0x04);
        recorder.Record(WireDirection.Received, moved.AsSpan(..4)); // pieces are joined into messages
        recorder.Record(WireDirection.Received, moved.AsSpan(4..));
        recorder.Record(WireDirection.Received, Message(777, 0xde, 0xad));
        // Id 106 is known, but two bytes are too few for its fields, so the line must carry the
        // name, the complaint and the raw hex.
        recorder.Record(WireDirection.Received, Message(106, 1, 2));
        recorder.Dispose();

        using var file = File.OpenRead(_path);
        var lines = WireRecording.Read(file, out _, out bool truncated).Select(MessageDecoder.Format).ToArray();

        Assert.False(truncated);
        Assert.Equal(5, lines.Length);
        Assert.EndsWith("->     1 Login           11  asciiName=\"player\" version=1", lines[0]);
        Assert.EndsWith("Move            12  x=1 y=2 z=-3", lines[1]);
        Assert.Contains("<-   104 Moved", lines[2]);
        Assert.EndsWith("playerId=9 xz=(-1, -0.5) y=1", lines[2]);
        Assert.EndsWith("<-   777 0x0309           2  dead", lines[3]);
        Assert.Contains("PlayerLeft", lines[4]);
        Assert.Contains("does not read as PlayerLeft", lines[4]);
        Assert.EndsWith("0102", lines[4]);
    }

    [Fact]
    public void A_recording_cut_short_reads_up_to_the_last_whole_record()
    {
        var recorder = WireRecorder.Start(_path)!;
        recorder.Record(WireDirection.Sent, Message(5));
        recorder.Record(WireDirection.Sent, Message(3, [.. "hello"u8, 0]));
        recorder.Dispose();
        var bytes = File.ReadAllBytes(_path);
        // The second record ends with the 6-byte body "hello" and its zero, so dropping 3 bytes
        // damages that record and leaves the first whole.
        File.WriteAllBytes(_path, bytes[..^3]);

        using var file = File.OpenRead(_path);
        var records = WireRecording.Read(file, out _, out bool truncated);
        Assert.True(truncated);
        Assert.Equal((ushort)5, Assert.Single(records).Id);

        File.WriteAllBytes(_path, "not a recording"u8.ToArray());
        using var other = File.OpenRead(_path);
        // Without the leading "QMWR" the data is no recording at all, which is an exception and
        // not a truncated result.
        Assert.Throws<InvalidDataException>(() => WireRecording.Read(other, out _, out _));
    }

    [Fact]
    public void A_message_the_recording_ends_inside_is_kept_raw()
    {
        var recorder = WireRecorder.Start(_path)!;
        recorder.Record(WireDirection.Received, Message(106, 1, 0, 0, 0));
        // The whole message is 6 + 4 = 10 bytes; 7 of them are the header and the letter "c".
        recorder.Record(WireDirection.Received, Message(3, [.. "cut"u8, 0]).AsSpan(..7)); // the connection closed mid-message
        recorder.Record(WireDirection.Sent, Message(5));
        recorder.Dispose();

        using var file = File.OpenRead(_path);
        var records = WireRecording.Read(file, out _, out bool truncated);

        // Truncated speaks of the file, whose records are all complete here; it is the message
        // stream inside that was cut.
        Assert.False(truncated);
        // Each direction is joined on its own, so the unfinished received message must not swallow
        // the sent one that follows. Filtering by direction leaves the order between the two
        // unchecked.
        Assert.Equal((ushort)5, Assert.Single(records, r => r.Direction == WireDirection.Sent).Id);
        var received = records.Where(r => r.Direction == WireDirection.Received).ToArray();
        Assert.Equal([(false, (ushort)106), (true, (ushort)0)], received.Select(r => (r.Raw, r.Id)));
        // A raw record has id 0 and keeps the header bytes in its body, so nothing that was
        // received is lost.
        Assert.Equal(Message(3, [.. "cut"u8, 0])[..7], received[1].Body);
    }

    [Fact]
    public void A_recording_in_the_first_layout_of_one_record_per_message_still_reads()
    {
        // "QMWR", version 1, start; then flags, microseconds, id, body length, body per message.
        byte[] v1 =
        [
            .. "QMWR"u8, 1, 0xe8, 0x03, 0, 0, 0, 0, 0, 0,
            0, 10, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0, 0, 0, 0,
            3, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0xde, 0xad,
        ];
        File.WriteAllBytes(_path, v1);

        using var file = File.OpenRead(_path);
        var records = WireRecording.Read(file, out var start, out bool truncated);

        Assert.False(truncated);
        // The start bytes 0xe8, 0x03 are 0x03e8, or 1000 milliseconds after the Unix epoch.
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1000), start);
        // Flags 0 read as a sent, decoded message and flags 3 as a received, raw one.
        Assert.Equal([(10L, WireDirection.Sent, false, (ushort)5, 0), (20L, WireDirection.Received, true, (ushort)0, 2)],
            records.Select(r => (r.Microseconds, r.Direction, r.Raw, r.Id, r.Body.Length)));
    }

    /// <summary>Runs the viewer as its own process on a file, with a time limit: (exit code, output, errors).</summary>
    private static (int Code, string Out, string Err) RunViewer(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(MessageDecoder).Assembly.Location);
        start.ArgumentList.Add(path);
        using var viewer = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the viewer runs; if they were left until after the wait, a
        // full pipe could block the viewer and end in a false timeout.
        var output = viewer.StandardOutput.ReadToEndAsync();
        var errors = viewer.StandardError.ReadToEndAsync();
        if (!viewer.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            viewer.Kill();
            Assert.Fail("the viewer did not finish within 20 s");
        }
        // The process has ended by now, so these results only wait for the rest of the buffered
        // output.
        return (viewer.ExitCode, output.Result, errors.Result);
    }

    private static byte[] FileHeader(byte version, long startMs)
    {
        // 4 bytes of magic, 1 of version and 8 of start time make 13, which is why the damaged
        // records below are reported at offset 13.
        var h = new byte[13];
        "QMWR"u8.CopyTo(h);
        h[4] = version;
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(5), startMs);
        return h;
    }

    /// <summary>
    /// The number is the expected exit code. A start time no calendar date can hold still lets the
    /// recording be shown (0), while a length of 0x7fffffff with only a few bytes behind it is
    /// refused (1).
    /// </summary>
    public static TheoryData<string, byte[], int, string> DamagedRecordings => new()
    {
        // A piece: direction, microseconds, length, bytes; a version-1 record: flags, microseconds, id, length, body.
        { "start before the calendar", [.. FileHeader(2, long.MinValue), 0, 1, 0, 0, 0, 0, 0, 0, 0, 6, 0, 0, 0, 5, 0, 0, 0, 0, 0], 0, "recording of an unknown time" },
        { "start after the calendar", [.. FileHeader(2, long.MaxValue)], 0, "recording of an unknown time" },
        { "huge piece in a short file", [.. FileHeader(2, 0), 0, 1, 0, 0, 0, 0, 0, 0, 0, 0xff, 0xff, 0xff, 0x7f, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14], 1, "piece 1 at offset 13 declares 2147483647 bytes" },
        { "huge version-1 body", [.. FileHeader(1, 0), 0, 1, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0xff, 0xff, 0xff, 0x7f, 1, 2], 1, "record 1 at offset 13 declares a body of 2147483647 bytes" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecordings))]
    public void A_damaged_recording_is_shown_or_refused_with_the_file_and_offset_never_a_crash(string what, byte[] bytes, int code, string said)
    {
        File.WriteAllBytes(_path, bytes);
        var (exit, output, errors) = RunViewer(_path);
        Assert.True(exit == code, $"{what}: exit {exit}; {output}{errors}");
        // A recording that is shown must say so on standard output; a refusal must name the
        // program and the file at the start of standard error.
        if (code == 0)
            Assert.Contains(said, output, StringComparison.Ordinal);
        else
            Assert.StartsWith($"Quillmere.WireViewer: {_path}: ", errors, StringComparison.Ordinal);
        Assert.Contains(said, output + errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_characters_in_recorded_strings_are_printed_as_escapes()
    {
        var recorder = WireRecorder.Start(_path)!;
        recorder.Record(WireDirection.Received, Message(107, [.. "\u001b[2J\u001b[Hgone\r\nserver: \"ok\" \\ done"u8, 0]));
        recorder.Dispose();

        var (exit, output, _) = RunViewer(_path);
        Assert.Equal(0, exit);
        // Entry 0 is the heading for the recording, so the first message is entry 1. An unescaped
        // newline in the text would split that message and fail the next check.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[1];
        Assert.EndsWith(@"Bye             33  reason=""\e[2J\e[Hgone\r\nserver: \""ok\"" \\ done""", line);
        Assert.DoesNotContain(output, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public void The_viewer_decodes_every_message_of_the_servers_table_by_its_fields()
    {
        foreach (var layout in Quillmere.DemoServer.MessageTable.Messages)
        {
            // One sample value per field form, in field order. The texts contain no space or
            // equals sign, because the name check below splits on both.
            var values = layout.Fields.Select(f => f.Form switch
            {
                Quillmere.DemoServer.FieldForm.UInt8 => (object)(byte)7,
                Quillmere.DemoServer.FieldForm.Bool => true,
                Quillmere.DemoServer.FieldForm.UInt32 => 42u,
                Quillmere.DemoServer.FieldForm.Float => 1.5f,
                Quillmere.DemoServer.FieldForm.Text => "hero2",
                Quillmere.DemoServer.FieldForm.Utf8 => "小明",
                Quillmere.DemoServer.FieldForm.Blob => new byte[] { 0xab },
                Quillmere.DemoServer.FieldForm.PackedXZ => (1f, -0.5f),
                _ => 6f,
            }).ToArray();
            var bytes = Quillmere.DemoServer.MessageTable.Write(layout.Id, values);
            // Write returns a framed message, and Decode takes the body without the 6 header
            // bytes.
            var shown = MessageDecoder.Decode(layout.Id, bytes[6..], out string name);
            Assert.Equal(layout.Name, name);
            Assert.DoesNotContain("does not read", shown, StringComparison.Ordinal);
            // A packed pair prints as "xz=(1, -0.5)" and splits in two; its second half has no
            // equals sign and is filtered out. Comparing sequences checks the order of the fields
            // as well.
            Assert.Equal(layout.Fields.Select(f => f.Name), shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => p.Contains('=')).Select(p => p[..p.IndexOf('=')]));
        }
        // Fields the viewer once lacked: a look, a player's look and the name after a login's message.
        Assert.Equal("model=\"hero2\"", MessageDecoder.Decode(7, [.. "hero2"u8, 0], out _));
        Assert.Equal("playerId=3 model=\"hero\"", MessageDecoder.Decode(109, [3, 0, 0, 0, .. "hero"u8, 0], out _));
        // The message ends with a zero, but the name has a 4-byte length in front: 8, as its two
        // Chinese characters take 3 UTF-8 bytes each.
        Assert.Equal("ok=true playerId=3 message=\"welcome, ann#2\" name=\"阿玛#2\"",
            MessageDecoder.Decode(101, [1, 3, 0, 0, 0, .. "welcome, ann#2"u8, 0, 8, 0, 0, 0, .. "阿玛#2"u8], out _));
        // The body stops after the message, and the name is then left out instead of making the
        // whole message unreadable.
        Assert.Equal("ok=false playerId=0 message=\"empty name\"", MessageDecoder.Decode(101, [0, 0, 0, 0, 0, .. "empty name"u8, 0], out _));
    }
}
