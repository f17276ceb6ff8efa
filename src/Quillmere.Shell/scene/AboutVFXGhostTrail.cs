/*
 * Leaves after-images of a skinned mesh and draws them until they have faded. Each late frame,
 * Step runs the spawn timer, then fades or removes old ghosts, then ages and draws the remaining
 * ones. CreateGhost bakes the current pose into a new mesh and copies the material; the ghost list
 * owns both, so they are destroyed when a ghost has faded out or the component is destroyed.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Shell;

/// <summary>One after-image: a frozen pose with its own fading material.</summary>
public sealed class AboutVFXGhostItem
{
    public Mesh Mesh;
    public Matrix4x4 Matrix;
    public Material Mat;
    public float Age;
    public float FadeLerp;
    public float Alpha = 1f;

    public AboutVFXGhostItem(Mesh mesh, Matrix4x4 matrix, Material mat)
    {
        Mesh = mesh;
        Matrix = matrix;
        Mat = mat;
    }
}

/// <summary>
/// Leaves fading after-images of the skinned mesh on its object while <see cref="openGhostTrail"/>
/// is on: one every <see cref="intervalTime"/> seconds, fully visible for <see cref="lifeTime"/>
/// seconds, then fading out over <see cref="fadeTime"/> seconds through the material's "_Opacity".
/// </summary>
public sealed class AboutVFXGhostTrail : Behaviour
{
    public const string OpacityProperty = "_Opacity";

    public bool openGhostTrail;
    public Material? ghostMaterial;
    public float intervalTime = 0.2f;
    public float lifeTime = 0.5f;
    public float fadeTime = 0.3f;
    public float updateTime;
    public List<AboutVFXGhostItem> ghostList = new();
    public SkinnedMeshRenderer? skinnedMesh;

    protected override void OnFirstFrame() => skinnedMesh = GetComponent<SkinnedMeshRenderer>();

    protected override void OnCloned(Component source, CloneMap map)
    {
        ClonedReferences.Remap(this, map);
        // The copy starts with no ghosts, so it cannot step or destroy meshes and materials that
        // belong to the source.
        ghostList = new List<AboutVFXGhostItem>();
    }

    protected override void OnLateFrame() => Step(GameTime.DeltaTime);

    public void Step(float dt)
    {
        if (openGhostTrail)
        {
            updateTime += dt;
            if (updateTime >= intervalTime)
            {
                // Restarting from zero drops any excess, so a long frame spawns one ghost, not
                // several: 0.5 s against an interval of 0.2 s gives one.
                updateTime = 0f;
                CreateGhost();
            }
        }
        if (ghostList.Count == 0) return;
        // Runs backwards because RemoveAt shifts the later items down.
        for (int i = ghostList.Count - 1; i >= 0; i--)
        {
            var item = ghostList[i];
            if (item.Age <= lifeTime) continue;
            // With fadeTime 0.3 and dt 0.15, FadeLerp goes 0.5, 1, 1.5, and the ghost is removed
            // on the third step. A fadeTime of zero adds 2, which removes it at once.
            item.FadeLerp += fadeTime > 0f ? dt / fadeTime : 2f;
            item.Alpha = Math.Clamp(1f - item.FadeLerp, 0f, 1f);
            if (item.FadeLerp > 1f)
            {
                DestroyNow(item.Mesh);
                DestroyNow(item.Mat);
                ghostList.RemoveAt(i);
            }
            else item.Mat.SetFloat(OpacityProperty, item.Alpha);
        }
        int layer = SceneObject.Layer;
        foreach (var item in ghostList)
        {
            item.Age += dt;
            RenderOps.DrawMesh(item.Mesh, item.Matrix, item.Mat, layer);
        }
    }

    private void CreateGhost()
    {
        if (skinnedMesh is null || IsMissing(skinnedMesh) || ghostMaterial is null || IsMissing(ghostMaterial)) return;
        var mesh = new Mesh { Name = "ghost" };
        skinnedMesh.BakeMesh(mesh);
        var matrix = Matrix4x4.CreateScale(Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        // Each ghost needs its own material, since Step writes a different opacity to each.
        var mat = new Material(ghostMaterial) { Name = ghostMaterial.Name + " (ghost)" };
        ghostList.Add(new AboutVFXGhostItem(mesh, matrix, mat));
    }

    protected override void OnDestroyed()
    {
        foreach (var item in ghostList)
        {
            DestroyNow(item.Mesh);
            DestroyNow(item.Mat);
        }
        ghostList.Clear();
    }
}
