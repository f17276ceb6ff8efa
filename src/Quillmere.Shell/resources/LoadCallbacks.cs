using Quillmere.Engine;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell;

/// <summary>
/// The native form of a load callback: the request's URI, the bundle (null on failure) and the
/// loaded objects, one slot per asset name (null on failure).
/// </summary>
public delegate void AssetLoadedCallback(string uri, Bundle? bundle, EngineObject?[]? objects);

/// <summary>
/// A script function held natively. The binding layer implements it over its function
/// references; <see cref="Release"/> lets go of the reference.
/// </summary>
public interface IScriptFunction
{
    /// <summary>Calls the function; a script error surfaces as an exception.</summary>
    void Call(params object?[] args);

    void Release();
}

/// <summary>
/// A component on a template's first child that carries setup a plain clone does not copy
/// (the animation-control component): <see cref="ResourceManager.Copy"/> lets it copy from
/// the template's counterpart.
/// </summary>
public interface ITemplateCopyable
{
    void CopyFromTemplate(Component templateComponent);
}
