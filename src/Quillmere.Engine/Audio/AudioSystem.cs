using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Audio;

/// <summary>
/// The engine's sound: one <see cref="SoftwareMixer"/> and the output it feeds. Each frame, after
/// the late hooks, <see cref="Update"/> publishes every source's wishes for the listener's place
/// and lets a clock-driven output mix the time that has passed.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioListener> s_listeners = new();
    private static IAudioOutput s_output = new NullAudioOutput();
    private static Vector3 s_listenerPosition;
    private static Vector3 s_listenerRight = Vector3.UnitX;

    public static SoftwareMixer Mixer { get; private set; } = new();

    /// <summary>Where the mix goes now (the null output until one is chosen).</summary>
    public static IAudioOutput Output => s_output;

    /// <summary>Replaces the output; the old one is closed.</summary>
    public static void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var old = s_output;
        s_output = output;
        if (!ReferenceEquals(old, output)) old.Dispose();
        output.Start(Mixer, GameTime.RealTimeSinceStart);
    }

    /// <summary>The listener's place: the enabled listener added last, else the main camera, else the origin facing +Z.</summary>
    public static (Vector3 Position, Vector3 Right) Listener => (s_listenerPosition, s_listenerRight);

    internal static void AddListener(AudioListener listener)
    {
        if (!s_listeners.Contains(listener)) s_listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => s_listeners.Remove(listener);

    /// <summary>Once per frame on the main thread: publish, then let a clock-driven output catch up.</summary>
    public static void Update()
    {
        PlaceListener();
        Mixer.PublishAll(s_listenerPosition, s_listenerRight);
        s_output.Pump(GameTime.RealTimeSinceStart);
    }

    /// <summary>Publishes one source at once (a start, stop or pause), so it is heard in the next block.</summary>
    internal static void PublishOne(AudioSource source)
    {
        if (s_listeners.Count > 0 || Camera.Main is not null) PlaceListener();
        Mixer.PublishOne(source, s_listenerPosition, s_listenerRight);
    }

    private static void PlaceListener()
    {
        Transform? t = null;
        for (int i = s_listeners.Count - 1; i >= 0 && t is null; i--)
        {
            var l = s_listeners[i];
            if (EngineObject.IsMissing(l)) s_listeners.RemoveAt(i);
            else t = l.Transform;
        }
        t ??= Camera.Main?.Transform;
        if (t is null)
        {
            s_listenerPosition = Vector3.Zero;
            s_listenerRight = Vector3.UnitX;
            return;
        }
        s_listenerPosition = t.Position;
        s_listenerRight = t.Right;
    }

    /// <summary>Ends the run: mixes what is still owed and closes the output.</summary>
    public static void Shutdown()
    {
        try { s_output.Pump(GameTime.RealTimeSinceStart); }
        catch (Exception e) { EngineLog.Exception(e); }
        s_output.Dispose();
        s_output = new NullAudioOutput();
    }

    /// <summary>A fresh mixer and the null output (between tests).</summary>
    public static void Reset()
    {
        s_output.Dispose();
        Mixer = new SoftwareMixer();
        s_output = new NullAudioOutput();
        s_listeners.Clear();
        s_listenerPosition = Vector3.Zero;
        s_listenerRight = Vector3.UnitX;
    }
}
