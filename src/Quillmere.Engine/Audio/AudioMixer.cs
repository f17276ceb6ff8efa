using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Audio;

/// <summary>
/// A tree of mixer groups. Every source routed to a group is scaled by the gain of that group and
/// of each group above it. Named parameters ("exposed" to code) set a group's level in decibels.
/// Main thread only; the software mixer sees the levels through the per-frame snapshot.
/// </summary>
public sealed class AudioMixer : Asset
{
    /// <summary>Lowest level; at or below it a group is silent.</summary>
    public const float MinDecibels = -80f;

    /// <summary>Highest level a group may be raised to.</summary>
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);

    /// <summary>Builds the tree from definitions listed parents first; throws <see cref="ArgumentException"/> for a broken tree.</summary>
    public AudioMixer(string name, IReadOnlyList<MixerGroupDefinition> groups)
    {
        Name = name;
        if (groups.Count == 0) throw new ArgumentException("a mixer needs at least one group", nameof(groups));
        foreach (var d in groups)
        {
            if (string.IsNullOrEmpty(d.Name) || d.Name.Contains('/'))
                throw new ArgumentException($"mixer group name \"{d.Name}\" is empty or holds a \"/\"", nameof(groups));
            AudioMixerGroup? parent = null;
            if (d.Parent is { Length: > 0 } parentName)
            {
                parent = _groups.FirstOrDefault(g => g.Name == parentName)
                    ?? throw new ArgumentException($"mixer group \"{d.Name}\" names the parent \"{parentName}\", which is not listed before it", nameof(groups));
            }
            else if (_groups.Count > 0)
            {
                throw new ArgumentException($"mixer group \"{d.Name}\" has no parent; only the first group is the root", nameof(groups));
            }
            if (_groups.Any(g => g.Name == d.Name))
                throw new ArgumentException($"mixer group \"{d.Name}\" is listed twice", nameof(groups));
            if (!float.IsFinite(d.VolumeDecibels))
                throw new ArgumentException($"mixer group \"{d.Name}\" has the level {d.VolumeDecibels.ToString(System.Globalization.CultureInfo.InvariantCulture)} dB, which is not a finite number", nameof(groups));
            var group = new AudioMixerGroup(this, d.Name, parent, Math.Clamp(d.VolumeDecibels, MinDecibels, MaxDecibels));
            _groups.Add(group);
            if (d.Parameter is { Length: > 0 } p && !_parameters.TryAdd(p, group))
                throw new ArgumentException($"mixer parameter \"{p}\" is exposed twice", nameof(groups));
        }
    }

    /// <summary>The definitions this mixer was built from (what a bundle stores).</summary>
    public IReadOnlyList<MixerGroupDefinition> Definitions => _groups
        .Select(g => new MixerGroupDefinition(g.Name, g.Parent?.Name, g.VolumeDecibels, _parameters.FirstOrDefault(p => p.Value == g).Key))
        .ToArray();

    public AudioMixerGroup Root => _groups[0];

    /// <summary>Every group, parents before children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ParameterNames => _parameters.Keys;

    /// <summary>
    /// The groups that match <paramref name="query"/>, in tree order: those whose name or path
    /// ("Master/SFX/UISFX") equals it, or whose path ends with "/" + it. Ordinal comparison.
    /// </summary>
    public AudioMixerGroup[] FindGroups(string query)
    {
        if (string.IsNullOrEmpty(query)) return [];
        return _groups.Where(g => g.Name == query || g.Path == query || g.Path.EndsWith("/" + query, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>The first group that matches <paramref name="query"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string query) => FindGroups(query).FirstOrDefault();

    /// <summary>
    /// Sets the level behind a named parameter. False for an unknown name or a value that is not
    /// a finite number (warned); a level above +20 dB is clamped to it (warned).
    /// </summary>
    public bool SetParameter(string name, float decibels)
    {
        if (!_parameters.TryGetValue(name, out var group) || !AudioLevels.IsUsable(decibels, $"AudioMixer.SetParameter(\"{name}\")")) return false;
        group.SetLevel(decibels, $"AudioMixer.SetParameter(\"{name}\")");
        return true;
    }

    /// <summary>The level behind a named parameter.</summary>
    public bool TryGetParameter(string name, out float decibels)
    {
        if (_parameters.TryGetValue(name, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }
        decibels = 0;
        return false;
    }

    /// <summary>Linear gain of a level: 0 at or below <see cref="MinDecibels"/>.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= MinDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);
}

/// <summary>One group of a mixer's definition: its name, its parent's name (none for the root), its level and the parameter that sets it.</summary>
public sealed record MixerGroupDefinition(string Name, string? Parent, float VolumeDecibels = 0f, string? Parameter = null);

/// <summary>A node of a mixer's tree. Sources are routed to one group each.</summary>
public sealed class AudioMixerGroup
{
    private float _volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volume)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
        _volume = volume;
    }

    /// <summary>The mixer that owns this group.</summary>
    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Names from the root down, joined by "/".</summary>
    public string Path { get; }

    /// <summary>Level in decibels, kept within -80..+20 (louder is clamped with a warning); a value that is not a finite number is refused with a warning.</summary>
    public float VolumeDecibels
    {
        get => _volume;
        set => SetLevel(value, "AudioMixerGroup.VolumeDecibels");
    }

    internal void SetLevel(float decibels, string setting)
    {
        if (AudioLevels.IsUsable(decibels, setting)) _volume = AudioLevels.Decibels(decibels, setting);
    }

    /// <summary>A muted group silences everything routed through it.</summary>
    public bool Muted { get; set; }

    /// <summary>The gain of this group and every group above it.</summary>
    public float ChainGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                if (g.Muted) return 0f;
                gain *= AudioMixer.DecibelsToGain(g._volume);
            }
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}:{Path}";
}
