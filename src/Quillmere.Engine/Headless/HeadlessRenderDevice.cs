using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Headless;

public enum RecordKind
{
    /// <summary>Draws go to <see cref="DrawRecord.Target"/> (null: the window) inside <see cref="DrawRecord.Viewport"/>.</summary>
    Target,
    Clear,
    View,
    Draw,
    Lines,
    Copy,
    Fill,
    Outline,
    Line,
    Text,
    Image,
    /// <summary>A batch of textured quads: <see cref="DrawRecord.Source"/> and <see cref="DrawRecord.LineCount"/> quads.</summary>
    Quads,
}

/// <summary>One recorded command of a headless frame. Only the fields of its kind are set.</summary>
public readonly struct DrawRecord
{
    public RecordKind Kind { get; init; }
    public Camera? Camera { get; init; }
    public RenderTexture? Target { get; init; }
    public PixelRect Viewport { get; init; }
    public CameraClear ClearMode { get; init; }
    public Color Color { get; init; }
    public Matrix4x4 WorldToCamera { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Mesh? Mesh { get; init; }
    public int IndexCount { get; init; }
    public Matrix4x4 Model { get; init; }
    public Material? Material { get; init; }
    public Shader? Shader { get; init; }
    public int Pass { get; init; }
    public Renderer? Renderer { get; init; }
    public Texture? Source { get; init; }
    public RenderTexture? Destination { get; init; }
    public string? Text { get; init; }
    public Rect Rect { get; init; }
    public float Size { get; init; }
    public int LineCount { get; init; }
    public OverlayFont? Font { get; init; }
    /// <summary>A copy of the draw's bone palette (GPU-posed skinned meshes), else null.</summary>
    public Matrix4x4[]? BonePalette { get; init; }
    /// <summary>An instanced draw: each copy's placement (<see cref="Model"/> is the first's), else null.</summary>
    public Matrix4x4[]? InstanceModels { get; init; }
    /// <summary>An instanced draw of GPU-posed copies: each copy's bone palette, else null.</summary>
    public Matrix4x4[][]? InstancePalettes { get; init; }

    public override string ToString() => Kind switch
    {
        RecordKind.Target => $"target {(Target?.ToString() ?? "window")} {Viewport}",
        RecordKind.Clear => $"clear {ClearMode} {Color}",
        RecordKind.Draw => $"draw {Mesh?.Name} with {Material?.Name}/{Shader?.Name} pass {Pass}",
        RecordKind.Copy => $"copy {Source} -> {(Destination?.ToString() ?? "window")} with {Material?.Name}/{Shader?.Name} pass {Pass}",
        RecordKind.Text => $"text '{Text}' at {Rect}",
        _ => Kind.ToString(),
    };
}

/// <summary>
/// The device of the headless backend: it keeps the state a GPU would (the current target and
/// camera) and records each frame's commands so tests can check what the frame did. Recording
/// reuses its list, so a steady frame allocates nothing.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly HeadlessOverlayPainter _painter;

    public HeadlessRenderDevice() => _painter = new HeadlessOverlayPainter(this);

    /// <summary>Commands of the frame being drawn (cleared at the start of each frame).</summary>
    public List<DrawRecord> Frame { get; } = new(256);

    public int FramesPresented { get; internal set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Where draws go now (null: the window).</summary>
    public RenderTexture? CurrentTarget { get; private set; }

    public Matrix4x4 CurrentView { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 CurrentProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Shader passes prepared ahead of use, counted.</summary>
    public int PreparedVariants { get; private set; }

    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Frame.Clear();
        CurrentTarget = null;
    }

    public void SetTarget(RenderTexture? target, PixelRect viewport)
    {
        CurrentTarget = target;
        Frame.Add(new DrawRecord { Kind = RecordKind.Target, Camera = Camera.Current, Target = target, Viewport = viewport });
    }

    public void Clear(CameraClear mode, Color color)
        => Frame.Add(new DrawRecord { Kind = RecordKind.Clear, Camera = Camera.Current, Target = CurrentTarget, ClearMode = mode, Color = color });

    public void SetView(in Matrix4x4 worldToCamera, in Matrix4x4 projection)
    {
        CurrentView = worldToCamera;
        CurrentProjection = projection;
        Frame.Add(new DrawRecord { Kind = RecordKind.View, Camera = Camera.Current, WorldToCamera = worldToCamera, Projection = projection });
    }

    public void Draw(in DrawCall call)
        => Frame.Add(new DrawRecord
        {
            Kind = RecordKind.Draw,
            Camera = Camera.Current,
            Target = CurrentTarget,
            Mesh = call.Mesh,
            IndexCount = call.IndexCount,
            Model = call.Model,
            Material = call.Material,
            Shader = call.Shader,
            Pass = call.Pass,
            Renderer = call.Renderer,
            BonePalette = call.BonePalette is { } palette ? (Matrix4x4[])palette.Clone() : null,
        });

    /// <summary>What <see cref="IRenderDevice.MaxSkinningBones"/> answers: 0 (CPU posing) unless a test asks for palettes.</summary>
    public int MaxSkinningBones { get; set; }

    /// <summary>What <see cref="IRenderDevice.MaxInstances"/> answers: 0 (copies drawn one by one) unless a test asks for instancing.</summary>
    public int MaxInstances { get; set; }

    public void DrawInstances(in DrawCall call, ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Matrix4x4[]?> palettes)
    {
        Matrix4x4[][]? posed = null;
        if (palettes.Length > 0 && palettes[0] is not null)
        {
            posed = new Matrix4x4[palettes.Length][];
            for (int i = 0; i < palettes.Length; i++) posed[i] = (Matrix4x4[])palettes[i]!.Clone();
        }
        Frame.Add(new DrawRecord
        {
            Kind = RecordKind.Draw,
            Camera = Camera.Current,
            Target = CurrentTarget,
            Mesh = call.Mesh,
            IndexCount = call.IndexCount,
            Model = models[0],
            Material = call.Material,
            Shader = call.Shader,
            Pass = call.Pass,
            InstanceModels = models.ToArray(),
            InstancePalettes = posed,
        });
    }

    public void DrawLines(ReadOnlySpan<DebugLine> lines)
        => Frame.Add(new DrawRecord { Kind = RecordKind.Lines, Camera = Camera.Current, LineCount = lines.Length });

    public void Copy(in CopyCall call)
        => Frame.Add(new DrawRecord
        {
            Kind = RecordKind.Copy,
            Camera = Camera.Current,
            Source = call.Source,
            Destination = call.Destination,
            Material = call.Material,
            Shader = call.Shader,
            Pass = call.Pass,
            Viewport = call.ScreenViewport,
        });

    public bool Prepare(Shader shader, int pass, uint keywordMask)
    {
        if ((uint)pass >= (uint)shader.Passes.Length) return false;
        PreparedVariants++;
        return true;
    }

    public IOverlayPainter BeginOverlay() => _painter;

    public void EndOverlay() { }

    public void EndFrame() { }

    /// <summary>The records of one kind in the last frame, in order.</summary>
    public List<DrawRecord> Of(RecordKind kind)
    {
        var list = new List<DrawRecord>();
        foreach (var r in Frame) if (r.Kind == kind) list.Add(r);
        return list;
    }

    private sealed class HeadlessOverlayPainter : IOverlayPainter
    {
        private readonly HeadlessRenderDevice _device;

        public HeadlessOverlayPainter(HeadlessRenderDevice device) => _device = device;

        public int Width => _device.Width;

        public int Height => _device.Height;

        public void FillRect(Rect rect, Color color) => _device.Frame.Add(new DrawRecord { Kind = RecordKind.Fill, Rect = rect, Color = color });

        public void DrawRect(Rect rect, float thickness, Color color) => _device.Frame.Add(new DrawRecord { Kind = RecordKind.Outline, Rect = rect, Color = color, Size = thickness });

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
            => _device.Frame.Add(new DrawRecord { Kind = RecordKind.Line, Rect = new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y), Color = color, Size = thickness });

        public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, null);

        public void DrawText(string text, Vector2 position, float size, Color color, OverlayFont? font)
            => _device.Frame.Add(new DrawRecord { Kind = RecordKind.Text, Text = text, Rect = new Rect(position.X, position.Y, 0, size), Size = size, Color = color, Font = font });

        public void DrawImage(Texture texture, Rect rect, Color tint)
            => _device.Frame.Add(new DrawRecord { Kind = RecordKind.Image, Source = texture, Rect = rect, Color = tint });

        public void DrawQuads(Texture texture, ReadOnlySpan<OverlayQuad> quads)
        {
            if (quads.IsEmpty) return;
            _device.Frame.Add(new DrawRecord { Kind = RecordKind.Quads, Source = texture, LineCount = quads.Length, Rect = quads[0].Rect, Color = quads[0].Color });
        }

        // Metrics of a monospaced face half as wide as it is tall.
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

        public Vector2 MeasureText(string text, float size, OverlayFont? font) => MeasureText(text, size);
    }
}
