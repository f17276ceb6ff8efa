/*
 * Draws a text readout of the character services, top to bottom, from loaders and pools that live
 * elsewhere. Draw runs the sections in a fixed order, and each reads its source afresh, so the
 * panel holds no state of its own. A section writes its heading first, then rows until the
 * inspector has no room. The model and clip sections share ClipName to turn hashes into readable
 * names, while the animator section uses PlayingName.
 */
using Brenlow;
using Game;
using Quillmere.Engine;
using Quillmere.Engine.Animation;

namespace Quillmere.Shell.DevTools;

/// <summary>
/// The character services: the models and clips declared to the character loader, the clip,
/// effect and character pools, and every live animator with what it plays.
/// </summary>
public sealed class CharactersPanel : IInspectorPanel
{
    public string Title => "Characters";

    public void Draw(InspectorUi ui)
    {
        DrawModels(ui);
        DrawClipPool(ui);
        DrawEffectPool(ui);
        DrawCharacterPool(ui);
        DrawAnimators(ui);
    }

    /// <summary>A clip hash as the scripts know it: the name they hashed, else the pooled clip's own name.</summary>
    private static string ClipName(int hash, AnimationClipObject? pooled = null) =>
        ClipNames.TryGet(hash, out var name) ? name
        : pooled?.clip is { } clip && !EngineObject.IsMissing(clip) ? clip.Name
        : "#" + hash.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    private static void DrawModels(InspectorUi ui)
    {
        // With no current loader the heading shows 0 and the section ends there.
        var models = CharacterLoader.Current?.ModelClips;
        ui.Heading($"declared models: {models?.Count ?? 0}");
        if (models is null) return;
        // Ordinal sorting keeps rows in the same order from one draw to the next, whatever the
        // dictionary's own order.
        foreach (var (model, clips) in models.OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            if (!ui.HasRoom) return;
            ui.Label($"{model}: " + string.Join(", ", clips.Select(c => ClipName(c.hashclip) + (c.selecttype != 0 ? $" (type {c.selecttype})" : ""))));
        }
    }

    private static void DrawClipPool(InspectorUi ui)
    {
        var pool = AnimationClipPool.Pool;
        ui.Heading($"clip pool: {pool.Count} clips");
        float now = GameTime.Time;
        // Sorted by the label shown, not the hash. A hash with no known name, such as 255, becomes
        // "#000000ff" and sorts ahead of names that start with a letter.
        foreach (var (hash, entry) in pool.OrderBy(p => ClipName(p.Key, p.Value), StringComparer.Ordinal))
        {
            if (!ui.HasRoom) return;
            // An entry can be pooled without a clip; it still gets a row, marked as failed.
            string clip = entry.clip is null ? "  (failed to load)" : "";
            ui.Label($"{ClipName(hash, entry)}   refs {entry.refcount}   idle {now - entry.lastusetime:0.0} s{clip}", entry.refcount > 0 ? InspectorUi.Text : InspectorUi.Dim);
        }
    }

    private static void DrawEffectPool(InspectorUi ui)
    {
        var effects = EffectPool.CachedEffect;
        ui.Heading($"effect pool: {effects.Count} effects");
        foreach (var (path, item) in effects.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (!ui.HasRoom) return;
            // Idle and used instances both fill the bar. The cast precedes the division so that
            // whole counts keep their fraction: 1 idle and 2 used against a maximum of 4 would
            // give 0.75.
            ui.Bar(path, (float)(item.IdleCount + item.UsingCount) / EffectPoolItem.MaxCount,
                $"{item.IdleCount} idle, {item.UsingCount} used" + (item.dontRelease ? ", kept" : ""));
        }
    }

    private static void DrawCharacterPool(InspectorUi ui)
    {
        var characters = CharacterPool.Pool;
        ui.Heading($"character pool: {characters.Count} of {CharacterPool.MaxPoolCount}");
        float now = GameTime.Time;
        foreach (var (path, entry) in characters.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            if (!ui.HasRoom) return;
            ui.Label($"{path}   idle {now - entry.lastusetime:0.0} s" + (EngineObject.IsMissing(entry.go) ? "   (destroyed)" : ""));
        }
    }

    private static void DrawAnimators(InspectorUi ui)
    {
        var animators = AnimationSystem.Animators;
        ui.Heading($"animators: {animators.Count}");
        for (int i = 0; i < animators.Count && ui.HasRoom; i++)
        {
            var animator = animators[i];
            // Destroyed animators are skipped before their state or scene object is read, so the
            // heading can count more than the rows show.
            if (EngineObject.IsMissing(animator)) continue;
            var state = animator.CurrentState;
            ui.Label($"{animator.SceneObject.Name}   {PlayingName(animator, state)}   {state.NormalizedTime:0.00}   speed {animator.Speed:0.##}" +
                     (animator.IsInTransition ? "   fading" : ""));
        }
    }

    /// <summary>The control's clip name when a character control drives the animator, else the graph state and its clip.</summary>
    private static string PlayingName(PoseAnimator animator, AnimatorStateSnapshot state)
    {
        if (animator.GetComponent<KinemoControl>()?.GetCurrentClipName() is { } clipName) return clipName;
        var graph = animator.Graph;
        // A missing graph gives -1, the same as a state not found, so both end in "(no state)".
        int index = graph?.FindState(state.NameHash) ?? -1;
        if (graph is null || index < 0) return "(no state)";
        var clip = graph.ClipOf(index);
        return graph.Source.States[index].Name + (clip is not null ? " / " + clip.Name : "");
    }
}
