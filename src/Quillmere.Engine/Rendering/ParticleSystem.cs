/*
 * Simulates a pool of particles on the CPU and draws them as one mesh of quads. OnFrame runs
 * Simulate, which ages, moves and removes particles, then emits new ones through Spawn while
 * playing; Emit spawns directly, playing or not. Living particles fill the first _alive slots of
 * the array, in no lasting order. Collect rewrites the quads from those slots for each camera,
 * because their corners depend on its axes.
 */
using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// Emits camera-facing particles from its object along its +Z, spread over a cone. Each
/// particle starts with the start size, speed, colour and lifetime, falls with
/// <see cref="Gravity"/> and fades out over its life. <see cref="Play"/> starts emitting,
/// <see cref="Stop"/> stops it (living particles finish their lives).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = [];
    private int _alive;
    /// <summary>
    /// Particles owed but not yet emitted; the fraction carries over so that low rates still emit
    /// when frames are short.
    /// </summary>
    private float _emitDebt;
    private float _playTime;
    private Random _random = new(1);
    private Mesh _quads = new() { Name = "particles" };
    private Material? _defaultMaterial;
    private bool _playRequested;

    public float StartSize { get; set; } = 0.5f;

    public float StartSpeed { get; set; } = 2f;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Whether playing emits new particles at all.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public int MaxParticles { get; set; } = 500;

    /// <summary>Half-angle of the emission cone around +Z, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Seconds of one emission cycle; a looping system starts over, another stops.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Start playing before the first frame.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Seed of the spread, so runs repeat.</summary>
    public int Seed
    {
        get => _seed;
        // Setting the seed restarts the random sequence, even when the value is the same.
        set { _seed = value; _random = new Random(value); }
    }

    private int _seed = 1;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _alive;

    public void Play()
    {
        // Before the first frame the call is only noted, and OnFirstFrame acts on it. A call while
        // already playing leaves the cycle time alone.
        if (!Started) { _playRequested = true; return; }
        if (!IsPlaying) _playTime = 0f;
        IsPlaying = true;
    }

    /// <summary>Stops emitting; particles alive now finish their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _playRequested = false;
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        // A count beyond the free slots is cut short, and zero or less emits nothing.
        for (int i = 0; i < count && _alive < _particles.Length; i++) Spawn();
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnStart || _playRequested)
        {
            IsPlaying = true;
            _playTime = 0f;
        }
        _playRequested = false;
    }

    protected override void OnFrame() => Simulate(GameTime.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        EnsureCapacity();
        var g = Gravity;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last living particle fills the gap and i stays put, so the moved particle
                // still gets its own update in this step.
                _particles[i] = _particles[--_alive];
                continue;
            }
            // Velocity changes before position, so gravity already affects this step's movement;
            // swapping the two lines would alter the paths.
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying) return;
        _playTime += dt;
        // A Duration of zero or less never ends the cycle. Otherwise a looping system keeps the
        // overshoot, 5.01 of 5 becoming 0.01, and another stops without emitting in this step.
        if (_playTime > Duration && Duration > 0f)
        {
            if (Looping) _playTime -= Duration;
            else { IsPlaying = false; return; }
        }
        if (!EmissionEnabled || EmissionRate <= 0f) return;
        // At 20 per second and steps of 0.02 s the debt goes 0.4, 0.8, 1.2, so the third step
        // spawns one particle and carries 0.2 on.
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            // The debt is paid even when the pool is full, so skipped particles do not burst out
            // once slots free up.
            if (_alive < _particles.Length) Spawn();
        }
    }

    private void EnsureCapacity()
    {
        // The array length is the working limit that Emit, Simulate and BuildQuads go by. Lowering
        // MaxParticles drops the particles in the highest slots whatever their age, and a negative
        // value counts as zero.
        int cap = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length == cap) return;
        Array.Resize(ref _particles, cap);
        _alive = Math.Min(_alive, cap);
    }

    private void Spawn()
    {
        // The square root keeps directions from crowding around the axis: a draw of 0.25 gives
        // half the cone angle, so about a quarter of the particles land in the inner half of the
        // cone.
        float angle = ConeAngle * Rotations.Deg2Rad * MathF.Sqrt((float)_random.NextDouble());
        float around = (float)_random.NextDouble() * MathF.Tau;
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        var dir = Transform.TransformDirection(local);
        // Callers make sure a slot is free. Position and velocity are stored in world space, so a
        // particle does not follow the object after it is emitted. Life has a floor above zero
        // because BuildQuads divides by it.
        _particles[_alive++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Life = MathF.Max(0.01f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    internal override void Collect(DrawList list, Camera camera)
    {
        if (_alive == 0) return;
        var camToWorld = camera.CameraToWorldMatrix;
        // The quads share the camera's own axes, so they lie parallel to its image plane;
        // normalizing keeps any scale in the matrix from changing particle size.
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, camToWorld));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, camToWorld));
        BuildQuads(right, up);
        var material = SlotMaterial(0) ?? (_defaultMaterial ??= new Material(BuiltinShaders.UnlitAdditive) { Name = "particles (additive)" });
        // The quads are written in world space; the system's position decides its place among transparent draws.
        list.Add(this, _quads, 0, _alive * 6, Matrix4x4.Identity, material, true);
        list.SetLastSortPosition(Transform.Position);
    }

    private void BuildQuads(Vector3 right, Vector3 up)
    {
        int cap = _particles.Length;
        // Indices and UVs depend on the slot alone, so they are written only when the capacity
        // changes. Slots past _alive keep stale corners, which Collect leaves out by drawing
        // _alive * 6 indices.
        if (_quads.Positions.Length != cap * 4)
        {
            _quads.Positions = new Vector3[cap * 4];
            _quads.Uvs = new Vector2[cap * 4];
            _quads.Colors = new Vector4[cap * 4];
            _quads.Normals = new Vector3[cap * 4];
            var idx = new int[cap * 6];
            for (int i = 0; i < cap; i++)
            {
                int v = i * 4;
                idx[i * 6] = v; idx[i * 6 + 1] = v + 1; idx[i * 6 + 2] = v + 2;
                idx[i * 6 + 3] = v; idx[i * 6 + 4] = v + 2; idx[i * 6 + 5] = v + 3;
            }
            _quads.Indices = idx;
            for (int i = 0; i < cap; i++)
            {
                _quads.Uvs[i * 4] = new Vector2(0, 0);
                _quads.Uvs[i * 4 + 1] = new Vector2(0, 1);
                _quads.Uvs[i * 4 + 2] = new Vector2(1, 1);
                _quads.Uvs[i * 4 + 3] = new Vector2(1, 0);
            }
        }
        var pos = _quads.Positions;
        var col = _quads.Colors;
        var nrm = _quads.Normals;
        var facing = Vector3.Cross(right, up);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float h = p.Size * 0.5f;
            var r = right * h;
            var u = up * h;
            int v = i * 4;
            pos[v] = p.Position - r - u;
            pos[v + 1] = p.Position - r + u;
            pos[v + 2] = p.Position + r + u;
            pos[v + 3] = p.Position + r - u;
            // Alpha falls in a straight line with age: 0.5 s into a 2 s life leaves 0.75 of the
            // start alpha.
            float fade = 1f - p.Age / p.Life;
            var c = new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A * fade);
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = c;
            nrm[v] = nrm[v + 1] = nrm[v + 2] = nrm[v + 3] = facing;
        }
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // The clone starts empty, with its own quad mesh and the seed's sequence from the
        // beginning. Sharing the mesh would let either system overwrite or destroy the other's
        // quads.
        _particles = [];
        _alive = 0;
        _quads = new Mesh { Name = "particles" };
        _random = new Random(_seed);
        _defaultMaterial = null;
    }

    protected override void OnDestroyed() => DestroyNow(_quads);
}
