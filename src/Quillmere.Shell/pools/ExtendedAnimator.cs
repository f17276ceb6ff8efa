using Quillmere.Engine;
using Quillmere.Engine.Animation;

namespace Quillmere.Shell;

/// <summary>
/// Records one animation state of an animator into its own recording (baking) and then poses the
/// character at any moment of it, without running the animation in real time.
/// </summary>
[Quillmere.Lua.LuaExport]
public static class ExtendedAnimator
{
    /// <summary>The bake step: 1/30 s.</summary>
    public const float BakeStep = 1f / 30f;

    /// <summary>Records the named state from its start to its end; its length in seconds, or 0.</summary>
    public static float Bake(PoseAnimator? animator, string? action)
    {
        if (string.IsNullOrEmpty(action) || animator is null || animator.IsDestroyed) return 0f;
        return Record(animator, action);
    }

    /// <summary>Records the state the animator enters after a rebind; its length, or 0.</summary>
    public static float BakeCurrent(PoseAnimator? animator)
    {
        if (animator is null || animator.IsDestroyed) return 0f;
        return Record(animator, null);
    }

    private static float Record(PoseAnimator animator, string? action)
    {
        animator.ResetToBindPose();
        animator.StopPlayback();
        animator.RecorderStartTime = 0f;
        if (action is not null) animator.Play(action, 0, 0f);
        var state = animator.CurrentState;
        animator.StartRecording(0);
        float last = state.NormalizedTime;
        while (state.NormalizedTime < 1.0f)
        {
            animator.Update(BakeStep);
            state = animator.CurrentState;
            if (!(state.Length > 0f)) return 0f;
            // A paused or reversed animator never reaches the end: stop instead of looping forever.
            if (!(state.NormalizedTime > last))
            {
                EngineLog.Warning("Bake of '{0}' on '{1}' stopped: the state does not advance (animator speed {2}).",
                    action ?? "the current state", animator.SceneObject.Name, animator.Speed);
                break;
            }
            last = state.NormalizedTime;
        }
        animator.StopRecording();
        animator.StartPlayback();
        return state.Length;
    }

    /// <summary>The length in seconds of the current state; 0 for no animator.</summary>
    public static float GetCurrentStateLength(PoseAnimator? animator) =>
        animator is null || animator.IsDestroyed ? 0f : animator.CurrentState.Length;

    /// <summary>Shows the recording at <paramref name="time"/> seconds in this frame.</summary>
    public static void Sample(PoseAnimator? animator, float time)
    {
        if (animator is null || animator.IsDestroyed) return;
        animator.PlaybackTime = time;
        animator.Update(0f);
    }
}
