namespace Quillmere.UI;

/// <summary>Creates the toolkit's UI objects by type name; applications can replace the class used for image loaders.</summary>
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

    /// <summary>A new object of a description's element or component type ("image", "button", ...).</summary>
    public static GObject NewObject(string type) => type switch
    {
        "image" => new GImage(),
        "graph" => new GGraph(),
        "text" => new GTextField(),
        "input" => new GTextInput(),
        "loader" => NewLoader(),
        "list" => new GList(),
        "button" => new GButton(),
        "progress" => new GProgressBar(),
        "slider" => new GSlider(),
        "component" => new GComponent(),
        _ => throw new ArgumentException($"Unknown UI object type '{type}'.", nameof(type)),
    };
}
