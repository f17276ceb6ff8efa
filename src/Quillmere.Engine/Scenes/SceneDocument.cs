using System.Numerics;
using System.Text.Json.Nodes;

namespace Quillmere.Engine;

/// <summary>A scene or object template as data: root objects with components and children.</summary>
public sealed class SceneDocument
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Where the data came from, for error messages (a file path or a bundle asset).</summary>
    public string Source { get; set; } = string.Empty;

    public List<ObjectData> Objects { get; } = new();
}

public sealed class ObjectData
{
    public string Name { get; set; } = "SceneObject";
    public string Tag { get; set; } = SceneObject.DefaultTag;
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public bool KeepAcrossLoads { get; set; }
    public Vector3 Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentData> Components { get; } = new();
    public List<ObjectData> Children { get; } = new();

    /// <summary>Path of this entry in the document ("objects[0].children[2]"), for error messages.</summary>
    public string DataPath { get; set; } = string.Empty;
}

public sealed class ComponentData
{
    public string Type { get; set; } = string.Empty;
    public bool Enabled { get; set; } = true;
    public JsonObject? Fields { get; set; }
    public string DataPath { get; set; } = string.Empty;
}

/// <summary>Scene or template data that cannot be read or applied; the message names the source and the place.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message, Exception? inner = null) : base(message, inner) { }
}
