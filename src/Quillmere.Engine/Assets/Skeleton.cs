using System.Numerics;

namespace Quillmere.Engine.Assets;

/// <summary>One bone: its name, its parent's index (-1 for a root) and its rest pose relative to the parent.</summary>
public readonly record struct Bone(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale);

/// <summary>A bone hierarchy. Parents always come before their children.</summary>
public sealed class Skeleton : Asset
{
    public Bone[] Bones { get; set; } = [];

    public int IndexOf(string boneName)
    {
        for (int i = 0; i < Bones.Length; i++)
            if (string.Equals(Bones[i].Name, boneName, StringComparison.Ordinal)) return i;
        return -1;
    }
}
