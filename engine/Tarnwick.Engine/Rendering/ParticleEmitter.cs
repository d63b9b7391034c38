using System.Numerics;

namespace Tarnwick.Engine;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Simple CPU particles (smoke, sparks, dust), drawn as small camera-facing squares or cubes.
/// Emission follows the quality preset's particle density. Deterministic per emitter (seeded).
/// </summary>
public class ParticleEmitter : Component
{
    /// <summary>Particles per second while playing.</summary>
    public float Rate = 10f;
    public float Lifetime = 1f;
    public float Speed = 2f;
    /// <summary>0..1: random share taken off the speed.</summary>
    public float SpeedVariation = 0.3f;
    public float StartSize = 0.2f;
    public float EndSize = 0.4f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Emission direction in the emitter's local space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half angle of the emission cone in degrees.</summary>
    public float SpreadAngle = 20f;
    public Vector3 Gravity = Vector3.Zero;
    /// <summary>Velocity loss per second (0 = none).</summary>
    public float Drag;
    public int MaxParticles = 200;
    public bool PlayOnAwake = true;
    /// <summary>Draw cubes instead of camera-facing squares.</summary>
    public bool Cubes;
    /// <summary>Alpha-blended (else opaque).</summary>
    public bool Transparent = true;
    public int Seed = 1;

    Particle[] _particles;
    int _count;
    float _accumulator;
    bool _playing;
    Random _rng;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles == null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    protected override void Awake()
    {
        _rng = new Random(Seed);
        _particles = new Particle[Math.Max(1, MaxParticles)];
        if (PlayOnAwake) _playing = true;
    }

    public void Play() => _playing = true;
    public void Stop(bool clear = false) { _playing = false; if (clear) Clear(); }
    public void Clear() { _count = 0; _accumulator = 0; }

    /// <summary>Spawns <paramref name="n"/> particles now (a burst).</summary>
    public void Emit(int n)
    {
        if (_particles == null) Awake();
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        var rot = Transform.Rotation; var pos = Transform.Position;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int i = 0; i < n && _count < Math.Min(MaxParticles, _particles.Length); i++)
        {
            var d = Vector3.Transform(RandomInCone(dir, SpreadAngle * MathUtil.Deg2Rad), rot);
            float speed = Speed * (1f - SpeedVariation * (float)_rng.NextDouble());
            _particles[_count++] = new Particle { Position = pos, Velocity = d * speed, Age = 0, Lifetime = MathF.Max(0.01f, Lifetime), Size = StartSize };
        }
    }

    Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        float cosA = MathF.Cos(halfAngle);
        float z = cosA + (1 - cosA) * (float)_rng.NextDouble();
        float phi = MathF.Tau * (float)_rng.NextDouble();
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Basis with axis as local Z.
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return t * local.X + b * local.Y + axis * local.Z;
    }

    protected internal override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0) return;
        if (_playing && Rate > 0)
        {
            _accumulator += Rate * QualityPresets.Current.ParticleDensity * dt;
            int n = (int)_accumulator;
            if (n > 0) { _accumulator -= n; Emit(n); }
        }
        float drag = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; i--; continue; }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Size = StartSize + (EndSize - StartSize) * (p.Age / p.Lifetime);
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
}

/// <summary>A polyline of camera-facing strips (paths, guide lines).</summary>
public class LineRenderer : Component
{
    public readonly List<Vector3> Positions = new();
    public float Width = 0.1f;
    public Color Color = Color.White;
    /// <summary>Positions are world points (else local to the entity).</summary>
    public bool UseWorldSpace = true;
    public bool Loop;
    public void SetPositions(IEnumerable<Vector3> points) { Positions.Clear(); Positions.AddRange(points); }
}
