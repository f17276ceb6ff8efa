namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// The game in a real window with the ball just behind the brick wall (tagged "TransParent"): the
/// camera's controller looks at the ball over the wall, and the wall is drawn see-through.
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class OccluderScreenshotTests(ShowcaseWindow window)
{
    private static string MainScript(bool fade) => $$"""
        require "NorvaneLua"
        function Main()
            local m = LuaHelper.GetLuaManager()
            if m ~= nil then m:SetActiveSplash(false) end
            SceneLoader.Load("Showcase")
        end
        function OnLevelWasLoaded(level)
            local world = SceneObject.Find("Showcase")
            if world == nil then return end
            local ball = world.Transform:Find("BlueBall")
            ball.Position = Vector3.New(-6.5, -2.6, 2.2)
            local cam = CameraControl.Instance
            cam:SetToNormal(7, 32, 0)
            cam:InitTavoMainCamera(ball)
            cam:LockSight()
            cam.enableShiedTransparent = {{(fade ? "true" : "false")}}
        end
        """;

    /// <summary>How much bluer than red the middle of the picture is, where the camera looks at the ball.</summary>
    private static double BlueOverRed(Picture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = p.Height / 2 - 6; y <= p.Height / 2 + 6; y++)
            for (int x = p.Width / 2 - 6; x <= p.Width / 2 + 6; x++)
            {
                var (r, _, b) = p[x, y];
                sum += b - r;
                n++;
            }
        return sum / n;
    }

    [Fact]
    public void A_tagged_wall_between_the_camera_and_the_ball_is_drawn_see_through()
    {
        var faded = window.ShootGame("wall-faded", MainScript(fade: true), frames: 30);
        var opaque = window.ShootGame("wall-opaque", MainScript(fade: false), frames: 30);
        if (Environment.GetEnvironmentVariable("QUILLMERE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            faded.Save(Path.Combine(keep, "wall-faded.png"));
            opaque.Save(Path.Combine(keep, "wall-opaque.png"));
        }
        // Opaque, the brick hides the ball; faded, the blue ball shows through the wall.
        Assert.True(BlueOverRed(opaque) < 0, $"the opaque wall should hide the ball (blue − red {BlueOverRed(opaque):0.0})");
        Assert.True(BlueOverRed(faded) > BlueOverRed(opaque) + 25, $"the faded wall should show the ball (blue − red {BlueOverRed(faded):0.0} against {BlueOverRed(opaque):0.0})");
    }
}
