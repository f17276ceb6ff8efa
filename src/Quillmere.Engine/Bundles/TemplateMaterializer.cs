using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>Hands stored assets out as another type where the engine defines one (object templates as scene objects).</summary>
internal static class TemplateMaterializer
{
    public static bool Fits(AssetKind kind, Type type) => false;

    public static object? Materialize(Asset asset, Type type) => null;
}
