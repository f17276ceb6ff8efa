/*
 * Keeps an asset as bytes and decodes them to a string only when first read.
 */
using System.Text;

namespace Quillmere.Engine.Assets;

/// <summary>Raw bytes from a bundle, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(byte[] bytes) => Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text)) => _text = text;

    public byte[] Bytes { get; private set; }

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>
    /// Clears the cached string too, or Text would go on returning the old content.
    /// </summary>
    protected override void OnDestroyed() { Bytes = []; _text = null; }
}
