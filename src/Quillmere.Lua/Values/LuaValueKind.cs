namespace Quillmere.Lua;

/// <summary>
/// Math value kinds that cross the boundary as plain Lua tables with a shared metatable
/// (written in Lua, with their arithmetic). Adding a kind: a metatable in runtime.lua, a member
/// here, a reader and writer in <see cref="LuaMath"/>, and its case in the generator's type kinds.
/// </summary>
public enum LuaValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Count,
}
