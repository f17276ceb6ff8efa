using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>The entry component of the start scene: installs the image loader and runs the start-up command.</summary>
public sealed class Main : Behaviour
{
    protected override void OnFirstFrame()
    {
        UIObjectFactory.SetLoaderExtension(typeof(GLoaderEx));
        // Button clicks sound through the sound manager, at the listener so they are never far away.
        GButton.SoundHook = static clip =>
        {
            var at = SceneObject.FindWithTag(Camera.MainCameraTag)?.Transform.Position ?? System.Numerics.Vector3.Zero;
            LuaHelper.GetSoundManager()?.PlaySFX(clip, at);
        };
        AppFacade.Instance.StartUp();
    }
}
