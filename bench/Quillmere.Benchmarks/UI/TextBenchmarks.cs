using BenchmarkDotNet.Attributes;
using Quillmere.UI.Text;

namespace Quillmere.Benchmarks.UI;

/// <summary>
/// Laying out one line of about forty characters in the default face and its fallbacks, as a
/// text field does when its text changes: Latin (the baseline), Chinese, and Arabic (shaped into
/// joining forms and put in right-to-left order), each cycling through a few strings of the same
/// length so the glyphs are warm but the layout is new every time. The memory column is the
/// allocation per layout (the goal is none).
/// </summary>
[MemoryDiagnoser]
public class TextLineBenchmarks
{
    private static readonly string[] Latin = ["The golden orb lies beyond the north gate", "Collect three keys to open the old tower.", "Your party gained 120 experience points!"];
    private static readonly string[] Chinese = ["服务器连接成功欢迎回来勇士请前往北门收集金色宝珠开启古塔大门获得经验值一百二十点", "队伍获得经验值一百二十点请继续前进北方的森林中有更多的宝藏等待你去发现和收集吧", "古老的塔楼需要三把钥匙才能打开请在城镇和森林中寻找它们并小心路上出现的怪物们"];
    private static readonly string[] Arabic = ["الكرة الذهبية تقع خلف البوابة الشمالية", "اجمع ثلاثة مفاتيح لفتح البرج القديم الآن", "حصل فريقك على مئة وعشرين نقطة خبرة"];

    private readonly TextLayout _layout = new();
    private FontFace _face = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        new Quillmere.Engine.EngineHost(new Quillmere.Engine.Headless.HeadlessBackend(), new Quillmere.Engine.EngineLoopOptions { SimulatedFrameTime = 1f / 60f })
            .Open(new Quillmere.Engine.BackendOptions());
        _face = Fonts.Default;
        foreach (var set in new[] { Latin, Chinese, Arabic })
            foreach (var s in set) _layout.Build(s, _face, 16, 2000, 40, false, AlignType.Left, VertAlignType.Top);
    }

    private float Lay(string[] set)
    {
        _i = (_i + 1) % set.Length;
        _layout.Build(set[_i], _face, 16, 2000, 40, false, AlignType.Left, VertAlignType.Top);
        return _layout.TextWidth;
    }

    [Benchmark(Baseline = true, Description = "a Latin line")]
    public float LatinLine() => Lay(Latin);

    [Benchmark(Description = "a Chinese line")]
    public float ChineseLine() => Lay(Chinese);

    [Benchmark(Description = "an Arabic line, shaped and reordered")]
    public float ArabicLine() => Lay(Arabic);
}
