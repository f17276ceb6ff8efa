/*
 * Measures animation cost on a bundle that HeroContent builds on first need and then reuses while
 * it stays loaded. AnimationBenchmarks.Setup opens a headless host, clones the heroes and fills
 * two separate sets of state: animators and bone transforms for Animators, and plain arrays and
 * FloorHero clocks for PlainLoop. Both methods advance one simulated frame per call and carry
 * their state into the next, so each result depends on the calls before it. They share only the
 * _world scratch array and the clips. BakeBenchmarks has its own host and a stretched copy of the
 * attack clip, and times one Bake call on it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.BundleBuilder;
using Quillmere.Engine;
using Quillmere.Engine.Animation;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.Engine.Headless;
using Quillmere.Shell;

namespace Quillmere.Benchmarks.Animation;

/// <summary>The sample hero's bundle, built once from game/content by the real builder.</summary>
internal static class HeroContent
{
    /// <summary>
    /// Lazy runs the build at most once per process, and a build that throws is remembered and
    /// thrown again on later reads. The process id in the folder name keeps two benchmark processes
    /// from writing into the same output.
    /// </summary>
    private static readonly Lazy<string> Built = new(() =>
    {
        string root = FindRepository();
        string output = Path.Combine(Path.GetTempPath(), "qm-bench-hero-" + Environment.ProcessId);
        new ContentBuilder(new BuildOptions(Path.Combine(root, "game", "content"), output)).Build();
        return output;
    });

    /// <summary>
    /// Asks for a loaded bundle first, so Built.Value, and with it the content build, is only
    /// evaluated when the hero is not loaded yet.
    /// </summary>
    public static Bundle Load()
    {
        var bundle = Bundle.FindLoaded("model/hero") ?? Bundle.LoadFromFile(Path.Combine(Built.Value, "model", "hero"));
        return bundle ?? throw new InvalidOperationException("the hero bundle did not load");
    }

    private static string FindRepository()
    {
        // Climbs from the binary's folder towards the drive root. Parent is null at the root,
        // which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Quillmere.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// One frame of 100 heroes animating, each starting a cross-fade between idle and run once a
/// second (staggered, so about two fades start every frame and a quarter of the heroes are
/// fading at any time). <see cref="Animators"/> is the engine's path: the animator step (state
/// times, sampling, blending, writing the bones' local placement) and the bones' world matrices
/// read into an array, as skinning reads them. <see cref="PlainLoop"/> is the floor: the same
/// keys sampled with the same clip functions, blended the same way, and the same bone matrices
/// multiplied parent to child into an array, with nothing else. Memory: per frame, steady state.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Heroes = 100;
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A fraction of a clip's length, not seconds: PlainLoop multiplies it by the length of the
    /// clip being left, so a 2 s clip would fade for 0.5 s.
    /// </summary>
    private const float FadeFraction = 0.25f;

    private EngineHost _loop = null!;
    private readonly PoseAnimator[] _animators = new PoseAnimator[Heroes];
    /// <summary>
    /// Indexed by hero, then by bone in the skeleton's order, so that index b means the same bone
    /// here, in _parents and in _world.
    /// </summary>
    private readonly Transform[][] _bones = new Transform[Heroes][];
    /// <summary>
    /// Seconds until each hero's next cross-fade; used by Animators only.
    /// </summary>
    private readonly float[] _untilFade = new float[Heroes];
    private readonly bool[] _running = new bool[Heroes];
    /// <summary>
    /// Scratch for one hero at a time: both benchmarks overwrite it for each hero, so nothing may
    /// be kept in it between heroes.
    /// </summary>
    private Matrix4x4[] _world = [];

    // The floor's own data: the same clips, bound to the skeleton's bone order.
    private AnimationClip _idle = null!, _run = null!;
    private int[] _parents = [];
    private Vector3[] _restT = [], _restS = [];
    private Quaternion[] _restR = [];
    /// <summary>
    /// For each curve of the clip, the index of its bone in the skeleton; Sample skips negative
    /// entries.
    /// </summary>
    private int[] _idleBinding = [], _runBinding = [];
    private readonly FloorHero[] _floor = new FloorHero[Heroes];
    /// <summary>
    /// _t, _r and _s hold the pose of the current clip and receive the blend; _ft, _fr and _fs hold
    /// the pose being faded out.
    /// </summary>
    private Vector3[] _t = [], _s = [], _ft = [], _fs = [];
    private Quaternion[] _r = [], _fr = [];

    /// <summary>
    /// Time belongs to the clip that Running selects, FromTime to the other one. FromTime,
    /// FadeElapsed and FadeDuration only matter while Fading is set.
    /// </summary>
    private struct FloorHero
    {
        public bool Running, Fading;
        public float Time, FromTime, FadeElapsed, FadeDuration;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = Frame });
        _loop.Open(new BackendOptions(320, 200));
        FieldBinder.AssetResolver = Bundle.ResolveForSceneData;
        var bundle = HeroContent.Load();
        _idle = bundle.LoadAsset<AnimationClip>("hero@idle01")!;
        _run = bundle.LoadAsset<AnimationClip>("hero@run")!;
        var skeleton = bundle.LoadAsset<Skeleton>("hero")!;
        var template = bundle.LoadAsset<SceneObject>("hero")!;
        var graph = new StateGraph { Name = "bench", States = [new GraphState("Idle") { Clip = _idle }, new GraphState("Run") { Clip = _run }] };

        int boneCount = skeleton.Bones.Length;
        _world = new Matrix4x4[boneCount];
        for (int h = 0; h < Heroes; h++)
        {
            var hero = SceneObject.Clone(template);
            // Integer division makes a grid of ten per row: hero 37 stands at (7, 0, 3).
            // PlainLoop's placement matrix uses the same formula and must stay equal to it.
            hero.Transform.Position = new Vector3(h % 10, 0, h / 10);
            var animator = hero.GetComponent<PoseAnimator>()!;
            animator.Graph = graph;
            // Seven start phases, from 0 to 6/7, keep the heroes from all sampling the same
            // moment. The floor's clocks get the same phases further down, multiplied by the idle
            // length to give seconds.
            animator.Play("Idle", 0, (h % 7) / 7f);
            _animators[h] = animator;
            // Resolved by name once here, so the measured loop does no searching. Every skeleton
            // bone needs an object of the same name in the clone, because Find returns null
            // otherwise and Animators would fail on it.
            _bones[h] = Array.ConvertAll(skeleton.Bones, b => Find(hero.Transform, b.Name));
            // Spreads the first fades over one second: hero 0 is due after 0.01 s, hero 99 after 1
            // s. The cast avoids an integer division that would give 0 for all but the last hero.
            _untilFade[h] = (h + 1) / (float)Heroes;
        }

        _parents = Array.ConvertAll(skeleton.Bones, b => b.Parent);
        _restT = Array.ConvertAll(skeleton.Bones, b => b.Translation);
        _restR = Array.ConvertAll(skeleton.Bones, b => b.Rotation);
        _restS = Array.ConvertAll(skeleton.Bones, b => b.Scale);
        _idleBinding = Array.ConvertAll(_idle.Curves, c => skeleton.IndexOf(c.BoneName));
        _runBinding = Array.ConvertAll(_run.Curves, c => skeleton.IndexOf(c.BoneName));
        _t = new Vector3[boneCount]; _s = new Vector3[boneCount]; _r = new Quaternion[boneCount];
        _ft = new Vector3[boneCount]; _fs = new Vector3[boneCount]; _fr = new Quaternion[boneCount];
        for (int h = 0; h < Heroes; h++) _floor[h] = new FloorHero { Time = (h % 7) / 7f * _idle.Length };

        // Warm both paths.
        for (int i = 0; i < 120; i++)
        {
            // The 120 rounds are two simulated seconds, enough for the heroes to go through fades
            // in both directions before anything is measured.
            Animators();
            PlainLoop();
        }
    }

    /// <summary>
    /// Depth first, starting with the given transform itself; the first object with the name wins.
    /// </summary>
    private static Transform Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } hit) return hit;
        return null!;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark]
    public float Animators()
    {
        for (int h = 0; h < Heroes; h++)
        {
            _untilFade[h] -= Frame;
            if (_untilFade[h] > 0f) continue;
            // Adding a second, rather than setting one, keeps the overshoot, so the stagger does
            // not drift. Hero 0 goes from 0.01 to about -0.0067 on the first frame and restarts at
            // about 0.9933.
            _untilFade[h] += 1f;
            _running[h] = !_running[h];
            _animators[h].CrossFade(_running[h] ? "Run" : "Idle", FadeFraction);
        }
        // Runs after the CrossFade calls, so a fade requested in this frame is already part of
        // this step.
        AnimationSystem.StepAll(Frame);
        float sum = 0f;
        for (int h = 0; h < Heroes; h++)
        {
            var bones = _bones[h];
            for (int b = 0; b < bones.Length; b++) _world[b] = bones[b].LocalToWorld;
            // M42 is the Y translation of the last bone. Summing and returning it makes the result
            // depend on the matrices, so the work cannot be dropped as unused.
            sum += _world[bones.Length - 1].M42;
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        float sum = 0f;
        for (int h = 0; h < Heroes; h++)
        {
            // FloorHero is a struct, so without ref the changes below would go to a copy and the
            // hero's clocks would stand still.
            ref var hero = ref _floor[h];
            hero.FadeElapsed += Frame;
            // Ending the fade before the weight is computed keeps w below 1; from then on only the
            // current clip is sampled.
            if (hero.Fading && hero.FadeElapsed >= hero.FadeDuration) hero.Fading = false;
            hero.Time += Frame;
            hero.FromTime += Frame;
            // Each hero matches once in 60 frames. Frame 0 starts heroes 0 and 60, frame 1 only
            // hero 59, which averages 100/60, or about 1.7, fades per frame.
            if ((h + GameFrame) % 60 == 0)
            {
                // The order matters here: the outgoing clip is read before Running flips, and its
                // time is saved in FromTime before Time restarts at 0.
                var from = hero.Running ? _run : _idle;
                hero.Fading = true;
                hero.FromTime = hero.Time;
                hero.FadeElapsed = 0f;
                hero.FadeDuration = FadeFraction * from.Length;
                hero.Running = !hero.Running;
                hero.Time = 0f;
            }
            var clip = hero.Running ? _run : _idle;
            // Sample writes only bones that have a curve. Without this reset the others would keep
            // the pose of the previous hero instead of the rest pose.
            Array.Copy(_restT, _t, _t.Length);
            Array.Copy(_restR, _r, _r.Length);
            Array.Copy(_restS, _s, _s.Length);
            Sample(clip, hero.Running ? _runBinding : _idleBinding, clip.WrapTime(hero.Time), _t, _r, _s);
            if (hero.Fading)
            {
                // Running has already flipped, so the clip being left is the opposite of the one
                // chosen above, and its binding is swapped to match.
                var from = hero.Running ? _idle : _run;
                Array.Copy(_restT, _ft, _ft.Length);
                Array.Copy(_restR, _fr, _fr.Length);
                Array.Copy(_restS, _fs, _fs.Length);
                Sample(from, hero.Running ? _idleBinding : _runBinding, from.WrapTime(hero.FromTime), _ft, _fr, _fs);
                // Rises from 0, the old pose alone, on the frame the fade starts. With a fade of
                // 0.5 s, 15 frames later it is 0.25 / 0.5 = 0.5.
                float w = hero.FadeElapsed / hero.FadeDuration;
                for (int b = 0; b < _t.Length; b++)
                {
                    _t[b] = Vector3.Lerp(_ft[b], _t[b], w);
                    _r[b] = Quaternion.Slerp(_fr[b], _r[b], w);
                    _s[b] = Vector3.Lerp(_fs[b], _s[b], w);
                }
            }
            var placement = Matrix4x4.CreateTranslation(h % 10, 0, h / 10);
            for (int b = 0; b < _t.Length; b++)
            {
                var local = Matrix4x4.CreateScale(_s[b]) * Matrix4x4.CreateFromQuaternion(_r[b]) * Matrix4x4.CreateTranslation(_t[b]);
                // System.Numerics multiplies row vectors, so scale, rotation, translation and then
                // the parent read left to right. The parent's entry must already be filled for
                // this hero, which needs every parent to come before its children in the bone
                // order.
                _world[b] = local * (_parents[b] < 0 ? placement : _world[_parents[b]]);
            }
            sum += _world[_t.Length - 1].M42;
        }
        GameFrame++;
        return sum;
    }

    /// <summary>
    /// Counts PlainLoop calls and is not reset, so the fade stagger carries on from one call to the
    /// next.
    /// </summary>
    private int GameFrame;

    /// <summary>
    /// Writes into t, r and s in place and passes each bone's present value to the clip along with
    /// the keys. binding must run parallel to clip.Curves.
    /// </summary>
    private static void Sample(AnimationClip clip, int[] binding, float time, Vector3[] t, Quaternion[] r, Vector3[] s)
    {
        var curves = clip.Curves;
        for (int c = 0; c < curves.Length; c++)
        {
            int b = binding[c];
            if (b < 0) continue;
            t[b] = clip.Sample(curves[c].Translation, time, t[b]);
            r[b] = clip.Sample(curves[c].Rotation, time, r[b]);
            s[b] = clip.Sample(curves[c].Scale, time, s[b]);
        }
    }
}

/// <summary>
/// Baking a 3-second state (the hero's attack stretched to 3 s): 90 animator steps recorded in one
/// call, against one 30 fps frame's budget of 33.3 ms.
/// </summary>
[MemoryDiagnoser]
public class BakeBenchmarks
{
    private EngineHost _loop = null!;
    private PoseAnimator _animator = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineHost(new HeadlessBackend(), new EngineLoopOptions { SimulatedFrameTime = 1f / 60f });
        _loop.Open(new BackendOptions(320, 200));
        FieldBinder.AssetResolver = Bundle.ResolveForSceneData;
        var bundle = HeroContent.Load();
        var attack = bundle.LoadAsset<AnimationClip>("hero@attack01")!;
        // Scales key times so the last moment of the clip lands at 3 s: for a 1.5 s attack the
        // factor is 2 and a key at 0.5 s moves to 1 s. The keys go into a new clip, so the loaded
        // one keeps its timing.
        float stretch = 3f / attack.Length;
        var longAttack = new AnimationClip
        {
            Name = "attack 3 s",
            Length = 3f,
            Wrap = ClipWrap.Once,
            Interpolation = attack.Interpolation,
            Curves = Array.ConvertAll(attack.Curves, c => new BoneCurves(c.BoneName)
            {
                Translation = Array.ConvertAll(c.Translation, k => new VectorKey(k.Time * stretch, k.Value)),
                Rotation = Array.ConvertAll(c.Rotation, k => new RotationKey(k.Time * stretch, k.Value)),
                Scale = Array.ConvertAll(c.Scale, k => new VectorKey(k.Time * stretch, k.Value)),
            }),
        };
        var hero = SceneObject.Clone(bundle.LoadAsset<SceneObject>("hero")!);
        _animator = hero.GetComponent<PoseAnimator>()!;
        _animator.Graph = new StateGraph { Name = "bake", States = [new GraphState("Attack") { Clip = longAttack }] };
        // One unmeasured call, so that first-call costs such as JIT compilation fall outside the
        // results.
        Bake();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    /// <summary>
    /// The name must match the graph state created in Setup.
    /// </summary>
    [Benchmark]
    public float Bake() => ExtendedAnimator.Bake(_animator, "Attack");
}
