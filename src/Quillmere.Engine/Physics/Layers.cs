namespace Quillmere.Engine.Physics;

/// <summary>Names of the 32 render and physics layers. Scenes may name more with <see cref="SetName"/>.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects on this layer are skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Reflective surfaces, which mirror cameras leave out.</summary>
    public const int Mirror = 4;

    public const int UI = 5;

    /// <summary>The walkable ground that height probes cast against.</summary>
    public const int Ground = 11;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    /// <summary>The layer with that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : string.Empty;

    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is between 0 and 31.");
        Names[layer] = name ?? string.Empty;
    }

    public static void ResetNames()
    {
        Array.Fill(Names, string.Empty);
        Names[Default] = "Default";
        Names[IgnoreRaycast] = "IgnoreRaycast";
        Names[Mirror] = "Mirror";
        Names[UI] = "UI";
        Names[Ground] = "Ground";
    }
}
