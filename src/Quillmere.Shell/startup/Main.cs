using Quillmere.Engine;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>The entry component of the start scene: installs the image loader and runs the start-up command.</summary>
public sealed class Main : Behaviour
{
    protected override void OnFirstFrame()
    {
        UIObjectFactory.SetLoaderExtension(typeof(GLoaderEx));
        AppFacade.Instance.StartUp();
    }
}
