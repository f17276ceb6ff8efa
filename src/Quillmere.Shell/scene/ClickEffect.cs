using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>Shows a copy of <see cref="effectGo"/> under the finger for a second where the player taps.</summary>
public sealed class ClickEffect : Behaviour
{
    public const string StageCameraTag = "UICamera";

    public SceneObject? effectGo;
    public Vector3 point;

    /// <summary>The camera that renders the UI; by default the live camera tagged "UICamera".</summary>
    public static Func<Camera?> StageCamera { get; set; } = DefaultStageCamera;

    private static Camera? DefaultStageCamera()
    {
        var all = Camera.AllLive;
        for (int i = 0; i < all.Count; i++)
            if (all[i].SceneObject.Tag == StageCameraTag) return all[i];
        return null;
    }

    protected override void OnFrame()
    {
        if (!Input.GetButtonDown(0)) return;
        var stage = StageCamera();
        if (stage is null || IsMissing(stage)) return;
        var pointer = Input.PointerPosition;
        point = stage.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 4f));
        if (IsMissing(effectGo)) return;
        var copy = SceneObject.Clone(effectGo!);
        copy.Transform.Position = point;
        Destroy(copy, 1f);
    }
}
