/*
 * Checks that input can be recorded to a tape, read back and replayed as the engine's input, and
 * that damaged tapes are refused or cut back to their whole frames. Record turns the four Played
 * snapshots into tape bytes, which tests parse intact or after altering them. SeenDuringReplay
 * runs a new host over a tape while InputWatcher notes in each frame what Input reports, and tests
 * compare those lines. Several tests use fixed byte offsets, so a change of the tape layout must
 * be carried into them. A separate class measures the memory held by a long open tape.
 */
using System.Numerics;
using Quillmere.Engine.Headless;

namespace Quillmere.Engine.Tests;

public class InputTapeTests : EngineTest
{
    private static readonly InputSnapshot[] Played =
    [
        new() { PointerPosition = new Vector2(10, 20) },
        new() { PointerPosition = new Vector2(11, 21), Keys = [Key.W, Key.LeftShift], Buttons = [true, false, true] },
        new() { PointerPosition = new Vector2(12, 22), Wheel = -1.5f, Keys = [Key.Space] },
        new(),
    ];

    private static byte[] Record(float frameTime = 0.02f)
    {
        var stream = new MemoryStream();
        // Disposing the writer completes the tape with its 5-byte end record, so the bytes are
        // copied only after that.
        using (var writer = new InputTapeWriter(stream, frameTime))
            foreach (var s in Played) writer.Write(s);
        return stream.ToArray();
    }

    /// <summary>Runs the loop over a replay and keeps what the engine's input said in each frame.</summary>
    private static List<string> SeenDuringReplay(InputTape tape, HeadlessBackend backend)
    {
        var seen = new List<string>();
        // The cap of 100 frames ends the run should the tape fail to.
        var loop = new EngineHost(backend, new EngineLoopOptions { ReplayInput = tape, SimulatedFrameTime = tape.FrameTime, MaxFrames = 100 });
        // The new host is the current one once constructed, so the watcher lands in its world. It
        // must be added after the host is made and before Run.
        new SceneObject("watcher").AddComponent<InputWatcher>().Seen = seen;
        loop.Run();
        return seen;
    }

    [Fact]
    public void A_replay_feeds_the_recorded_input_frame_by_frame_and_ends_the_run_with_it()
    {
        var tape = InputTape.Parse(Record(), "run.tape");
        Assert.Equal((4, 0.02f), (tape.FrameCount, tape.FrameTime));

        // The devices say something else all along; the replay wins.
        var seen = SeenDuringReplay(tape, new HeadlessBackend { Input = new InputSnapshot { Keys = [Key.Escape], PointerPosition = new Vector2(99, 99) } });

        Assert.Equal(
            ["10,20 keys: buttons: wheel:0", "11,21 keys:LeftShift,W buttons:0,2 wheel:0", "12,22 keys:Space buttons: wheel:-1.5", "0,0 keys: buttons: wheel:0"],
            seen);
        Assert.Equal(4, GameTime.FrameCount);
    }

    [Fact]
    public void Recording_a_run_and_replaying_it_gives_the_same_frames()
    {
        var stream = new MemoryStream();
        var writer = new InputTapeWriter(stream, 0.02f);
        var backend = new HeadlessBackend();
        var loop = new EngineHost(backend, new EngineLoopOptions { RecordInput = writer, SimulatedFrameTime = 0.02f });
        loop.Open(new BackendOptions());
        foreach (var s in Played)
        {
            backend.Input = s;
            loop.RunFrame();
        }
        loop.Shutdown();

        var seen = SeenDuringReplay(InputTape.Parse(stream.ToArray(), "run.tape"), new HeadlessBackend());
        Assert.Equal(4, seen.Count);
        Assert.Equal("11,21 keys:LeftShift,W buttons:0,2 wheel:0", seen[1]);
    }

    /// <summary>
    /// With a 12-byte header and a 17-byte first frame, keeping 20 bytes leaves 8 bytes of that
    /// frame. No whole frame survives in any row, and such tapes are refused rather than played in
    /// part.
    /// </summary>
    public static TheoryData<string, int, string> DamagedTapes => new()
    {
        // name, bytes kept (negative: cut from the end), what the message says
        { "empty", 0, "is not an input recording" },
        { "magic only", 6, "truncated in its header" },
        { "cut inside the first frame", 20, "ends early, at frame 0" },
    };

    [Theory]
    [MemberData(nameof(DamagedTapes))]
    public void A_damaged_or_truncated_tape_is_refused_with_the_file_and_the_fault(string name, int keep, string message)
    {
        var data = Record();
        var cut = data[..(keep >= 0 ? keep : data.Length + keep)];
        var e = Assert.Throws<InputTapeException>(() => InputTape.Parse(cut, "play.tape"));
        Assert.Contains("play.tape", e.Message);
        Assert.Contains(message, e.Message);
        _ = name;
    }

    /// <summary>
    /// The end record is 5 bytes, the last 4 of them the count. Cutting 8 removes it and 3 bytes of
    /// frame 4, so 3 whole frames remain.
    /// </summary>
    [Theory]
    [InlineData(-5, 4)]  // the end record missing: the recording process died after frame 4
    [InlineData(-2, 4)]  // the end record cut inside its count
    [InlineData(-8, 3)]  // frame 4 cut half-way
    public void A_tape_cut_short_replays_up_to_its_last_whole_frame_with_a_warning(int cutFromEnd, int wholeFrames)
    {
        var data = Record();
        using var tape = InputTape.Parse(data[..(data.Length + cutFromEnd)], "cut.tape");
        Assert.Equal((wholeFrames, true), (tape.FrameCount, tape.EndsEarly));
        Assert.Contains(Log.At(LogLevel.Warning), w => w.Contains($"'cut.tape' ends early, at frame {wholeFrames}", StringComparison.Ordinal));

        var seen = SeenDuringReplay(tape, new HeadlessBackend());
        Assert.Equal(wholeFrames, seen.Count);
        Assert.Equal("12,22 keys:Space buttons: wheel:-1.5", seen[2]);
    }

    /// <summary>
    /// Offsets count from the frame's start: the pointer's two floats lie at 1 and 5, the wheel at
    /// 9. The first row thus overwrites the four bytes from 12 + 17 + 1 = 30. The message numbers
    /// frames from 1, so the second frame is "frame 2".
    /// </summary>
    [Theory]
    [InlineData(1, float.NaN, "pointer position that is not a finite number")]
    [InlineData(5, float.PositiveInfinity, "pointer position that is not a finite number")]
    [InlineData(9, float.NegativeInfinity, "wheel value that is not a finite number")]
    public void Pointer_and_wheel_values_that_are_not_finite_are_refused(int offsetInFrame, float value, string message)
    {
        var data = Record();
        // The second frame starts after the header (12 bytes) and the first frame (1 + 14 + 2 bytes).
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(12 + 17 + offsetInFrame), value);
        var e = Assert.Throws<InputTapeException>(() => InputTape.Parse(data, "odd.tape"));
        Assert.Contains(message, e.Message);
        Assert.Contains("in frame 2", e.Message);
    }

    /// <summary>A stream whose every write fails, as a full disk's does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public int Writes;

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("No space left on device");
        }

        /// <summary>
        /// Both overloads count and fail, so the test holds whichever one the writer calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_recording_on_a_full_disk_stops_with_one_error_and_the_run_goes_on()
    {
        var disk = new FullDisk();
        var writer = new InputTapeWriter(disk, 0.02f, "'full.tape'");
        for (int i = 0; i < 10; i++) writer.Write(Played[1]);
        writer.Dispose();

        Assert.True(writer.Failed);
        // Ten frames and the Dispose together reach the stream once: after the failure the writer
        // must not try again, not even to finish the tape.
        Assert.Equal(1, disk.Writes);
        var error = Assert.Single(Log.At(LogLevel.Error));
        Assert.Contains("'full.tape' failed (No space left on device); recording stopped", error);
    }

    [Fact]
    public void A_tape_of_another_format_version_or_with_a_wrong_count_is_refused()
    {
        var data = Record();
        // Byte 6 follows the six-byte QMTAPE mark and holds the low part of the format version.
        data[6] = 9;
        Assert.Contains("format version 9; this client reads versions 1 to 2", Assert.Throws<InputTapeException>(() => InputTape.Parse(data, "old.tape")).Message);

        data = Record();
        // The count's lowest byte lies four from the end; its 4 becomes 7 while the frames stay as
        // they were. A missing end record only brings a warning, but one that contradicts the
        // frames is refused.
        data[^4] = 7;
        Assert.Contains("says 7 frames but holds 4", Assert.Throws<InputTapeException>(() => InputTape.Parse(data, "bad.tape")).Message);
    }

    [Fact]
    public void Typed_text_is_kept_and_recordings_of_the_first_format_still_play()
    {
        var stream = new MemoryStream();
        using (var writer = new InputTapeWriter(stream, 0.02f))
        {
            writer.Write(new InputSnapshot { Text = "名字A" });
            writer.Write(new InputSnapshot { Keys = [Key.Enter] });
        }
        var tape = InputTape.Parse(stream.ToArray(), "typed.tape");
        Assert.Equal("名字A", tape.Next().Text);
        // A frame without text reads back as null, not as an empty string.
        Assert.Null(tape.Next().Text);

        // Version 1: the same frame layout without the typed text.
        byte[] first = [.. "QMTAPE"u8, 1, 0, 0, 0, 0, 0, 1, 0, 0, 32, 65, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 2, 0, 1, 0, 0, 0];
        var old = InputTape.Parse(first, "first.tape");
        var frame = old.Next();
        Assert.Equal((10f, 1, (string?)null), (frame.PointerPosition.X, frame.Buttons!.Count(b => b), frame.Text));
        Assert.Contains(Key.B, frame.Keys!);
    }

    private sealed class InputWatcher : Behaviour
    {
        public List<string> Seen = [];

        protected override void OnFrame()
        {
            // Ordinal sorting makes the line independent of the order in Keys: W, LeftShift is
            // reported as LeftShift,W. Invariant formatting below keeps -1.5 the same under any
            // culture.
            var keys = Enum.GetValues<Key>().Where(k => k != Key.None && Input.GetKey(k)).Select(k => k.ToString()).Order(StringComparer.Ordinal);
            var buttons = Enumerable.Range(0, Input.ButtonCount).Where(Input.GetButton);
            Seen.Add(FormattableString.Invariant($"{Input.PointerPosition.X},{Input.PointerPosition.Y} keys:{string.Join(',', keys)} buttons:{string.Join(',', buttons)} wheel:{Input.Wheel}"));
        }
    }
}

/// <summary>Measures the process's memory, so it runs beside no other test.</summary>
[Collection(ProcessWide.Name)]
public class LongTapeTests : EngineTest
{
    [Fact]
    public void A_long_tape_is_played_from_the_file_not_held_in_memory()
    {
        // About 54 MB of frames: held as snapshots they took a gigabyte.
        string path = Path.Combine(Path.GetTempPath(), $"qm-long-{Guid.NewGuid():N}.tape");
        const int frames = 3_000_000;
        try
        {
            using (var writer = InputTapeWriter.Create(path, 0.02f))
                for (int i = 0; i < frames; i++) writer.Write(new InputSnapshot { PointerPosition = new Vector2(i % 640, 1) });
            // A full collection first clears what writing left behind, so the difference shows
            // what opening the tape keeps alive.
            long before = GC.GetTotalMemory(forceFullCollection: true);
            // Declared inside the try, the tape is closed before the finally block deletes its
            // file.
            using var tape = InputTape.Load(path);
            long held = GC.GetTotalMemory(forceFullCollection: true) - before;
            Assert.Equal(frames, tape.FrameCount);
            // 8 << 20 is 8388608 bytes, under 3 bytes for each of the 3,000,000 frames, too little
            // to hold them all.
            Assert.True(held < 8 << 20, $"the open tape holds {held:N0} bytes");
            for (int i = 0; i < 1000; i++) tape.Next();
            // The 1000 calls take frames 0 to 999, so this reads frame 1000, whose X is 360.
            Assert.Equal(new Vector2(1000 % 640, 1), tape.Next().PointerPosition);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
