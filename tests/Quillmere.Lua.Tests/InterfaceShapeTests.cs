/*
 * Checks what scripts receive, and what .NET gets back, for members whose shape leaves room for
 * choice: overloads that take callbacks, maps, arrays with empty slots, exception texts and math
 * values. Each test runs a short chunk in a fresh bound state, mostly against the Relay fixture,
 * and compares the results or the error that pcall caught. Lua numbers arrive as doubles, which is
 * why whole numbers are expected as 3.0. Relay's properties are static, so the maps set here
 * outlive the state that set them.
 */
namespace Quillmere.Lua.Tests;

/// <summary>How members of particular shapes reach scripts: callbacks, GetType, maps, arrays with holes, error texts, math values.</summary>
public sealed class InterfaceShapeTests : IDisposable
{
    private readonly BoundState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_lua_function_prefers_the_script_function_parameter_over_a_delegate_one()
    {
        // Both overloads accept a function and nil, so the type of the second parameter decides,
        // and it must decide the same way for nil.
        Assert.Equal(["function", "function"], _s.Run("return Relay.Take('x', function() end), Relay.Take('x', nil)"));
    }

    [Fact]
    public void A_static_GetType_of_a_class_is_exported()
    {
        // A null Type reaches the script as nil, while the known name gives some value; its kind
        // is not checked.
        Assert.Equal([true, true], _s.Run("return Relay.GetType('relay') ~= nil, Relay.GetType('other') == nil"));
    }

    [Fact]
    public void Dictionaries_read_as_tables_and_are_set_from_tables()
    {
        Assert.Equal(["seven", "nine"], _s.Run("local m = Relay.Names return m[7], m[9]"));
        _s.Run("Relay.Scores = { a = 1, b = 2 }");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, Relay.Scores);
        // A wrong value inside the map is reported as the property's argument #1, with the type of
        // the element and not of the table.
        Assert.Contains("bad argument #1 to 'Relay.Scores' (number expected, got string)", _s.ErrorOf("Relay.Scores = { a = 'x' }"));
        // A map of lists: its values are sequences with their length, both ways.
        _s.Run("Relay.Groups = { odd = { 1, 3, 5 }, none = {} }");
        Assert.Equal([3, 5], Relay.Groups!["odd"].Skip(1));
        // The list carries its length in n as well as in its elements, and the empty list stays a
        // table of length 0 instead of becoming nil.
        Assert.Equal([3.0, 5.0, 0.0], _s.Run("local g = Relay.Groups return g.odd.n, g.odd[3], #g.none"));
    }

    [Fact]
    public void Arrays_keep_their_dotnet_length_through_empty_slots_both_ways()
    {
        // From a wrapper, from a callback's arguments (pushed by runtime type), and back into .NET.
        Assert.Equal([2.0, "a", null, 2.0], _s.Run("local h = Relay.Holes() return h.n, h[1], h[2], Relay.Length(h)"));
        // Disposed at the end of the test method, before Dispose closes the state that the
        // function belongs to.
        using var f = (LuaFunction)_s.Eval("function(objs) return objs.n, objs[2] end")!;
        // The outer array is the argument list and the inner one the single argument. Without the
        // nesting the function would get three arguments. Slot 1 in .NET is index 2 in Lua, and n
        // stays 3 with null at both ends.
        Assert.Equal([3.0, "b"], f.Call(new object?[] { new object?[] { null, "b", null } }));
        // A script's own table: a field n, else its length; the elements stay the only pairs.
        Assert.Equal([3.0, 1.0, 1.0], _s.Run("""
            local pairsSeen = 0 for _ in pairs(Relay.Boxed()) do pairsSeen = pairsSeen + 1 end
            return Relay.Length({ 'x', n = 3 }), Relay.Length({ 'x' }), pairsSeen
            """));
    }

    [Fact]
    public void An_argument_error_reaches_scripts_without_the_parameter_suffix()
    {
        // The expected text ends right after the message, so the parameter name that .NET adds to
        // an ArgumentException has to be gone.
        string e = _s.ErrorOf("Relay.Refuse('input')");
        Assert.EndsWith("Relay.Refuse: bad input", e);
    }

    /// <summary>
    /// For operators the number is the operand's place, so a bad right side is argument #2. Strings
    /// such as '2' are refused although plain Lua arithmetic would convert them. In the chained sum
    /// Vector2 plus Vector3 succeeds and gives a Vector2, and only adding true fails. The position
    /// in front of each message must point into the calling chunk, not into the math code.
    /// </summary>
    [Theory]
    [InlineData("Vector3.New('a', {})", "bad argument #1 to 'Vector3.New' (number expected, got string)")]
    [InlineData("Vector3.New(1, 2, {})", "bad argument #3 to 'Vector3.New' (number expected, got table)")]
    [InlineData("Vector2.New(1, '2')", "bad argument #2 to 'Vector2.New' (number expected, got string)")]
    [InlineData("Vector4.New(true)", "bad argument #1 to 'Vector4.New' (number expected, got boolean)")]
    [InlineData("Quaternion.New(0, 0, 0, 'w')", "bad argument #4 to 'Quaternion.New' (number expected, got string)")]
    [InlineData("Color.New(1, 1, 1, {})", "bad argument #4 to 'Color.New' (number expected, got table)")]
    [InlineData("Quaternion.Euler('a', 0, 0)", "bad argument #1 to 'Quaternion.Euler' (number expected, got string)")]
    [InlineData("Quaternion.AngleAxis(90, 'up')", "bad argument #2 to 'Quaternion.AngleAxis' (Vector3 expected, got string)")]
    [InlineData("local v = Vector3.One() + 1", "bad argument #2 to 'Vector3.__add' (Vector3 expected, got number)")]
    [InlineData("local v = Vector3.One() - {}", "bad argument #2 to 'Vector3.__sub' (Vector3 expected, got table)")]
    [InlineData("local v = Vector3.One() * 'x'", "bad argument #2 to 'Vector3.__mul' (Vector3 expected, got string)")]
    [InlineData("local v = Vector3.One() / '2'", "bad argument #2 to 'Vector3.__div' (number expected, got string)")]
    [InlineData("local v = Vector2.One() + Vector3.One() + true", "bad argument #2 to 'Vector2.__add' (Vector2 expected, got boolean)")]
    [InlineData("local q = Quaternion.Identity() * 2", "bad argument #2 to 'Quaternion.__mul' (Quaternion expected, got number)")]
    [InlineData("local c = Color.New() * 'red'", "bad argument #2 to 'Color.__mul' (Color expected, got string)")]
    public void Math_values_refuse_what_is_not_a_number_where_it_enters(string chunk, string expected) =>
        Assert.Contains("[string \"LuaState\"]:1: " + expected, _s.ErrorOf(chunk));
}
