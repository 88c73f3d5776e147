// A particle emitter: simulated here, headless, each late frame; the renderer draws its particles as camera-facing quads.
// Vehicle code switches emission on and off, sets rates and start values; the look (material, shape, sizes) is scene data.
using System.Numerics;

namespace Orvik.Platform.Rendering;

public enum ParticleSimulationSpace { Local, World }

public enum ParticleShape { Cone, Sphere, Point }

public struct Particle
{
    public Vector3 Position;   // in world or emitter space, by the system's simulation space
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Age;
    public float Lifetime;
    public float Rotation;     // radians about the view axis

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

// Each emitter simulates only itself: the emitters of a frame run across threads.
[IndependentFrame]
public sealed class ParticleSystem : Component
{
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    int _capacity; // the store's length: the idle check of a thousand emitters a frame need not touch their stores
    bool _playing;
    bool _toldExplicitly;
    float _emitAccumulator;
    float _time;
    Vector3 _lastPosition;
    bool _hasLastPosition;
    uint _random = 0x9E3779B9u;
    RenderWorld? _world;

    // ---- main ----
    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Length of one emission cycle in seconds; a system that does not loop stops emitting after it.</summary>
    public float Duration { get; set; } = 5f;
    public float StartLifetime { get; set; } = 5f;
    /// <summary>A random lifetime between <see cref="StartLifetime"/> and this when larger.</summary>
    public float StartLifetimeMax { get; set; }
    public float StartSpeed { get; set; } = 5f;
    public float StartSpeedMax { get; set; }
    public float StartSize { get; set; } = 1f;
    public float StartSizeMax { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies world gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Velocity lost per second, as a fraction (smoke slows down).</summary>
    public float Drag { get; set; }

    // ---- emission ----
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second.</summary>
    public float EmissionRateOverTime { get; set; } = 10f;
    /// <summary>Particles per metre the emitter moves.</summary>
    public float EmissionRateOverDistance { get; set; }

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees, around the emitter's forward (+z) axis.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.1f;

    // ---- over lifetime ----
    /// <summary>Size at the end of life, as a multiple of the start size (1 = constant).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Colour multiplied in at the end of life (alpha 0 fades out).</summary>
    public Color EndColor { get; set; } = Color.White;

    // ---- look ----
    /// <summary>Shader "Orvik/Particle" with a main texture, usually; unset draws soft round dots.</summary>
    public Material? Material { get; set; }

    [RuntimeOnly] public bool IsPlaying => _playing;
    [RuntimeOnly] public bool IsEmitting => _playing && EmissionEnabled;
    [RuntimeOnly] public int ParticleCount => _count;
    [RuntimeOnly] public float SystemTime => _time;

    /// <summary>The live particles (read by the renderer; positions are in <see cref="SimulationSpace"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnCreate()
    {
        // Each system its own stream, the same in every run: from the run's seed and the object's path.
        _random ^= (uint)StableSeed.Of(Runtime.RandomSeed, Transform.Path) * 2654435761u;
        if (_random == 0) _random = 1;
    }

    // Play-on-awake is read at the first frame, so code that adds an emitter can still switch it off first.
    protected internal override void OnStart()
    {
        if (PlayOnAwake && !_toldExplicitly) Play(false);
    }

    protected internal override void OnEnable()
    {
        (_world = RenderWorld.Of(Scene)).Add(this);
        _hasLastPosition = false;
    }

    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>Starts emitting (and this object's child emitters).</summary>
    public void Play(bool withChildren = true)
    {
        _toldExplicitly = true;
        if (!_playing) _time = 0;
        _playing = true;
        _hasLastPosition = false;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; the particles already out live on unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _toldExplicitly = true;
        _playing = false;
        _emitAccumulator = 0;
        if (clear) _count = 0;
        if (withChildren) ForChildren(p => p.Stop(false, clear));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    void ForChildren(Action<ParticleSystem> action)
    {
        if (GameObject is null) return;
        foreach (var child in Transform.Children) Visit(child, action);
    }

    static void Visit(Transform t, Action<ParticleSystem> action)
    {
        var ps = t.GameObject.GetComponent<ParticleSystem>();
        if (ps is not null) action(ps);
        foreach (var c in t.Children) Visit(c, action);
    }

    /// <summary>Emits particles now, whether playing or not (bursts).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) SpawnOne();
    }

    protected internal override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        // Nothing out and nothing to emit (stopped or switched off): only the clock moves. Thousands of wheels' dust
        // emitters wait like this most of the time.
        if (_count == 0 && dt > 0f && (!_playing || !EmissionEnabled))
        {
            // Sized now as ever, so the first particle in the middle of a drive allocates nothing.
            EnsureCapacity();
            _hasLastPosition = false;
            if (!_playing) return;
            _time += dt;
            if (!Looping && _time > Duration) _playing = false;
            else _emitAccumulator = 0;
            return;
        }
        Simulate(dt);
    }

    /// <summary>Advances the particles and emission by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureCapacity();
        Vector3 gravity = new(0, -9.81f * GravityModifier, 0);
        float drag = Math.Clamp(Drag * dt, 0f, 1f);
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            if (drag > 0) p.Velocity *= 1f - drag;
            p.Position += p.Velocity * dt;
            if (alive != i) _particles[alive] = p;
            alive++;
        }
        _count = alive;

        // Switched off, an emitter counts no distance and its place is not read: switched on again, it counts from
        // where it then is (its owner may leave it standing while it emits nothing).
        if (!_playing || !EmissionEnabled)
        {
            _hasLastPosition = false;
            if (!_playing) return;
        }
        float moved = 0f;
        if (EmissionEnabled)
        {
            var pos = Transform.Position;
            moved = _hasLastPosition ? Vector3.Distance(pos, _lastPosition) : 0f;
            _lastPosition = pos;
            _hasLastPosition = true;
        }

        _time += dt;
        if (!Looping && _time > Duration)
        {
            _playing = false;
            return;
        }
        if (!EmissionEnabled) { _emitAccumulator = 0; return; }
        _emitAccumulator += MathF.Max(0, EmissionRateOverTime) * dt + MathF.Max(0, EmissionRateOverDistance) * moved;
        int n = (int)_emitAccumulator;
        _emitAccumulator -= n;
        for (int i = 0; i < n; i++) SpawnOne();
    }

    void EnsureCapacity()
    {
        int max = Math.Max(0, MaxParticles);
        if (_capacity == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
        _capacity = max;
    }

    void SpawnOne()
    {
        EnsureCapacity();
        if (_count >= _particles.Length) return;
        Vector3 localPos, localDir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                localDir = RandomUnit();
                localPos = localDir * (ShapeRadius * Next01());
                break;
            case ParticleShape.Point:
                localDir = Vector3.UnitZ;
                localPos = Vector3.Zero;
                break;
            default:
            {
                float a = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathX.Deg2Rad);
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                localPos = disc * ShapeRadius;
                localDir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1));
                break;
            }
        }
        float speed = Range(StartSpeed, StartSpeedMax);
        var p = new Particle
        {
            StartColor = StartColor,
            StartSize = Range(StartSize, StartSizeMax),
            Lifetime = MathF.Max(1e-3f, Range(StartLifetime, StartLifetimeMax)),
            Rotation = Next01() * MathF.Tau,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(localPos);
            p.Velocity = Transform.TransformDirection(localDir) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        _particles[_count++] = p;
    }

    float Range(float min, float max) => max > min ? min + (max - min) * Next01() : min;

    float Next01()
    {
        // xorshift32: cheap, allocation-free, repeatable per emitter.
        uint x = _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2 - 1, a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Colour and size of a particle now, with the over-lifetime changes.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        float t = Math.Clamp(p.NormalizedAge, 0f, 1f);
        var c = p.StartColor * Color.Lerp(Color.White, EndColor, t);
        float size = p.StartSize * (1f + (EndSizeMultiplier - 1f) * t);
        return (c, size);
    }
}
