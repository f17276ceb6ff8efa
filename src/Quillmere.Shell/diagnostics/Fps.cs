using System.Globalization;
using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>Draws the frame rate in the top-left corner of the screen.</summary>
[Quillmere.Lua.LuaExport]
public sealed class Fps : Behaviour
{
    /// <summary>The screen width at which <see cref="m_fontSize"/> is the drawn size.</summary>
    public const int ReferenceWidth = 840;

    public Texture? m_background;
    public Color m_TextColor = new(1f, 0.5f, 0f, 1f);
    public int m_fontSize = 12;
    public float m_FPS;
    public StringBuilder m_sbDProfileInfo = new();
    public LabelStyle? m_gsProfileInfo;

    private string _text = string.Empty;
    private float _textFps = float.NaN;

    protected override void OnFirstFrame() => m_gsProfileInfo = new LabelStyle();

    protected override void OnFrame()
    {
        // The first frame has no smoothed time yet: show 0 rather than infinity.
        float smooth = GameTime.SmoothDeltaTime;
        m_FPS = smooth > 0f ? 1f / smooth : 0f;
        m_sbDProfileInfo.Clear();
        m_sbDProfileInfo.Append("FPS: ").Append(m_FPS.ToString("f2", CultureInfo.InvariantCulture)).Append('\n');
    }

    /// <summary>Font size for the current screen width, as drawn.</summary>
    public int ScaledFontSize => m_fontSize * Screen.Width / ReferenceWidth;

    /// <summary>The label's box from the top-left corner of the screen.</summary>
    public static Rect LabelBox => new(4, 4, Screen.Width / 5, Screen.Height / 4);

    protected override void OnOverlay(IOverlayPainter painter)
    {
        var style = m_gsProfileInfo ??= new LabelStyle();
        style.Background = m_background;
        style.TextColor = m_TextColor;
        style.FontSize = ScaledFontSize;
        // The text only changes with the rate; keep the string until it does.
        if (m_FPS != _textFps)
        {
            _textFps = m_FPS;
            _text = m_sbDProfileInfo.ToString();
        }
        painter.DrawLabel(LabelBox, _text, style);
    }
}
