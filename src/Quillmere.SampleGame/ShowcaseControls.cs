using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Shell;

namespace Quillmere.SampleGame;

/// <summary>
/// Switches the main camera's screen effects from data, scripts (the public fields) or the keys
/// 1–5 (bloom, ripple, tube filter, black and white, reduced resolution), and fills the scene
/// with <see cref="crowd"/> extra lit models for load tests.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class ShowcaseControls : Behaviour
{
    public bool bloom = true;
    public bool waterWave;
    public bool crt;
    public bool bw;
    public bool dynRes;
    public int crowd;

    /// <summary>Adds the drawing benchmark to the main camera (with the crowd's model).</summary>
    public bool performanceTest;

    private int _spawned;
    private bool _benchAdded;

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Digit1)) bloom = !bloom;
        if (Input.GetKeyDown(Key.Digit2)) waterWave = !waterWave;
        if (Input.GetKeyDown(Key.Digit3)) crt = !crt;
        if (Input.GetKeyDown(Key.Digit4)) bw = !bw;
        if (Input.GetKeyDown(Key.Digit5)) dynRes = !dynRes;
        Apply();
    }

    private void Apply()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var o = cam.SceneObject;
        Set(o.GetComponent<BloomEffect>(), bloom);
        var ripple = o.GetComponent<WaterWaveEffect>();
        if (ripple is not null && waterWave && !ripple.Enabled) ripple.PlayAtCenter(false, 10f, 30f, 3f, 0.5f, 0.3f);
        Set(ripple, waterWave);
        Set(o.GetComponent<CRTEffect>(), crt);
        Set(o.GetComponent<BWEffect>(), bw);
        Set(o.GetComponent<DynResEffect>(), dynRes);
        if (_spawned < crowd) SpawnCrowd();
        if (performanceTest && !_benchAdded) AddBenchmark(o);
    }

    private void AddBenchmark(SceneObject cameraObject)
    {
        _benchAdded = true;
        var model = SceneObject.Find("Showcase")?.Transform.Find("CrowdModel")?.SceneObject.GetComponent<MeshRenderer>();
        var bench = cameraObject.AddComponent<PerformanceTest>();
        bench.mesh = model?.Mesh;
        bench.mat = model?.SharedMaterial;
    }

    private static void Set(Behaviour? effect, bool on)
    {
        if (effect is not null && effect.Enabled != on) effect.Enabled = on;
    }

    /// <summary>Clones "CrowdModel" into a grid of lit models behind the scene.</summary>
    private void SpawnCrowd()
    {
        var model = SceneObject.Find("Showcase")?.Transform.Find("CrowdModel")?.SceneObject;
        if (model is null) { _spawned = crowd; return; }
        const int perRow = 20;
        for (; _spawned < crowd; _spawned++)
        {
            var copy = SceneObject.Clone(model, model.Transform.Parent);
            int row = _spawned / perRow, col = _spawned % perRow;
            copy.Transform.LocalPosition = new Vector3(-9.5f + col, -2.6f + (row % 2) * 0.5f, 3f + row * 1.1f);
            copy.SetActive(true);
        }
    }
}
