using System.Numerics;

namespace Engine;

/// <summary>
/// Emits short-lived particles (camera-facing quads, or <see cref="ParticleMesh"/>) that fly,
/// fall, shrink and fade. Time runs at the game clock times <see cref="SimulationSpeed"/>, so
/// effects slow down and pause with the actor that owns them. Enabling the node plays the system
/// again when <see cref="PlayOnAwake"/> is set, which is what pooled effects rely on. Storage is
/// sized once from <see cref="MaxParticles"/>; steady playing allocates nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public ParticleSystem() : base(new Material("Sprites/Default")) { }

    public float Duration { get; set; } = 1;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1;
    public float StartSpeed { get; set; } = 1;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10;

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;
    public float ShapeAngle { get; set; } = 25;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }

    public int MaxParticles { get; set; } = 32;

    /// <summary>Multiplier of the particles' time: 1 normal, 0 frozen.</summary>
    public float SimulationSpeed { get; set; } = 1;

    /// <summary>Particles stay where they were emitted (true) or move with the node (false).</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>The mesh of each particle; null draws camera-facing quads.</summary>
    public Mesh? ParticleMesh { get; set; }

    [NoCopy] public bool IsPlaying { get; private set; }
    [NoCopy] public bool IsEmitting { get; private set; }
    [NoCopy] public int ParticleCount { get; private set; }

    /// <summary>Seconds of simulated time since the last <see cref="Play"/>.</summary>
    [NoCopy] public float Time { get; private set; }

    [NoCopy] private Vector3[] _pos = Array.Empty<Vector3>(), _vel = Array.Empty<Vector3>();
    [NoCopy] private float[] _age = Array.Empty<float>(), _life = Array.Empty<float>();
    [NoCopy] private Material[] _materials = Array.Empty<Material>();
    [NoCopy] private float _emitDebt;
    [NoCopy] private int _coloredFrame = -1;
    [NoCopy] private Random? _random;

    /// <summary>Starts over: particles of an earlier play are dropped, the burst leaves from where the node is now.</summary>
    public void Play()
    {
        Allocate();
        ParticleCount = 0;
        IsPlaying = IsEmitting = true;
        Time = 0;
        _emitDebt = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; the particles alive finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => ParticleCount = 0;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update() => Simulate(Engine.Time.DeltaTime * SimulationSpeed);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of their own time.</summary>
    public void Simulate(float dt)
    {
        if (!IsPlaying || dt <= 0) return;
        Time += dt;
        if (IsEmitting)
        {
            _emitDebt += EmissionRate * dt;
            while (_emitDebt >= 1) { _emitDebt -= 1; Emit(); }
            if (!Looping && Time >= Duration) IsEmitting = false;
        }
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < ParticleCount; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // Swap the last live particle into this slot and look at the slot again.
                int last = --ParticleCount;
                _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last]; _life[i] = _life[last];
                i--;
                continue;
            }
            _vel[i] += g;
            _pos[i] += _vel[i] * dt;
        }
        if (!IsEmitting && ParticleCount == 0) IsPlaying = false;
    }

    private void Allocate()
    {
        int max = Math.Max(1, MaxParticles);
        if (_pos.Length == max) return;
        _pos = new Vector3[max]; _vel = new Vector3[max]; _age = new float[max]; _life = new float[max];
        _materials = new Material[max];
        for (int i = 0; i < max; i++) _materials[i] = new Material(Material);
        ParticleCount = 0;
        _random ??= new Random(unchecked((int)CreationIndex * 7919 + 17));
    }

    private float Rand() => (float)_random!.NextDouble();

    private Vector3 RandomUnit()
    {
        float z = Rand() * 2 - 1, a = Rand() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private void Emit()
    {
        if (ParticleCount >= _pos.Length) return;
        Vector3 p, v;
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float a = Rand() * MathF.Tau, tilt = Rand() * ShapeAngle * MathUtil.Deg2Rad;
                v = new Vector3(MathF.Sin(tilt) * MathF.Cos(a), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(a));
                p = new Vector3(v.X, 0, v.Z) * ShapeRadius;
                break;
            }
            case ParticleShape.Ring:
            {
                float a = Rand() * MathF.Tau;
                p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * ShapeRadius;
                v = Vector3.UnitY;
                break;
            }
            default:
                v = RandomUnit();
                p = v * ShapeRadius * Rand();
                break;
        }
        v *= StartSpeed * (0.6f + 0.4f * Rand());
        if (WorldSpace)
        {
            var m = Node.WorldMatrix;
            p = Vector3.Transform(p, m);
            v = Vector3.TransformNormal(v, m);
        }
        int i = ParticleCount++;
        _pos[i] = p; _vel[i] = v; _age[i] = 0;
        _life[i] = StartLifetime * (0.7f + 0.3f * Rand());
    }

    internal override void Collect(CameraView view, int viewIndex)
    {
        if (ParticleCount == 0) return;
        var mesh = ParticleMesh ?? Primitives.Quad;
        var facing = ParticleMesh == null ? Matrix4x4.CreateFromQuaternion(view.Rotation) : Matrix4x4.Identity;
        var parent = WorldSpace ? Matrix4x4.Identity : Node.WorldMatrix;
        // Colours are the same for every camera: set once per frame.
        int frame = Node.App.Clock.FrameCount;
        bool recolor = _coloredFrame != frame;
        _coloredFrame = frame;
        for (int i = 0; i < ParticleCount; i++)
        {
            float t = _life[i] > 0 ? _age[i] / _life[i] : 1;
            float size = StartSize + (EndSize - StartSize) * t;
            if (size <= 0) continue;
            var mat = _materials[i];
            if (recolor) mat.Color = Color.Lerp(StartColor, EndColor, t);
            var at = WorldSpace ? _pos[i] : Vector3.Transform(_pos[i], parent);
            var world = Matrix4x4.CreateScale(size) * facing * Matrix4x4.CreateTranslation(at);
            view.Items.Add(new DrawItem(mesh, world, mat, Node.Layer));
        }
    }
}
