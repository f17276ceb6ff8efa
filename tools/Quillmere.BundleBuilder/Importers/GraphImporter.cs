/*
 * Turns the JSON description of an animation graph into a StateGraph whose transitions and default
 * state refer to states by index instead of by name. States are read first because their positions
 * in the list become those indices; transitions and the default state are then resolved against
 * the finished name table. A clip reference goes through the import sink, which records it as a
 * requirement of the bundle and hands back the full address kept in the state. Malformed JSON and
 * broken rules end as a BuildException carrying the source path.
 */
using System.Text.Json;
using Quillmere.Engine.Animation;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// An animation graph (".graph.json"):
/// <code>{ "defaultState": "Idle",
///   "states": [ { "name": "Idle", "clip": "model/hero:hero@idle01", "speed": 1 }, { "name": "Empty" } ],
///   "transitions": [ { "from": "Attack", "to": "Idle", "exitTime": 1, "duration": 0.2 } ] }</code>
/// A state without "clip" holds the default pose until a clip is swapped into it. A transition
/// without "exitTime" is taken only by explicit cross-fades.
/// </summary>
public static class GraphImporter
{
    public static StateGraph Import(string fullPath, string sourcePath, ImportSink sink)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), JsonOptions.Document);
            var root = doc.RootElement;
            // The list must hold at least one state because index 0 is the fallback default state
            // further down. A root that is not an object makes TryGetProperty throw
            // InvalidOperationException, which the catch below converts.
            if (!root.TryGetProperty("states", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new FormatException("missing list 'states' (at least one state)");
            var states = new List<GraphState>();
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var e in list.EnumerateArray())
            {
                string name = Json.RequiredString(e, "name");
                // The count before the state is added is the index it will get, so the Add below
                // must stay in step: "Idle" then "Empty" gives 0 and 1. Names compare ordinally,
                // so "idle" and "Idle" are two states.
                if (!byName.TryAdd(name, states.Count)) throw new FormatException($"state '{name}' is listed twice");
                var state = new GraphState(name) { Speed = e.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f };
                // Require lower-cases the reference and puts this bundle's name in front when none
                // is given, so the stored address can differ from the text in the file.
                if (Json.OptionalString(e, "clip") is { } clip)
                    state.ClipAddress = sink.Require(sourcePath, clip, AssetKind.AnimationClip, $"state '{name}'");
                states.Add(state);
            }
            // Call this after the state loop has finished; that is what lets a transition name any
            // state, whatever its place in the list.
            int IndexOf(string name, string what)
            {
                return byName.TryGetValue(name, out int i) ? i : throw new FormatException($"{what} names no state '{name}'");
            }
            var transitions = new List<GraphTransition>();
            if (root.TryGetProperty("transitions", out var tl) && tl.ValueKind == JsonValueKind.Array)
            {
                foreach (var t in tl.EnumerateArray())
                {
                    int from = IndexOf(Json.RequiredString(t, "from"), "a transition");
                    int to = IndexOf(Json.RequiredString(t, "to"), "a transition");
                    // -1 marks a transition without an exit time, so the check below rejects a
                    // negative duration but lets a negative exit time through.
                    float exit = t.TryGetProperty("exitTime", out var x) ? x.GetSingle() : -1f;
                    float duration = t.TryGetProperty("duration", out var d) ? d.GetSingle() : 0f;
                    if (!float.IsFinite(exit) || !float.IsFinite(duration) || duration < 0f) throw new FormatException("a transition has a bad exit time or duration");
                    transitions.Add(new GraphTransition(from, to, exit, duration));
                }
            }
            int defaultState = Json.OptionalString(root, "defaultState") is { } def ? IndexOf(def, "'defaultState'") : 0;
            return new StateGraph { States = states.ToArray(), Transitions = transitions.ToArray(), DefaultState = defaultState };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // The caught types cover bad JSON syntax, values of the wrong JSON type and the format
            // errors thrown above. An I/O error from reading the file is not among them and
            // reaches the caller as it is.
            throw new BuildException(sourcePath, e.Message, e);
        }
    }
}
