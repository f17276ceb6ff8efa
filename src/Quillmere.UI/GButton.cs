using Quillmere.Engine;

namespace Quillmere.UI;

/// <summary>
/// A button: its "bg" image child shows the up, over, down or disabled look; its "title" text
/// child shows <see cref="title"/>. A click plays <see cref="sound"/> through <see cref="SoundHook"/>.
/// </summary>
public class GButton : GComponent
{
    private bool _over, _down, _enabled = true, _selected;

    public NTexture? upLook { get; set; }
    public NTexture? overLook { get; set; }
    public NTexture? downLook { get; set; }
    public NTexture? disabledLook { get; set; }

    /// <summary>"common" (a push button) or "check" (a click toggles <see cref="selected"/>: a switch).</summary>
    public string mode { get; set; } = "common";

    /// <summary>A check button's state; it shows the down look while selected.</summary>
    public bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            Refresh();
        }
    }

    /// <summary>A sound address played on click; empty plays none.</summary>
    public string sound { get; set; } = "";

    /// <summary>Who plays button sounds (the shell's sound service sets it).</summary>
    public static Action<string>? SoundHook
    {
        get => UIContext.CurrentOrNull?.ButtonSound;
        set => UIContext.Current.ButtonSound = value;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            touchable = value;
            Refresh();
        }
    }

    /// <summary>"up", "over", "down" or "disabled": the look shown now.</summary>
    public string state => !_enabled ? "disabled" : _down || _selected ? "down" : _over ? "over" : "up";

    public string title
    {
        get => GetChild("title")?.text ?? "";
        set { if (GetChild("title") is { } t) t.text = value; }
    }

    public override string text { get => title; set => title = value; }

    public override string? icon
    {
        get => (GetChild("icon") as GLoader)?.url;
        set { if (GetChild("icon") is GLoader l) l.url = value; }
    }

    internal void SetPointerState(bool over, bool down)
    {
        _over = over;
        _down = down;
        Refresh();
    }

    /// <summary>What a click does to the button itself before its handlers run.</summary>
    internal void OnClicked()
    {
        if (mode == "check") selected = !selected;
        PlayClickSound();
    }

    private void PlayClickSound()
    {
        if (sound.Length == 0 || SoundHook is not { } hook) return;
        try { hook(sound); }
        catch (Exception e) { EngineLog.Exception(e, "button sound"); }
    }

    /// <summary>Shows the look of the current state (a missing look falls back to the up look).</summary>
    public void Refresh()
    {
        if (GetChild("bg") is not GImage bg) return;
        var look = state switch
        {
            "disabled" => disabledLook,
            "down" => downLook ?? overLook,
            "over" => overLook,
            _ => null,
        } ?? upLook;
        if (look is not null) bg.texture = look;
    }
}

/// <summary>A bar that shows <see cref="value"/> out of <see cref="max"/> by the width of its "bar" child; an optional "title" child shows the percentage.</summary>
public class GProgressBar : GComponent
{
    private double _value, _max = 100, _min;
    private float _barFullWidth = -1;

    public double min { get => _min; set { _min = value; Update(); } }
    public double max { get => _max; set { _max = value; Update(); } }

    public double value
    {
        get => _value;
        set { _value = value; Update(); }
    }

    /// <summary>Width of the bar when full.</summary>
    protected float BarFullWidth => _barFullWidth >= 0 ? _barFullWidth : GetChild("bar")?.width ?? width;

    /// <summary>How full the bar is, from 0 to 1.</summary>
    public double fraction => _max > _min ? Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    public void Update()
    {
        if (GetChild("bar") is not { } bar) return;
        if (_barFullWidth < 0) _barFullWidth = bar.width;
        bar.width = (float)(_barFullWidth * fraction);
        if (GetChild("title") is { } t) t.text = ((int)Math.Round(fraction * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnSizeChanged(float dw, float dh)
    {
        if (_barFullWidth >= 0) _barFullWidth = Math.Max(0, _barFullWidth + dw);
    }
}

/// <summary>A progress bar the player sets: pressing or dragging on it moves the value to the pointer; <see cref="onChanged"/> follows.</summary>
public class GSlider : GProgressBar
{
    public GSlider()
    {
        onChanged = new EventListener(this, "onChanged");
        onTouchBegin.Add(Follow);
        onTouchMove.Add(Follow);
    }

    public EventListener onChanged { get; }

    /// <summary>Values snap to whole numbers.</summary>
    public bool wholeNumbers { get; set; } = true;

    private void Follow(EventContext context)
    {
        var bar = GetChild("bar");
        float start = bar?.x ?? 0;
        float local = GlobalToLocal(context.inputEvent.position).X - start;
        double v = min + Math.Clamp(local / Math.Max(1, BarFullWidth), 0, 1) * (max - min);
        if (wholeNumbers) v = Math.Round(v);
        if (v == value) return;
        value = v;
        onChanged.Call();
    }
}
