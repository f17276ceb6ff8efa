using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Audio;

/// <summary>
/// A host's sound: one <see cref="SoftwareMixer"/> and the output it feeds. Each frame, after
/// the late hooks, <see cref="Update"/> publishes every source's wishes for the listener's place
/// and lets a clock-driven output mix the time that has passed. The sound device itself is the
/// process's: only one host (the windowed one) feeds it; the others mix into the null output.
/// </summary>
public sealed class AudioState(GameClock clock) : IDisposable
{
    private readonly List<AudioListener> s_listeners = new();
    private IAudioOutput s_output = new NullAudioOutput();
    private Vector3 s_listenerPosition;
    private Vector3 s_listenerRight = Vector3.UnitX;

    public SoftwareMixer Mixer { get; } = new();

    /// <summary>Where the mix goes now (the null output until one is chosen).</summary>
    public IAudioOutput Output => s_output;

    /// <summary>Replaces the output; the old one is closed.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var old = s_output;
        s_output = output;
        if (!ReferenceEquals(old, output)) old.Dispose();
        output.Start(Mixer, clock.RealTimeSinceStart);
    }

    /// <summary>The listener's place: the enabled listener added last, else the main camera, else the origin facing +Z.</summary>
    public (Vector3 Position, Vector3 Right) Listener => (s_listenerPosition, s_listenerRight);

    internal void AddListener(AudioListener listener)
    {
        if (!s_listeners.Contains(listener)) s_listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => s_listeners.Remove(listener);

    /// <summary>Once per frame on the main thread: publish, then let a clock-driven output catch up.</summary>
    public void Update()
    {
        PlaceListener();
        Mixer.PublishAll(s_listenerPosition, s_listenerRight);
        s_output.Pump(clock.RealTimeSinceStart);
    }

    /// <summary>Publishes one source at once (a start, stop or pause), so it is heard in the next block.</summary>
    internal void PublishOne(AudioSource source)
    {
        if (s_listeners.Count > 0 || Camera.Main is not null) PlaceListener();
        Mixer.PublishOne(source, s_listenerPosition, s_listenerRight);
    }

    private void PlaceListener()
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

    /// <summary>Closes the output without mixing what is still owed.</summary>
    public void Dispose() => s_output.Dispose();

    /// <summary>Ends the run: mixes what is still owed and closes the output.</summary>
    public void Shutdown()
    {
        try { s_output.Pump(clock.RealTimeSinceStart); }
        catch (Exception e) { EngineLog.Exception(e); }
        s_output.Dispose();
        s_output = new NullAudioOutput();
    }
}

/// <summary>The sound of the host the calling thread runs (see <see cref="EngineHost.Current"/>).</summary>
public static class AudioSystem
{
    private static AudioState Current => EngineHost.Current.Audio;

    /// <inheritdoc cref="AudioState.Mixer"/>
    public static SoftwareMixer Mixer => Current.Mixer;

    /// <inheritdoc cref="AudioState.Output"/>
    public static IAudioOutput Output => Current.Output;

    /// <inheritdoc cref="AudioState.UseOutput"/>
    public static void UseOutput(IAudioOutput output) => Current.UseOutput(output);

    /// <inheritdoc cref="AudioState.Listener"/>
    public static (Vector3 Position, Vector3 Right) Listener => Current.Listener;

    /// <inheritdoc cref="AudioState.Update"/>
    public static void Update() => Current.Update();

    /// <inheritdoc cref="AudioState.Shutdown"/>
    public static void Shutdown() => Current.Shutdown();

    internal static void AddListener(AudioListener listener) => Current.AddListener(listener);

    internal static void RemoveListener(AudioListener listener) => Current.RemoveListener(listener);

    internal static void PublishOne(AudioSource source) => Current.PublishOne(source);
}
