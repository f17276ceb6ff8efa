using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// A spawn location of a level, as data: set from the level's scene file or by scripts. Nothing
/// in the shell reads it; the meaning of <see cref="Type"/> and <see cref="Level"/> belongs to the scripts.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class SpawnPoint : Behaviour
{
    private string m_strDesc = string.Empty;
    private int m_id;
    private Vector3 m_SpawnPos;
    private Vector3 m_SpawnDir;
    private int m_Type;
    private int m_Level;
    private Transform? m_Transform;

    public string strDesc
    {
        get => m_strDesc;
        set => m_strDesc = value ?? string.Empty;
    }

    public int id
    {
        get => m_id;
        set => m_id = value;
    }

    public Vector3 SpawnPos
    {
        get => m_SpawnPos;
        set => m_SpawnPos = value;
    }

    public Vector3 SpawnDir
    {
        get => m_SpawnDir;
        set => m_SpawnDir = value;
    }

    public int Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public int Level
    {
        get => m_Level;
        set => m_Level = value;
    }

    /// <summary>The component's own transform.</summary>
    public new Transform Transform => m_Transform = base.Transform;
}
