using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Headless;
using Quillmere.Shell.DevTools;

namespace Quillmere.Benchmarks.DevTools;

/// <summary>
/// One headless frame of a scene of 5,000 objects (50 roots of 100): without the developer tools
/// (the baseline), with them and the inspector closed (target: no allocation and no measurable
/// change), with the inspector open on the scene page (one branch open, an object with a
/// component selected), and open with a search that walks every object (target for both: under
/// 2 ms more frame work than the baseline).
/// </summary>
[MemoryDiagnoser]
public class InspectorBenchmarks
{
    public enum Tools { None, Closed, Open, OpenSearching }

    public class Tuned : Behaviour
    {
        public float speed = 2f;
        public bool armed = true;
        public Color tint = new(0.2f, 0.4f, 0.8f);
        public Vector3 offset = new(1, 2, 3);
        public string label = "tuned";
    }

    [Params(Tools.None, Tools.Closed, Tools.Open, Tools.OpenSearching)]
    public Tools Mode { get; set; }

    private EngineHost _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.StandardHandler.ConsoleEnabled = false;
        _loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 0.02f });
        _loop.Open(new BackendOptions(1280, 720));
        SceneObject? selected = null, firstRoot = null;
        for (int r = 0; r < 50; r++)
        {
            var root = new SceneObject("group_" + r);
            firstRoot ??= root;
            for (int c = 0; c < 99; c++)
            {
                var child = new SceneObject($"obj_{r}_{c}");
                child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                if (r == 0 && c == 5) selected = child;
            }
        }
        selected!.AddComponent<Tuned>();
        if (Mode != Tools.None)
        {
            var tools = DeveloperTools.Install(new DeveloperToolOptions { OpenInspector = Mode != Tools.Closed });
            if (Mode != Tools.Closed)
            {
                tools.Inspector.Select(selected);
                if (Mode == Tools.OpenSearching) ((ScenePanel)tools.Inspector.Panels[0]).Search = "obj_4";
            }
        }
        for (int i = 0; i < 3; i++) _loop.RunFrame();
    }

    [Benchmark]
    public bool Frame() => _loop.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
    }
}
