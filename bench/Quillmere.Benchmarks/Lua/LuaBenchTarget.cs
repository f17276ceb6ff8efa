using System.Numerics;
using Quillmere.Lua;

namespace Quillmere.Benchmarks.Lua;

/// <summary>The C# side both script engines call in the binding benchmarks.</summary>
[LuaExport(FastCalls = true)]
public sealed class LuaBenchTarget
{
    public double Value { get; set; } = 1.5;

    public static double Add(double a, double b) => a + b;

    /// <summary>Narrow integer parameters: each number is checked against its type's range on the way in.</summary>
    public static int AddSmall(int a, short b) => a + b;

    public static Vector3 Twice(Vector3 v) => v * 2f;

    /// <summary>The empty native function: the cost of the crossing itself.</summary>
    public static void Nop() { }
}

/// <summary>The same members without fast calls: the ordinary path through the Lua C API.</summary>
[LuaExport]
public sealed class LuaBenchClassic
{
    private double _value = 1.5;

    // Not an auto-property: fields and auto-properties take the direct path on their own.
    public double Value
    {
        get => _value;
        set => _value = value;
    }

    public static double Add(double a, double b) => a + b;

    public static int AddSmall(int a, short b) => a + b;

    public static Vector3 Twice(Vector3 v) => v * 2f;

    public static void Nop() { }
}
