using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Animation;

/// <summary>
/// One named state of a graph and the clip it plays. <see cref="ClipAddress"/> ("bundle:asset")
/// is looked up among the loaded bundles when <see cref="Clip"/> is not set directly.
/// </summary>
public sealed class GraphState
{
    public GraphState(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        NameHash = Animation.NameHash.Of(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public string ClipAddress { get; set; } = string.Empty;
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
}

/// <summary>
/// A hand-over from one state to another. With an exit time (normalized, 0 or more) the animator
/// takes it by itself when the source state passes that point; without (-1) it only gives the
/// fade length for explicit cross-fades. <see cref="Duration"/> is normalized to the source state.
/// </summary>
public readonly record struct GraphTransition(int From, int To, float ExitTime, float Duration);

/// <summary>What an animator plays: named states, each with a clip, and the transitions between them.</summary>
public abstract class AnimationGraph : Asset
{
    /// <summary>The authored graph whose states this one has.</summary>
    public abstract StateGraph Source { get; }

    /// <summary>The clip a state plays now (null: the state holds the default pose).</summary>
    public abstract AnimationClip? ClipOf(int state);

    /// <summary>Rises whenever the clip of any state changes, so animators pick up the new clips.</summary>
    public int Revision { get; protected set; }

    public int StateCount => Source.States.Length;

    public int FindState(int nameHash) => Source.IndexOf(nameHash);
}

/// <summary>An authored graph: the asset a bundle or the built-in resource folder holds.</summary>
public sealed class StateGraph : AnimationGraph
{
    private GraphState[] _states = [];

    public GraphState[] States
    {
        get => _states;
        set
        {
            _states = value ?? [];
            Revision++;
        }
    }

    public GraphTransition[] Transitions { get; set; } = [];

    /// <summary>The state an animator enters first and after a rebind.</summary>
    public int DefaultState { get; set; }

    public override StateGraph Source => this;

    public int IndexOf(int nameHash)
    {
        var states = _states;
        for (int i = 0; i < states.Length; i++)
            if (states[i].NameHash == nameHash) return i;
        return -1;
    }

    public int IndexOf(string name) => IndexOf(NameHash.Of(name));

    public override AnimationClip? ClipOf(int state)
    {
        if ((uint)state >= (uint)_states.Length) return null;
        var s = _states[state];
        if (s.Clip is { IsDestroyed: false } clip) return clip;
        if (s.ClipAddress.Length == 0) return null;
        s.Clip = Bundle.ResolveForSceneData(s.ClipAddress, typeof(AnimationClip)) as AnimationClip;
        return s.Clip;
    }

    /// <summary>Tells animators that a state's clip was replaced in place.</summary>
    public void MarkChanged() => Revision++;
}

/// <summary>
/// A graph over an authored one whose named states play other clips, swapped at run time: one
/// small authored graph serves every character, each with its own clips.
/// </summary>
public sealed class ClipSwapGraph : AnimationGraph
{
    private static readonly StateGraph Empty = new() { Name = "empty" };
    private StateGraph? _base;
    private AnimationClip?[] _swaps = [];

    public ClipSwapGraph()
    {
    }

    public ClipSwapGraph(StateGraph baseGraph) => Base = baseGraph;

    public StateGraph? Base
    {
        get => _base;
        set
        {
            _base = value;
            _swaps = new AnimationClip?[value?.States.Length ?? 0];
            Revision++;
        }
    }

    public override StateGraph Source => _base ?? Empty;

    /// <summary>The clip that replaces the named state's own; setting null restores the state's own.</summary>
    public AnimationClip? this[string stateName]
    {
        get
        {
            int i = Source.IndexOf(stateName);
            return i >= 0 && i < _swaps.Length ? _swaps[i] : null;
        }
        set
        {
            int i = Source.IndexOf(stateName);
            if (i < 0 || i >= _swaps.Length)
            {
                EngineLog.Warning("Clip swap graph '{0}': its base has no state '{1}'.", Name, stateName);
                return;
            }
            if (ReferenceEquals(_swaps[i], value)) return;
            _swaps[i] = value;
            Revision++;
        }
    }

    public void ClearSwaps()
    {
        Array.Clear(_swaps);
        Revision++;
    }

    public override AnimationClip? ClipOf(int state)
    {
        if ((uint)state < (uint)_swaps.Length && _swaps[state] is { IsDestroyed: false } swapped) return swapped;
        return _base?.ClipOf(state);
    }
}
