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
        using (var writer = new InputTapeWriter(stream, frameTime))
            foreach (var s in Played) writer.Write(s);
        return stream.ToArray();
    }

    /// <summary>Runs the loop over a replay and keeps what the engine's input said in each frame.</summary>
    private static List<string> SeenDuringReplay(InputTape tape, HeadlessBackend backend)
    {
        var seen = new List<string>();
        var loop = new EngineHost(backend, new EngineLoopOptions { ReplayInput = tape, SimulatedFrameTime = tape.FrameTime, MaxFrames = 100 });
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

    public static TheoryData<string, int, string> DamagedTapes => new()
    {
        // name, bytes kept (negative: cut from the end), what the message says
        { "empty", 0, "is not an input recording" },
        { "magic only", 6, "truncated in its header" },
        { "no end record", -5, "truncated after frame 4" },
        { "cut inside a frame", 20, "truncated in frame 1" },
        { "cut inside the end record", -2, "damaged end record" },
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

    [Fact]
    public void A_tape_of_another_format_version_or_with_a_wrong_count_is_refused()
    {
        var data = Record();
        data[6] = 9;
        Assert.Contains("format version 9; this client reads versions 1 to 2", Assert.Throws<InputTapeException>(() => InputTape.Parse(data, "old.tape")).Message);

        data = Record();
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
            var keys = Enum.GetValues<Key>().Where(k => k != Key.None && Input.GetKey(k)).Select(k => k.ToString()).Order(StringComparer.Ordinal);
            var buttons = Enumerable.Range(0, Input.ButtonCount).Where(Input.GetButton);
            Seen.Add(FormattableString.Invariant($"{Input.PointerPosition.X},{Input.PointerPosition.Y} keys:{string.Join(',', keys)} buttons:{string.Join(',', buttons)} wheel:{Input.Wheel}"));
        }
    }
}
