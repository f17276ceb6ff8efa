/*
 * Supplies the C# types that test scripts are bound to, with small members whose results reveal
 * how arguments and return values were converted. Gadget and Relay cover ordinary binding, Probe
 * covers destroyed objects, and Meter, Gauge and FastWidths opt into direct FFI access. Widths and
 * FastWidths repeat the same signatures so that one script can be compared on both paths. Static
 * properties such as Probe.Last, Meter.Callback and Gauge.Hook outlive a single Lua state, so a
 * test must set what it relies on.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Lua.Tests;

/// <summary>
/// The values have gaps, so a conversion that confuses position with value shows up: Angry is
/// second but has the value 5.
/// </summary>
[LuaExport]
public enum Mood { Calm = 0, Angry = 5, Sleepy = 9 }

/// <summary>Exported fixture covering the member shapes scripts meet.</summary>
[LuaExport]
public class Gadget
{
    /// <summary>
    /// Leaves Label null and Level 0, so Describe gives ":0", whereas new Gadget("y") takes the
    /// default level and gives "y:1".
    /// </summary>
    public Gadget() { }

    public Gadget(string label, int level = 1)
    {
        Label = label;
        Level = level;
    }

    public string? Label { get; set; }
    public int Level { get; set; }
    public double Weight;
    public readonly int Serial = 42;
    public const string Kind = "gadget";
    public int ReadOnlyCount => 7;
    public Mood Mood { get; set; } = Mood.Calm;
    public Vector3 Position { get; set; }
    public Gadget? Partner { get; set; }

    public static int Created { get; set; }
    public static double Add(double a, double b) => a + b;

    public string Describe() => $"{Label}:{Level}";
    /// <summary>
    /// The prefix of the result names the overload that was picked: 3 gives "int:3", "a" gives
    /// "string:a", and two integers 1 and 2 give "two:3".
    /// </summary>
    public string Pick(int n) => "int:" + n;
    public string Pick(string s) => "string:" + s;
    public string Pick(Gadget g) => "gadget:" + g.Label;
    public string Pick(int a, int b) => "two:" + (a + b);

    public int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// A null part is written as "nil" and still takes its place, so Join("-", 1, null, 2) gives
    /// "1-nil-2".
    /// </summary>
    public string Join(string sep, params object?[] parts) => string.Join(sep, parts.Select(p => p?.ToString() ?? "nil"));

    /// <summary>
    /// half is set even when the result is false: 7 gives false with half 3, as integer division
    /// drops the remainder.
    /// </summary>
    public bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public void Split(double value, out int whole, out double fraction)
    {
        // Floor rounds down, not toward zero, so the fraction is not negative: -1.25 splits into
        // -2 and 0.75.
        whole = (int)Math.Floor(value);
        fraction = value - whole;
    }

    /// <summary>
    /// The counter goes in and comes back changed, next to a return value ten times as large: from
    /// 4 with the default step, counter is 5 and the result 50, so the two cannot be mistaken for
    /// each other.
    /// </summary>
    public int Bump(ref int counter, int by = 1)
    {
        counter += by;
        return counter * 10;
    }

    public static Vector3 Twice(Vector3 v) => v * 2;
    public static Quaternion Turn(Quaternion q) => q;
    /// <summary>
    /// Swapping the components exposes a mix-up of their order: (1, 2) must come back as (2, 1).
    /// </summary>
    public static Vector2 Flip(Vector2 v) => new(v.Y, v.X);
    public static Color Dim(Color c) => c * 0.5f;

    public static int Length(byte[] data) => data.Length;
    public static byte[] Payload() => s_payload;
    /// <summary>
    /// Compares by reference, so an array with equal bytes fails; only the very array that Payload
    /// returned passes.
    /// </summary>
    public static bool IsPayload(byte[] data) => ReferenceEquals(data, s_payload);
    /// <summary>
    /// 250 is above 127, so a byte read as signed would come back negative.
    /// </summary>
    private static readonly byte[] s_payload = [1, 2, 3, 250];

    public void Fail(string message) => throw new InvalidOperationException(message);

    public event Action<int>? Ticked;
    public int Tick(int n)
    {
        Ticked?.Invoke(n);
        // Counted after the handlers have run, so one that unsubscribes itself during the tick is
        // no longer included; without subscribers the result is 0.
        return Ticked?.GetInvocationList().Length ?? 0;
    }

    public Func<int, int, int>? Combiner { get; set; }
    public int Combine(int a, int b) => Combiner is null ? -1 : Combiner(a, b);

    public static string Apply(Func<string, string> f, string s) => f(s);

    /// <summary>
    /// Calm leads to Angry, and any other value, Sleepy included, gives Sleepy.
    /// </summary>
    public Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Sleepy;

    public static string Aim(Vector3 target, Vector3? up = null) => up is { } u ? $"{target.X} up {u.Y}" : $"{target.X} default up";
    public static int? Maybe(bool give) => give ? 7 : null;

    /// <summary>
    /// Squares(3) gives 1, 4, 9 and Squares(0) an empty array; a negative n makes Enumerable.Range
    /// throw.
    /// </summary>
    public static int[] Squares(int n) => Enumerable.Range(1, n).Select(i => i * i).ToArray();
    public static int Total(int[] items) => items.Sum();
    public static IReadOnlyList<string> Words(string text) => text.Split(' ');
    public static int Count(IEnumerable<Gadget> items) => items.Count();

    [LuaHidden] public void Secret() { }
}

/// <summary>A scene-like object for identity and destroyed-object tests.</summary>
[LuaExport]
public sealed class Probe : EngineObject
{
    public Probe(string name) { Name = name; }

    public static Probe? Last { get; set; }

    public static bool IsMissing(object? o) => LuaValues.IsMissing(o);

    /// <summary>
    /// Destroys the object at once while a script may still hold it, the state that IsMissing can
    /// then be asked about.
    /// </summary>
    public void Kill() => DestroyNow(this);
}

/// <summary>Numeric members called directly through the FFI.</summary>
[LuaExport(FastCalls = true)]
public sealed class Meter
{
    public double Value { get; set; } = 1.5;
    public int Count { get; set; }
    public bool On { get; set; }
    public Mood Mood { get; set; }
    public Vector3 Offset { get; set; }
    public static float Scale { get; set; } = 2;
    public int ReadOnly => 3;

    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// Throws on odd input, so a direct call can also be seen to fail: Half(8) is 4, Half(7) raises
    /// "7 is odd".
    /// </summary>
    public static int Half(int v) => v % 2 == 0 ? v / 2 : throw new ArgumentException($"{v} is odd");
    public static Vector3 Twice(Vector3 v) => v * 2;
    public static Quaternion Same(Quaternion q) => q;
    public static Color Dim(Color c) => c * 0.5f;
    public bool Toggle(bool b) { On = !b; return On; }
    public Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    public void Bump() => Count++;
    public string Name() => "meter"; // not numeric: stays on the ordinary path

    // Optional arguments: the direct form takes all of them, the script may leave the last ones out.
    public double Mix(double v, double factor = 2, bool negate = false, Mood mood = Mood.Angry) =>
        (negate ? -v : v) * factor + (double)mood;

    // Wrongly marked fast: it calls a script back.
    public static Func<double, double>? Callback { get; set; }
    /// <summary>
    /// Callback must be set first; a null one throws here.
    /// </summary>
    public static double CallBack(double x) => Callback!(x);
    public static void SetCallback(Func<double, double> f) => Callback = f;
}

/// <summary>Only its numeric reads are direct: its setter and method run a script hook.</summary>
[LuaExport(FastGetters = true)]
public sealed class Gauge
{
    private double _level;

    public static Func<double, double>? Hook { get; set; }

    public double Level
    {
        get => _level;
        // Stores what the hook returns, not the assigned value: with a doubling hook, Level = 3
        // stores 6. If the hook is null or throws, _level keeps its old value.
        set => _level = Hook!(value);
    }

    public double Scaled(double f) => Hook!(_level * f);

    // Wrongly a fast getter: it calls a script back.
    public double Probe => Hook!(1);
}

/// <summary>Member shapes whose binding decides what scripts get: callbacks of two kinds, a static GetType, maps, arrays with holes.</summary>
[LuaExport]
public static class Relay
{
    public delegate void Finished(string what);

    // The delegate form comes first: declaration order must not decide for a Lua function.
    public static string Take(string tag, Finished? callback) => "delegate";
    public static string Take(string tag, LuaFunction? callback) => "function";

    public static Type? GetType(string name) => name == "relay" ? typeof(Relay) : null;

    /// <summary>
    /// The keys are neither consecutive nor start at 1, so treating the map as a Lua list would
    /// lose them.
    /// </summary>
    public static Dictionary<int, string> Names { get; } = new() { [7] = "seven", [9] = "nine" };
    public static Dictionary<string, int>? Scores { get; set; }
    public static Dictionary<string, List<int>>? Groups { get; set; }

    /// <summary>
    /// The null comes last, where a Lua table alone cannot show it, so the length of 2 has to
    /// survive by other means on the way to Length.
    /// </summary>
    public static string?[] Holes() => ["a", null];
    public static int Length(string?[] items) => items.Length;
    public static object?[] Boxed() => [null, "b", null];

    /// <summary>
    /// ArgumentException appends the parameter name to its message, so the script sees more than
    /// "bad " and the reason.
    /// </summary>
    public static void Refuse(string why) => throw new ArgumentException("bad " + why, nameof(why));
}

/// <summary>An integer parameter of each width and a character, on the ordinary path.</summary>
[LuaExport]
public static class Widths
{
    public static double SByte(sbyte v) => v;
    public static double Byte(byte v) => v;
    public static double Short(short v) => v;
    public static double UShort(ushort v) => v;
    public static double Int(int v) => v;
    public static double UInt(uint v) => v;
    /// <summary>
    /// Returned as hexadecimal text because a double holds whole numbers exactly only up to 2^53,
    /// and larger ulong values would be rounded; 255 gives "ff".
    /// </summary>
    public static string ULong(ulong v) => v.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
    public static double Char(char v) => v;
    public static byte Level { get; set; }
}

/// <summary>The same members called directly through the FFI.</summary>
[LuaExport(FastCalls = true)]
public static class FastWidths
{
    /// <summary>
    /// Keep these signatures and results in step with Widths, or comparing the two paths means
    /// nothing.
    /// </summary>
    public static double SByte(sbyte v) => v;
    public static double Byte(byte v) => v;
    public static double Short(short v) => v;
    public static double UShort(ushort v) => v;
    public static double Int(int v) => v;
    public static double UInt(uint v) => v;
    public static string ULong(ulong v) => v.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
    public static double Char(char v) => v;
    public static byte Level { get; set; }
}
