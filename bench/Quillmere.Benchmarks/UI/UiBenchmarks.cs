using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;
using Quillmere.UI;

namespace Quillmere.Benchmarks.UI;

/// <summary>A painter that reads every quad it is given, as a backend would, and draws nothing.</summary>
internal sealed class ReadingPainter : IOverlayPainter
{
    public float Sum;
    public int Calls;

    public int Width => 1280;
    public int Height => 720;

    public void DrawQuads(Texture texture, ReadOnlySpan<OverlayQuad> quads)
    {
        Calls++;
        float s = 0;
        foreach (ref readonly var q in quads) s += q.Rect.X + q.Rect.Y + q.Uv.X + q.Color.A;
        Sum += s;
    }

    public void FillRect(Rect rect, Color color) { }
    public void DrawRect(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, OverlayFont? font) { }
    public void DrawImage(Texture texture, Rect rect, Color tint) { }
    public Vector2 MeasureText(string text, float size) => default;
    public Vector2 MeasureText(string text, float size, OverlayFont? font) => default;
}

/// <summary>
/// A HUD of 500 elements (250 images from one atlas, 250 short text fields) laid out and drawn
/// each frame through the toolkit, against the floor of drawing the same quads and glyphs
/// directly: a flat loop over prepared element positions and glyph boxes that writes each quad
/// into one buffer and hands the runs to the painter. In the first toolkit case nothing changes
/// between frames (the memory column is the allocation per frame; the goal is none); in the
/// second one score text changes every frame: the field is laid out and drawn again and its quads
/// replace its old ones in the frame the root keeps (the score's glyph count changes now and then,
/// which moves every quad after it). <see cref="Script"/> picks what the changing score says:
/// Latin ("Score 12") or Chinese ("分数 12").
/// </summary>
[MemoryDiagnoser]
public class UiHudBenchmarks
{
    [Params("Latin", "Chinese")]
    public string Script = "Latin";

    private GRoot _root = null!;
    private readonly ReadingPainter _painter = new();
    private (Texture Texture, OverlayQuad[] Quads)[] _floor = [];
    // The direct draw's input: per element its position and its pieces (box relative to it, uv).
    private (float X, float Y, Texture Texture, (Rect Box, Rect Uv)[] Pieces)[] _elements = [];
    private OverlayQuad[] _buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        new Quillmere.Engine.EngineHost(new Quillmere.Engine.Headless.HeadlessBackend(), new Quillmere.Engine.EngineLoopOptions { SimulatedFrameTime = 1f / 60f })
            .Open(new Quillmere.Engine.BackendOptions());
        var atlas = new Texture(256, 256, TextureFormat.Rgba32, new byte[256 * 256 * 4]);
        var sprite = new NTexture(atlas, new Rect(0, 0, 32, 32)) { destroyMethod = DestroyMethod.None };
        _root = new GRoot();
        _root.SetScreenSize(1280, 720);
        var hud = new GComponent { opaque = false };
        hud.SetSize(1280, 720);
        _root.AddChild(hud);
        for (int i = 0; i < 250; i++)
        {
            var img = new GImage { texture = sprite };
            img.SetXY(i % 14 * 90, i / 14 * 38);
            img.SetSize(32, 32);
            hud.AddChild(img);
            var label = new GTextField { text = "Score " + (i * 7 % 100), fontSize = 14 };
            label.SetXY(i % 14 * 90 + 34, i / 14 * 38 + 6);
            label.SetSize(80, 20);
            hud.AddChild(label);
        }
        _changing = (GTextField)hud.GetChildAt(1)!;
        _scores = Enumerable.Range(0, 100).Select(i => (Script == "Chinese" ? "分数 " : "Score ") + i).ToArray();
        foreach (var text in _scores) { _changing.text = text; _root.Build(); }
        _changing.text = _scores[0];
        // Warm the glyphs and layouts, then keep the frame's quads as the floor's input.
        _root.Build();
        var batch = _root.Batch;
        _floor = batch.Runs.Select(r => (r.Texture, batch.Quads.Slice(r.Start, r.Count).ToArray())).ToArray();
        var glyphs = Quillmere.UI.Text.Fonts.Atlas.Texture;
        _elements = hud.Children.Select(c => c switch
        {
            GImage img => (c.x, c.y, img.texture!.nativeTexture!, new[] { (new Rect(0, 0, c.width, c.height), img.texture.uvRect) }),
            GTextField t => (c.x, c.y, glyphs, t.Layout.Glyphs.Where(g => g.Glyph.Width > 0)
                .Select(g => (new Rect(g.X, g.Y, g.Glyph.Width, g.Glyph.Height), g.Glyph.Uv)).ToArray()),
            _ => throw new InvalidOperationException(),
        }).ToArray();
        _buffer = new OverlayQuad[batch.QuadCount];
    }

    [Benchmark(Baseline = true, Description = "direct draw of the same quads and glyphs")]
    public float DirectQuads()
    {
        int n = 0, runStart = 0;
        Texture? runTexture = null;
        var white = Color.White;
        foreach (var (x, y, texture, pieces) in _elements)
        {
            if (!ReferenceEquals(texture, runTexture))
            {
                if (runTexture is not null) _painter.DrawQuads(runTexture, _buffer.AsSpan(runStart, n - runStart));
                runTexture = texture;
                runStart = n;
            }
            foreach (var (box, uv) in pieces)
                _buffer[n++] = new OverlayQuad(new Rect(x + box.X, 720 - (y + box.Y) - box.Height, box.Width, box.Height), uv, white);
        }
        if (runTexture is not null) _painter.DrawQuads(runTexture, _buffer.AsSpan(runStart, n - runStart));
        return _painter.Sum;
    }

    [Benchmark(Description = "prepared quads straight to the painter")]
    public float PreparedQuads()
    {
        foreach (var (texture, quads) in _floor) _painter.DrawQuads(texture, quads);
        return _painter.Sum;
    }

    [Benchmark(Description = "toolkit: the HUD, nothing changed")]
    public float ToolkitHud()
    {
        _root.Render(_painter);
        return _painter.Sum;
    }

    private int _score;
    private string[] _scores = [];

    [Benchmark(Description = "toolkit: the HUD, one score changed")]
    public float ToolkitHudOneChange()
    {
        _score = (_score + 1) % _scores.Length;
        _changing.text = _scores[_score];
        _root.Render(_painter);
        return _painter.Sum;
    }

    private GTextField _changing = null!;
}

/// <summary>Scrolling a virtual list one row per frame: the cost should not depend on the item count.</summary>
[MemoryDiagnoser]
public class UiListScrollBenchmarks
{
    private GRoot _root = null!;
    private GList _list = null!;
    private readonly ReadingPainter _painter = new();
    private int _step;

    [Params(1_000, 100_000)]
    public int Items;

    [GlobalSetup]
    public void Setup()
    {
        UIPackage.RemoveAllPackages();
        var row = new Texture(8, 8, TextureFormat.Rgba32, new byte[8 * 8 * 4]);
        UIPackage.AddPackage(new UiPackageData("bench", """
            { "name": "bench", "images": { "row": { "texture": "row" } },
              "components": { "Row": { "size": [300, 24], "children": [
                { "type": "image", "name": "bg", "image": "row", "size": [300, 24] },
                { "type": "text", "name": "title", "size": [300, 24], "fontSize": 14 } ] } } }
            """), _ => row);
        _root = new GRoot();
        _root.SetScreenSize(1280, 720);
        _list = new GList { defaultItem = "ui://bench/Row" };
        _list.SetSize(300, 600);
        _root.AddChild(_list);
        _list.itemRenderer = static (i, item) => ((GComponent)item).GetChild("title")!.text = ItemNames[i % ItemNames.Length];
        _list.numItems = Items;
        _root.Build();
    }

    private static readonly string[] ItemNames = Enumerable.Range(0, 64).Select(i => "player " + i).ToArray();

    [Benchmark(Description = "scroll one row and draw")]
    public float ScrollAndDraw()
    {
        _step = (_step + 1) % 200;
        _list.scrollY = _step * 24;
        _root.Render(_painter);
        return _painter.Sum;
    }
}
