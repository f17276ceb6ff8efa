/*
 * Checks that a skinned figure is drawn by just those cameras that may see its current pose, on
 * both the device and the CPU skinning path. Figure builds a two-bone body whose long arm can
 * reach far from the body itself, and ReachLeft swings that arm, so bounds taken from the bind
 * pose would give wrong answers. Placements supplies positions with the expected outcome, and the
 * theory runs one frame for each and looks in the recorder for a draw by that renderer. The last
 * test follows one figure through several frames with two cameras.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Shared;

namespace Quillmere.Engine.Tests.Rendering;

/// <summary>
/// Skinned meshes are left out by cameras that cannot see them as posed. The camera stands at the
/// origin looking along +z; at depth 10 the picture's right edge is about x = 10.3.
/// </summary>
public sealed class SkinnedCullingTests : IDisposable
{
    private const float ArmLength = 20f;
    private readonly HeadlessEngine _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A figure: a small body on its root bone and a long arm on a shoulder bone, pointing up in
    /// the bind pose.
    /// </summary>
    private static (SkinnedMeshRenderer Renderer, Transform Shoulder) Figure(Vector3 at, bool deviceSkins)
    {
        // Vertices 0 to 2 form the body on bone 0. Vertex 4, the arm's tip, follows bone 1 alone,
        // and 3 and 5 blend both bones at the shoulder. The second bind pose takes 1.5 off y,
        // which the shoulder's rest position adds back, so the unrotated figure keeps its mesh
        // shape.
        var mesh = new Mesh
        {
            Name = "figure",
            Positions = [new(-0.5f, 0, 0), new(0, 2, 0), new(0.5f, 0, 0), new(-0.05f, 1.5f, 0), new(0, 1.5f + ArmLength, 0), new(0.05f, 1.5f, 0)],
            Indices = [0, 1, 2, 3, 4, 5],
            BoneIndices = [new(0, 0, 0, 0), new(0, 0, 0, 0), new(0, 0, 0, 0), new(0, 1, 0, 0), new(1, 0, 0, 0), new(0, 1, 0, 0)],
            BoneWeights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1.5f, 0)],
        };
        var body = new SceneObject("body");
        body.Transform.Position = at;
        var root = new SceneObject("root");
        // Passing false keeps the local transform, so the bones move along with the body wherever
        // it is placed.
        root.Transform.SetParent(body.Transform, false);
        var shoulder = new SceneObject("shoulder");
        shoulder.Transform.SetParent(root.Transform, false);
        shoulder.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var shader = HeadlessEngine.MakeShader(deviceSkins ? "Test/Skins" : "Test/Plain");
        // The SKINNED branch in the vertex source is what marks the shader as able to skin on the
        // device.
        if (deviceSkins) shader.Passes = [new ShaderPass("p", "#version 330\n#ifdef SKINNED\n#endif\nvoid main(){}", "#version 330\nvoid main(){}")];
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = mesh;
        smr.Bones = [root.Transform, shoulder.Transform];
        smr.SharedMaterials = [new Material(shader.Name) { Name = "m" }];
        return (smr, shoulder.Transform);
    }

    /// <summary>Swings the arm from pointing up to pointing along -x.</summary>
    private static void ReachLeft(Transform shoulder) => shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    public static TheoryData<string, float, float, bool, bool, bool> Placements()
    {
        var data = new TheoryData<string, float, float, bool, bool, bool>();
        foreach (bool deviceSkins in new[] { false, true })
        {
            data.Add("in front", 0, 10, false, true, deviceSkins);
            data.Add("behind the camera", 0, -10, false, false, deviceSkins);
            data.Add("off to the right", 14, 10, false, false, deviceSkins);
            // The body spans x = 10 to 11, so it straddles the edge at about 10.3.
            data.Add("across the right edge", 10.5f, 10, false, true, deviceSkins);
            // The body is well outside, but the arm's tip reaches x = 24 - 20 = 4, inside the
            // picture.
            data.Add("off to the right, the arm reaching into the picture", 24, 10, true, true, deviceSkins);
            // Turning about z leaves the depth at -1, so the arm crosses the centre in x yet stays
            // behind the camera.
            data.Add("behind the camera, the arm swung into the picture", 10, -1, true, false, deviceSkins);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_figure_is_drawn_exactly_when_its_pose_may_be_seen(string where, float x, float z, bool reach, bool drawn, bool deviceSkins)
    {
        HeadlessEngine.AddCamera("cam", Vector3.Zero);
        // With 64 the device can take the figure's two bones; with 0 the pose has to be computed
        // on the CPU.
        _kit.Recorder.MaxSkinningBones = deviceSkins ? 64 : 0;
        var (smr, shoulder) = Figure(new Vector3(x, 0, z), deviceSkins);
        if (reach) ReachLeft(shoulder);
        _kit.Frames(1);
        Assert.True(drawn == _kit.Recorder.Of(RecordKind.Draw).Any(d => d.Renderer == smr), $"{where}: expected drawn = {drawn}");
    }

    [Fact]
    public void Each_camera_decides_for_itself_and_a_figure_none_sees_is_not_posed()
    {
        var front = HeadlessEngine.AddCamera("front", Vector3.Zero);
        var back = HeadlessEngine.AddCamera("back", new Vector3(0, 0, 40), depth: 1);
        // A quarter turn about y points this camera along x, so the figure, 30 units away along z,
        // is out of its view.
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (smr, shoulder) = Figure(new Vector3(0, 0, 10), deviceSkins: false);
        _kit.Frames(1);
        var draws = _kit.Recorder.Of(RecordKind.Draw).Where(d => d.Renderer == smr).ToList();
        Assert.Equal(new Camera?[] { front }, draws.Select(d => d.Camera).ToArray());
        // On the CPU path the draw carries the posed mesh. Holding on to it lets later frames show
        // whether it was skinned again, while tip is a copied value that cannot change with it.
        var posed = draws[0].Mesh!;
        var tip = posed.Positions[4];

        // Out of sight, a new pose is neither drawn nor skinned.
        smr.Transform.Position = new Vector3(0, 0, -10);
        ReachLeft(shoulder);
        _kit.Frames(1);
        Assert.DoesNotContain(_kit.Recorder.Of(RecordKind.Draw), d => d.Renderer == smr);
        Assert.Equal(tip, posed.Positions[4]);

        smr.Transform.Position = new Vector3(0, 0, 10);
        _kit.Frames(1);
        // Back in view, the renderer poses into the same mesh. The tip, 20 above the shoulder, has
        // turned to (-20, 1.5, 0) in the body's own space, so the body's z of 10 does not appear.
        Assert.Same(posed, _kit.Recorder.Of(RecordKind.Draw).Single(d => d.Renderer == smr).Mesh);
        Assert.True(Vector3.Distance(new Vector3(-ArmLength, 1.5f, 0), posed.Positions[4]) < 1e-4f, $"the arm's tip at {posed.Positions[4]}");
    }
}
