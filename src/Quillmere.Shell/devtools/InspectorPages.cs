/*
 * Draws the inspector's pages for bundles, pools, connections, Lua, frame times and sound. While a
 * page is shown, Inspector.Draw calls its Draw each frame; the page reads the current state from
 * the managers of ShellHost or from engine statics and lays out rows from top to bottom through
 * the InspectorUi it is given. Controls report a click from the same call that draws them, so a
 * page handles input while it draws. Panels keep between frames only what a redraw cannot work out
 * again, such as the open bundle, traffic snapshots or the last profiler report. LuaPanel.Memory
 * and Inspector.Frames are static and filled from outside Draw, so they hold history from before
 * the page is opened.
 */
using System.Globalization;
using Brenlow;
using Norvane;
using Quillmere.Engine;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell.DevTools;

/// <summary>The loaded bundles: reference counts kept by the bundle manager, assets and dependencies.</summary>
public sealed class BundlesPanel : IInspectorPanel
{
    /// <summary>
    /// Name of the one expanded bundle, or null. A name is kept rather than the bundle, so an
    /// unloaded bundle just matches no row.
    /// </summary>
    private string? _open;

    public string Title => "Bundles";

    public void Draw(InspectorUi ui)
    {
        var resources = ShellHost.Current.Managers.Resources;
        var loaded = Bundle.GetLoaded();
        // With no resource manager the pattern sees null and fails, as it does for a count of 0,
        // and the loading part is left out.
        ui.Heading($"{loaded.Count} bundles loaded" + (resources?.LoadingBundleNames.Count is > 0 and var n ? $", {n} loading" : ""));
        foreach (var bundle in loaded.OrderBy(b => b.BundleName, StringComparer.Ordinal))
        {
            if (!ui.HasRoom) break;
            // Null without a resource manager; the row then shows "-", which stays distinct from a
            // real count of 0.
            int? count = resources?.GetReferenceCount(bundle.BundleName);
            var deps = bundle.Dependencies;
            string text = $"{bundle.BundleName}   refs {(count is { } c ? c.ToString(CultureInfo.InvariantCulture) : "-")}   {bundle.Entries.Count} assets" +
                          (deps.Count > 0 ? "   needs " + string.Join(", ", deps) : "");
            // A click on the open row closes it, and a click on another moves the opening there.
            // The test below sees the new value, so the entries appear in the same frame.
            if (ui.SelectableRow(text, _open == bundle.BundleName)) _open = _open == bundle.BundleName ? null : bundle.BundleName;
            if (_open != bundle.BundleName) continue;
            ui.Indent = 16;
            foreach (var entry in bundle.Entries)
            {
                // Leaves the inner loop only, so the indent is still reset below; otherwise the
                // next bundle rows would be drawn shifted.
                if (!ui.HasRoom) break;
                ui.Label($"{entry.Kind,-14} {entry.Name}  ({entry.Length} bytes)", InspectorUi.Dim);
            }
            ui.Indent = 0;
        }
    }
}

/// <summary>Every named pool of the pool manager with its idle and used instances.</summary>
public sealed class PoolsPanel : IInspectorPanel
{
    public string Title => "Pools";

    public void Draw(InspectorUi ui)
    {
        var manager = ShellHost.Current.Managers.ObjectPools;
        if (manager is null) { ui.Label("there is no pool manager", InspectorUi.Dim); return; }
        var pools = manager.Pools;
        ui.Heading($"{pools.Count} pools");
        foreach (var pool in pools.OrderBy(p => p.poolName, StringComparer.Ordinal))
        {
            if (!ui.HasRoom) break;
            int all = pool.allObjects.Count, idle = pool.availableCount;
            // A maxSize of 0 or less gives an empty bar instead of a division by zero. With 30
            // objects, 12 of them idle, and a maxSize of 40, the bar is at 0.75 and reads "12
            // idle, 18 used, max 40".
            ui.Bar(pool.poolName, pool.maxSize > 0 ? (float)all / pool.maxSize : 0, $"{idle} idle, {all - idle} used, max {pool.maxSize}");
        }
    }
}

/// <summary>Each connection: state, bytes and messages per second each way, and how full its rings are.</summary>
public sealed class NetworkPanel : IInspectorPanel
{
    private readonly Dictionary<WireTraffic, Rates> _rates = new(ReferenceEqualityComparer.Instance);

    public string Title => "Network";

    /// <summary>
    /// At and the four totals are the snapshot that opened the current measuring window; the
    /// PerSecond values are the result of the last finished one.
    /// </summary>
    private sealed class Rates
    {
        public double At;
        public long BytesOut, BytesIn, MessagesOut, MessagesIn;
        public double BytesOutPerSecond, BytesInPerSecond, MessagesOutPerSecond, MessagesInPerSecond;
    }

    public void Draw(InspectorUi ui)
    {
        var live = WireTraffic.Live();
        if (live.Count == 0) { ui.Label("no connection has been made", InspectorUi.Dim); return; }
        double now = GameTime.RealTimeSinceStart;
        if (WireRecorder.Current is { } rec) ui.Label($"recording: {rec.BytesWritten:N0} bytes written" + (rec.Failed ? " (stopped: write failed)" : ""), InspectorUi.Accent);
        foreach (var traffic in live)
        {
            if (!ui.HasRoom) break;
            var ni = traffic.Owner;
            // State and rings are read through the owner, so traffic without one has nothing to
            // show.
            if (ni is null) continue;
            var rates = Update(traffic, now);
            var socket = ni.sock();
            string state = ni.valid() ? "connected to " + NetworkInterface.RemoteEndPointText(socket) : ni.connected ? "closing" : "not connected";
            ui.Heading("connection: " + state);
            ui.Label($"sent      {traffic.BytesSent,10} bytes  {traffic.MessagesSent,7} messages   {rates.BytesOutPerSecond,9:0} B/s  {rates.MessagesOutPerSecond,6:0.0} msg/s");
            ui.Label($"received  {traffic.BytesReceived,10} bytes  {traffic.MessagesReceived,7} messages   {rates.BytesInPerSecond,9:0} B/s  {rates.MessagesInPerSecond,6:0.0} msg/s");
            if (ni.packetReceiver() is { } receiver)
            {
                // The write position wraps to the start of the buffer before the read position
                // does, which makes the difference negative. With a length of 1000, read at 900
                // and write at 100, -800 + 1000 gives 200 bytes waiting.
                int used = receiver.WritePosition - receiver.ReadPosition;
                if (used < 0) used += receiver.Buffer.Length;
                ui.Bar("receive ring", (float)used / receiver.Buffer.Length, $"{used} / {receiver.Buffer.Length}");
            }
            if (ni.packetSender() is { } sender)
            {
                // One byte of the capacity is counted as never usable, so a sender of capacity
                // 1000 with 999 free has 0 used.
                int used = sender.Capacity - 1 - sender.FreeSpace;
                ui.Bar("send ring", (float)used / sender.Capacity, $"{used} / {sender.Capacity}");
            }
            ui.NextRow(4);
        }
    }

    /// <summary>
    /// Averages the traffic since the last snapshot once that is at least a second old. From 5000
    /// bytes at 10 s to 9000 at 12 s gives 2000 B/s. It runs only while the page is drawn, so the
    /// first window after a return covers the whole time away.
    /// </summary>
    private Rates Update(WireTraffic t, double now)
    {
        if (!_rates.TryGetValue(t, out var r))
        {
            // The first sight of a connection only takes the snapshot; its rates stay 0 until a
            // second has passed.
            _rates[t] = r = new Rates { At = now, BytesOut = t.BytesSent, BytesIn = t.BytesReceived, MessagesOut = t.MessagesSent, MessagesIn = t.MessagesReceived };
            return r;
        }
        double dt = now - r.At;
        // Keeps the figures steady enough to read and keeps a zero or tiny dt out of the
        // divisions.
        if (dt < 1) return r;
        // The four rates must be worked out before the snapshot is replaced below, or each
        // difference would be 0.
        r.BytesOutPerSecond = (t.BytesSent - r.BytesOut) / dt;
        r.BytesInPerSecond = (t.BytesReceived - r.BytesIn) / dt;
        r.MessagesOutPerSecond = (t.MessagesSent - r.MessagesOut) / dt;
        r.MessagesInPerSecond = (t.MessagesReceived - r.MessagesIn) / dt;
        (r.At, r.BytesOut, r.BytesIn, r.MessagesOut, r.MessagesIn) = (now, t.BytesSent, t.BytesReceived, t.MessagesSent, t.MessagesReceived);
        return r;
    }
}

/// <summary>The Lua state: memory, collections seen, live objects, and the profiler's top functions while it runs.</summary>
public sealed class LuaPanel : IInspectorPanel
{
    private string[] _top = [];
    /// <summary>
    /// Far enough in the past that the first draw with a profiler fetches a report at once, even at
    /// frame 0.
    /// </summary>
    private int _topFrame = -1000;

    public string Title => "Lua";

    /// <summary>Memory and collections, sampled every frame by the tools whether the inspector is open or not.</summary>
    public static LuaMemoryTrend Memory { get; } = new();

    public void Draw(InspectorUi ui)
    {
        var host = ShellHost.Current.Managers.Lua;
        var state = host?.State;
        if (state is null || state.IsDisposed) { ui.Label("there is no Lua state", InspectorUi.Dim); return; }
        ui.Heading("Lua state");
        ui.Label($"memory        {state.MemoryBytes / 1024.0,10:0.0} KiB   (peak {Memory.PeakBytes / 1024.0:0.0} KiB)");
        ui.Label($"collections   {Memory.Collections,10} seen since start");
        ui.Label($"objects       {state.LiveObjectCount,10} referenced from Lua");
        // The third button exists only while the profiler runs, so index 2 always means export.
        int clicked = ui.ButtonRow(host!.Profiler is null ? ["collect now", "start profiler"] : ["collect now", "stop profiler", "export"]);
        if (clicked == 0) host.LuaGC();
        else if (clicked == 1)
        {
            if (host.Profiler is null) host.AttachProfiler();
            else host.DetachProfiler();
        }
        else if (clicked == 2 && host.Profiler is { } running) Export(running);
        // Read again after the clicks were handled, so a profiler just started or stopped already
        // counts in this frame.
        if (host.Profiler is not { } profiler) { ui.Label("the profiler is not running", InspectorUi.Dim); return; }
        // Building the report calls into Lua, so it is done every 30 frames and the stored lines
        // are drawn in between.
        if (GameTime.FrameCount - _topFrame >= 30)
        {
            _topFrame = GameTime.FrameCount;
            // The same table as the profiler's report (and the console's), most self time first.
            var report = profiler.CallField("report", profiler)?.FirstOrDefault() as string ?? "";
            _top = report.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(15).ToArray();
            // The table is passed as its own first argument, as Lua's colon call does. A result
            // that is not a double counts as 0.
            _elapsed = profiler.CallField("elapsed", profiler)?.FirstOrDefault() is double e ? e : 0;
        }
        ui.Heading($"profiler: {_elapsed:0.00} s profiled; calls, self s, total s, function");
        foreach (var line in _top) ui.Label(line);
    }

    /// <summary>
    /// Fetched together with _top, so the heading and the lines under it describe the same moment.
    /// </summary>
    private double _elapsed;

    /// <summary>Writes the calls profiled so far as a speedscope file in the writable data folder.</summary>
    private static void Export(Quillmere.Lua.LuaTable profiler)
    {
        string folder = Path.Combine(AppEnvironment.PersistentDataPath, "profiles");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The profile cannot be exported: the folder '{0}' cannot be made ({1}).", folder, e.Message);
            return;
        }
        string path = Path.Combine(folder, $"lua-{DateTime.UtcNow:yyyyMMdd-HHmmss}.speedscope.json");
        using var export = profiler.GetFunction("export");
        // A missing export function leaves r null, which ends in the "no result" error. Otherwise
        // the first result must be true for success, and the second is a note on success or the
        // reason on failure.
        var r = export?.Call(profiler, path);
        if (r is { Length: > 0 } && r[0] is true)
            EngineLog.Info("Profile exported to '{0}' (open it at speedscope.app){1}", path, r.Length > 1 && r[1] is string note ? "; " + note : ".");
        else
            EngineLog.Error("The profile cannot be exported to '{0}': {1}", path, r is { Length: > 1 } ? r[1] : "no result");
    }
}

/// <summary>Tracks the Lua heap from frame to frame: a fall in memory is a finished collection.</summary>
public sealed class LuaMemoryTrend
{
    private long _last;

    public long Collections { get; private set; }

    public long PeakBytes { get; private set; }

    /// <summary>
    /// Samples of 500, 800 and 300 bytes count one collection and a peak of 800. _last starts at 0,
    /// so the first sample cannot count as a fall, and it must be updated last because the
    /// comparison needs the previous value.
    /// </summary>
    public void Sample(long bytes)
    {
        if (bytes < _last) Collections++;
        if (bytes > PeakBytes) PeakBytes = bytes;
        _last = bytes;
    }
}

/// <summary>A graph of the last frames' work times against the target frame time.</summary>
public sealed class FramePanel : IInspectorPanel
{
    public string Title => "Frame";

    public void Draw(InspectorUi ui)
    {
        var frames = Inspector.Frames;
        float worst = 0, sum = 0;
        for (int i = 0; i < frames.Count; i++) { worst = MathF.Max(worst, frames[i]); sum += frames[i]; }
        // Without a positive target rate, the graph measures against 60 frames per second.
        int fps = Screen.TargetFrameRate > 0 ? Screen.TargetFrameRate : 60;
        float target = 1f / fps;
        ui.Heading($"frame work time: last {(frames.Count > 0 ? frames[frames.Count - 1] * 1000 : 0):0.00} ms, mean {(frames.Count > 0 ? sum / frames.Count * 1000 : 0):0.00} ms, worst {worst * 1000:0.00} ms (target {target * 1000:0.0} ms)");
        var (x, y, w) = ui.Block(160);
        // Scale is the time in seconds that fills the graph's height. The 1.25 keeps the target
        // line at 80% of the height or lower: at 60 fps it lies 120 units up, and a worst frame of
        // twice the target lowers it to 75. The block is 10 units taller than the graph, which
        // leaves a gap below.
        float h = 150, scale = MathF.Max(target * 1.25f, worst);
        ui.Fill(x, y, w, h, InspectorUi.ButtonFill);
        float ty = y + h - target / scale * h;
        ui.Fill(x, ty, w, 1, new Color(0.9f, 0.8f, 0.3f, 0.9f));
        // Divided by the capacity, not the count, so bars keep their width while the history fills
        // from the left, oldest first.
        float bar = w / frames.Capacity;
        for (int i = 0; i < frames.Count; i++)
        {
            float bh = MathF.Max(1, frames[i] / scale * h);
            ui.Fill(x + i * bar, y + h - bh, MathF.Max(1, bar - 1), bh, frames[i] > target ? new Color(0.95f, 0.45f, 0.3f) : InspectorUi.Accent);
        }
        ui.Label($"{frames.Count} frames; the yellow line is the target frame time", InspectorUi.Dim);
    }
}

/// <summary>The sound manager: the music playing, the stored switches and volumes (editable).</summary>
public sealed class SoundPanel : IInspectorPanel
{
    public string Title => "Sound";

    public void Draw(InspectorUi ui)
    {
        var sound = ShellHost.Current.Managers.Sound;
        if (sound is null) { ui.Label("there is no sound manager", InspectorUi.Dim); return; }
        var music = sound.MusicSource;
        ui.Heading("music: " + (string.IsNullOrEmpty(sound.CurrentMusic) ? "none" : sound.CurrentMusic));
        // A reference that is not null may still stand for a missing engine object, so both are
        // tested before its members are read.
        if (music is not null && !EngineObject.IsMissing(music))
            ui.Label($"{(music.IsPlaying ? "playing" : "stopped")} at {music.Time:0.0} s of {music.Clip?.Name ?? "no clip"}");
        // Properties cannot be passed by ref, so copies are edited and written back only when a
        // toggle flipped.
        bool bgm = sound.EnableBGM, sfx = sound.EnableSFX;
        if (ui.Toggle("music on", ref bgm)) sound.EnableBGM = bgm;
        if (ui.Toggle("effects on", ref sfx)) sound.EnableSFX = sfx;
        // One slot serves all the volumes in turn: each line loads its value, Numbers changes it
        // in place, and the setter runs only on a change.
        Span<float> v = stackalloc float[1];
        // A step of 5 can overshoot the range, so 98 goes to 103 and is stored as 100, and 2 goes
        // to -3 and is stored as 0.
        v[0] = sound.MasterVol; if (ui.Numbers("master %", v, default, 5)) sound.MasterVol = Math.Clamp(v[0], 0, 100);
        v[0] = sound.MusicVol; if (ui.Numbers("music %", v, default, 5)) sound.MusicVol = Math.Clamp(v[0], 0, 100);
        v[0] = sound.SFXVol; if (ui.Numbers("effects %", v, default, 5)) sound.SFXVol = Math.Clamp(v[0], 0, 100);
        v[0] = sound.GameSFXVol; if (ui.Numbers("game effects %", v, default, 5)) sound.GameSFXVol = Math.Clamp(v[0], 0, 100);
        v[0] = sound.UISFXVol; if (ui.Numbers("UI effects %", v, default, 5)) sound.UISFXVol = Math.Clamp(v[0], 0, 100);
    }
}
