using System.Numerics;

namespace Tillora.Engine;

/// <summary>One live particle (world space unless the system simulates locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds left to live.</summary>
    public float Life;
    public float StartLife;
    public float Size;
    public Color Color;
    public float Rotation;
}

/// <summary>
/// Emits and simulates particles each frame: a burst on <see cref="Play"/>, a steady rate while playing,
/// random start speed within a cone, gravity, and colour and size interpolated over each particle's life.
/// Live particles can be read, moved and written back (<see cref="GetParticles"/>, <see cref="SetParticles"/>).
/// </summary>
public class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitAccumulator;
    private float _playTime;
    private Random _rng = new(1234);

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a play lasts (ignored when <see cref="Loop"/>).</summary>
    public float Duration { get; set; } = 1;

    public bool Loop { get; set; } = true;

    public bool PlayOnStart { get; set; }

    public float LifetimeMin { get; set; } = 1;
    public float LifetimeMax { get; set; } = 1;
    public float StartSpeedMin { get; set; } = 1;
    public float StartSpeedMax { get; set; } = 2;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector3 Gravity { get; set; } = Vector3.Zero;

    /// <summary>Emission direction in degrees (90 = up) and the spread of the cone around it.</summary>
    public float Direction { get; set; } = 90;
    public float Spread { get; set; } = 30;

    /// <summary>Radius of the disc particles start in.</summary>
    public float ShapeRadius { get; set; }

    public string? SpriteName { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>False keeps positions relative to the object (they move with it).</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Sets the random seed (for reproducible tests).</summary>
    public void Seed(int seed) => _rng = new Random(seed);

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitAccumulator = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Emit(int n)
    {
        var origin = WorldSpace ? Transform.Position : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            if (_count >= MaxParticles) return;
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            float angle = (Direction + (float)(_rng.NextDouble() * 2 - 1) * Spread * 0.5f) * MathF.PI / 180f;
            float speed = Range(StartSpeedMin, StartSpeedMax);
            float life = Math.Max(0.0001f, Range(LifetimeMin, LifetimeMax));
            var offset = Vector3.Zero;
            if (ShapeRadius > 0)
            {
                float a = (float)(_rng.NextDouble() * MathF.Tau);
                float r = ShapeRadius * MathF.Sqrt((float)_rng.NextDouble());
                offset = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            }
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * speed,
                Life = life,
                StartLife = life,
                Size = StartSize,
                Color = StartColor,
                Rotation = 0,
            };
        }
    }

    private float Range(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, buffer.Length);
        if (_particles.Length < count) _particles = new Particle[count];
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    /// <summary>The live particles, without copying (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    internal override void EngineFrame() => Simulate(Context.Time.Delta);
    internal int _drawSlot = -1;
    internal override void EngineEnabled() => Context.Drawing.Add(this);
    internal override void EngineDisabled() => Context.Drawing.Remove(this);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsPlaying)
        {
            _playTime += dt;
            if (EmissionRate > 0)
            {
                _emitAccumulator += EmissionRate * dt;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (!Loop && _playTime >= Duration) IsPlaying = false;
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Life -= dt;
            if (p.Life <= 0) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = 1 - p.Life / p.StartLife;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            p.Size = StartSize + (EndSize - StartSize) * t;
            _particles[w++] = p;
        }
        _count = w;
    }
}
