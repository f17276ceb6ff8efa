namespace Quillmere.UI;

/// <summary>A UI control that shows an image or another UI object from a URL.</summary>
public class GLoader
{
    /// <summary>The image address; a loader that understands it fetches the picture.</summary>
    public string? Url { get; set; }

    /// <summary>Loads the image for <see cref="Url"/>; the base toolkit loader knows only package resources.</summary>
    protected virtual void LoadExternal() { }

    /// <summary>Gives the loaded picture back.</summary>
    protected virtual void FreeExternal() { }
}

/// <summary>Creates the toolkit's UI objects; applications can replace the class used for image loaders.</summary>
public static class UIObjectFactory
{
    private static Func<GLoader> _loaderCreator = static () => new GLoader();

    /// <summary>The class every image loader control is created as from now on.</summary>
    public static Type LoaderType { get; private set; } = typeof(GLoader);

    public static void SetLoaderExtension(Type loaderType)
    {
        ArgumentNullException.ThrowIfNull(loaderType);
        if (!typeof(GLoader).IsAssignableFrom(loaderType))
            throw new ArgumentException($"{loaderType.FullName} is not a {nameof(GLoader)}.", nameof(loaderType));
        var ctor = loaderType.GetConstructor(Type.EmptyTypes)
            ?? throw new ArgumentException($"{loaderType.FullName} needs a public parameterless constructor.", nameof(loaderType));
        LoaderType = loaderType;
        _loaderCreator = () => (GLoader)ctor.Invoke(null);
    }

    public static GLoader NewLoader() => _loaderCreator();
}
