using Quillmere.Engine.Assets;

namespace Quillmere.Shell;

/// <summary>One clip registered on a <see cref="KinemoControl"/> under a name, with its play settings.</summary>
[Quillmere.Lua.LuaExport]
public sealed class AnimationData
{
    public AnimationClip? clip;
    public string clipName = string.Empty;
    public float speed = 1.0f;
    /// <summary>Seconds; -1 means the component's default applies.</summary>
    public float transitionDuration = -1.0f;
    public ClipWrap wrapMode;
    public bool applyRootMotion;
    public int timesPlayed;
    /// <summary>The play position in seconds as last set.</summary>
    public float secondsPlayed;
    public float length;
    /// <summary>The base-graph state the clip is placed in now ("State1" or "State2").</summary>
    public string stateName = string.Empty;

    /// <summary><see cref="secondsPlayed"/> ÷ <see cref="length"/> (0 without a length).</summary>
    public float NormalizedTime => length != 0f ? secondsPlayed / length : 0f;

    internal AnimationData CopySettings() => new()
    {
        clip = clip,
        clipName = clipName,
        speed = speed,
        transitionDuration = transitionDuration,
        wrapMode = wrapMode,
        applyRootMotion = applyRootMotion,
        timesPlayed = timesPlayed,
        secondsPlayed = secondsPlayed,
        length = length,
        stateName = stateName,
    };
}
