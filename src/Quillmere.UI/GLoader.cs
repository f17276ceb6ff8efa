using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.UI;

public enum FillType { None, Scale, ScaleFree }

/// <summary>
/// Shows an image by URL: a package item ("ui://package/item") is resolved by the toolkit; any
/// other URL is an external image, which <see cref="LoadExternal"/> fetches and
/// <see cref="FreeExternal"/> lets go of (the application's loader class does both).
/// </summary>
public class GLoader : GObject
{
    private string? _url;
    private NTexture? _content;
    private bool _external;

    public GLoader() => touchable = false;

    public string? url
    {
        get => _url;
        set
        {
            if (value == _url) return;
            _url = value;
            LoadContent();
        }
    }

    public override string? icon { get => url; set => url = value; }

    /// <summary>The picture shown now, or null.</summary>
    public NTexture? texture => _content;

    private Color _color = Color.White;
    private FillType _fill = FillType.ScaleFree;
    private bool _showErrorSign = true, _failed;

    public Color color { get => _color; set { _color = value; MarkChanged(); } }
    public FillType fill { get => _fill; set { _fill = value; MarkChanged(); } }
    /// <summary>Shows the failure sign when a load failed.</summary>
    public bool showErrorSign { get => _showErrorSign; set { _showErrorSign = value; MarkChanged(); } }
    /// <summary>True after a load failed, until the next URL.</summary>
    public bool failed { get => _failed; private set { _failed = value; MarkChanged(); } }

    private void LoadContent()
    {
        ClearContent();
        failed = false;
        if (string.IsNullOrEmpty(_url)) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var item = UIPackage.GetItemByURL(_url);
            if (item?.texture is { } t) _content = t;
            else failed = true;
            MarkChanged();
            return;
        }
        _external = true;
        LoadExternal();
    }

    private void ClearContent()
    {
        MarkChanged();
        if (_content is not null && _external) FreeExternal(_content);
        _content = null;
        _external = false;
    }

    /// <summary>Loads the external image named by <see cref="url"/>; the toolkit's own loader knows none, so it fails.</summary>
    protected virtual void LoadExternal() => onExternalLoadFailed();

    /// <summary>Lets go of an external image this control showed.</summary>
    protected virtual void FreeExternal(NTexture texture) { }

    /// <summary>An external load ended with a picture: the control shows it.</summary>
    protected void onExternalLoadSuccess(NTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_content is not null && _external && !ReferenceEquals(_content, texture)) FreeExternal(_content);
        _content = texture;
        _external = true;
        failed = false;
        MarkChanged();
    }

    /// <summary>An external load failed: the control shows the failure sign.</summary>
    protected void onExternalLoadFailed()
    {
        failed = true;
    }

    public override void Draw(UIBatch batch, float gx, float gy, float parentAlpha)
    {
        float a = parentAlpha * alpha;
        if (_content?.nativeTexture is { } native && !EngineObject.IsMissing(native))
        {
            var box = new Rect(gx, gy, width, height);
            if (fill == FillType.Scale && _content.width > 0 && _content.height > 0)
            {
                float s = Math.Min(width / _content.width, height / _content.height);
                float w = _content.width * s, h = _content.height * s;
                box = new Rect(gx + (width - w) / 2, gy + (height - h) / 2, w, h);
            }
            else if (fill == FillType.None)
            {
                box = new Rect(gx, gy, _content.width, _content.height);
            }
            GImage.DrawTexture(batch, _content, native, box, null, Faded(color, a));
        }
        else if (failed && showErrorSign)
        {
            var missing = BuiltinTextures.Missing;
            float s = Math.Min(Math.Min(width, height), 32);
            batch.Add(missing, new Rect(gx + (width - s) / 2, gy + (height - s) / 2, s, s), new Rect(0, 0, 1, 1), Faded(Color.White, a));
        }
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }
}
