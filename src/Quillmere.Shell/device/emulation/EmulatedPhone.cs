using System.Collections.Concurrent;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// The phone a run emulates: its screen (the profile's rendering resolution, the cutout the panel
/// hides), its touch screen (worked with the mouse) and its rotation. F9 turns it a quarter; the screen size follows at once and the new window
/// insets reach the decor view's listener on the phone's own thread, as a device delivers them.
/// </summary>
public sealed class EmulatedPhone : DeviceScreen, IDisposable
{
    /// <summary>The key that turns the phone.</summary>
    public const Key RotateKey = Key.F9;

    private readonly BlockingCollection<Action> _uiWork = new();
    private readonly Thread _uiThread;
    private volatile Orientation _orientation;

    /// <summary>Everything that follows from one rotation, swapped as a whole.</summary>
    private sealed record Orientation(int Rotation, (int, int) Render, (int, int) Native, Insets? CutoutInsets, IReadOnlyList<ScreenCutout> Cutouts);

    public EmulatedPhone(DeviceProfile profile)
    {
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        _orientation = Orient(profile.StartRotation);
        DecorView = new EmulatedDecorView(this);
        Window = new EmulatedWindow(DecorView);
        _uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "emulated phone UI" };
        _uiThread.Start();
    }

    public DeviceProfile Profile { get; }

    /// <summary>The touch screen the mouse works (see <see cref="EmulatedTouchScreen"/>).</summary>
    public EmulatedTouchScreen TouchScreen { get; } = new();

    public EmulatedWindow Window { get; }

    public EmulatedDecorView DecorView { get; }

    /// <summary>Degrees the phone is turned from upright: 0, 90 (top edge on the left), 180 or 270.</summary>
    public int Rotation => _orientation.Rotation;

    /// <summary>False models a decor view not yet attached: it has no window insets.</summary>
    public bool InsetsAttached { get; set; } = true;

    /// <summary>The thread the phone delivers window insets on.</summary>
    public int UiThreadId => _uiThread.ManagedThreadId;

    public override (int Width, int Height) RenderSize => _orientation.Render;

    public override (int Width, int Height) NativeSize => _orientation.Native;

    public override IReadOnlyList<ScreenCutout> Cutouts => _orientation.Cutouts;

    /// <summary>The insets the system would report now (a snapshot).</summary>
    public EmulatedWindowInsets CurrentWindowInsets() => new(_orientation.CutoutInsets, Profile.ApiLevel);

    public override void BeginFrame()
    {
        if (Input.GetKeyDown(RotateKey))
            Rotate();
        TouchScreen.Update(EngineHost.Current.Input);
    }

    /// <summary>Turns the phone a quarter; the listener hears of it on the phone's thread.</summary>
    public void Rotate()
    {
        _orientation = Orient((Rotation + 90) % 360);
        EngineLog.Info("Emulated phone turned to {0} degrees: {1}x{2}", Rotation, RenderSize.Width, RenderSize.Height);
        RunOnUiThread(DecorView.DispatchApplyWindowInsets);
    }

    /// <summary>Runs work on the phone's thread; a failure there is logged and the thread goes on.</summary>
    public void RunOnUiThread(Action work)
    {
        if (!_uiWork.IsAddingCompleted)
            _uiWork.Add(work);
    }

    private Orientation Orient(int rotation)
    {
        var native = Profile.NativeSize(rotation);
        var render = Profile.RenderSize(rotation);
        Insets? insets = Profile.Cutout is null ? null : Profile.SafeInsets(rotation);
        var cutouts = new List<ScreenCutout>();
        if (Profile.CutoutOnScreen(rotation) is { } box)
        {
            // Native pixels from the top left to rendering pixels from the bottom left.
            float sx = (float)render.Width / native.Width, sy = (float)render.Height / native.Height;
            var area = new Rect(box.X * sx, (native.Height - box.Y - box.Height) * sy, box.Width * sx, box.Height * sy);
            cutouts.Add(new ScreenCutout(area, Profile.Cutout!.Value.Shape));
        }
        return new Orientation(rotation, render, native, insets, cutouts);
    }

    private void RunUiThread()
    {
        foreach (var work in _uiWork.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                EngineLog.Error("Emulated phone: {0}: {1}", e.GetType().Name, e.Message);
            }
        }
    }

    public void Dispose()
    {
        _uiWork.CompleteAdding();
        if (Environment.CurrentManagedThreadId != _uiThread.ManagedThreadId)
            _uiThread.Join(TimeSpan.FromSeconds(2));
    }
}
