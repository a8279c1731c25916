using System.Numerics;

namespace Hauler.Engine;

/// <summary>One live particle, in world space. The front-end draws it as a square of <see cref="Size"/> metres
/// with the effect's colour at opacity <see cref="Alpha"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    /// <summary>1 at birth, falling to 0 at the end of its life.</summary>
    public float Alpha => Life > 0f ? Mathf.Clamp01(1f - Age / Life) : 0f;
}

/// <summary>
/// A burst of particles, simulated here (so tests and the headless mode see the same motion) and only drawn by
/// the front-end. Placed as a template: an inactive object cloned where the effect should appear; with
/// <see cref="PlayOnEnable"/> each enabling fires one burst of <see cref="BurstCount"/> particles from the
/// object's position, flying out within <see cref="ConeAngle"/> of the object's up at about <see cref="Speed"/>,
/// pulled by <see cref="Gravity"/>, shrinking and fading over about <see cref="Lifetime"/> seconds of game time.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Particles per burst (default 24, at most 4096).</summary>
    public int BurstCount = 24;
    /// <summary>Seconds a particle lives (default 1), shortened by up to <see cref="Variation"/> at random.</summary>
    public float Lifetime = 1f;
    /// <summary>Start speed in m/s (default 3), lowered by up to <see cref="Variation"/> at random.</summary>
    public float Speed = 3f;
    /// <summary>Start size in metres (default 0.2).</summary>
    public float Size = 0.2f;
    public Color Color = Color.White;
    /// <summary>Downward acceleration in m/s² (default 9.81; 0: particles fly straight).</summary>
    public float Gravity = 9.81f;
    /// <summary>Half-angle in degrees of the cone about the object's up that particles leave in (default 180: all round).</summary>
    public float ConeAngle = 180f;
    /// <summary>Random spread of speed and life, 0–1 (default 0.4).</summary>
    public float Variation = 0.4f;
    /// <summary>Fire a burst each time the object becomes active (default true).</summary>
    public bool PlayOnEnable = true;
    /// <summary>Destroy the object once the burst has died out (default false).</summary>
    public bool DestroyWhenDone;

    [NonCloned] Particle[] _particles = [];
    [NonCloned] int _count;

    /// <summary>Live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int ParticleCount => _count;
    /// <summary>Whether any particle of the last burst is still alive.</summary>
    public bool IsAlive => _count > 0;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Fires a burst now, replacing what is left of the previous one.</summary>
    public void Play()
    {
        int n = Mathf.Clamp(BurstCount, 0, 4096);
        if (_particles.Length < n) _particles = RentBuffer(n, _particles);
        Vector3 origin = Transform.Position;
        Quaternion frame = Transform.Rotation;
        GameRandom random = World.EffectsRandom;
        float cosCone = MathF.Cos(Mathf.Clamp(ConeAngle, 0f, 180f) * Mathf.Deg2Rad);
        float variation = Mathf.Clamp01(Variation);
        for (int i = 0; i < n; i++)
        {
            // Uniform over the spherical cap: cos θ uniform in [cos cone, 1], φ uniform round the axis.
            float cosT = Mathf.LerpUnclamped(1f, cosCone, random.Value);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = random.Value * 2f * MathF.PI;
            var local = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, frame) * (Speed * (1f - variation * random.Value)),
                Age = 0f,
                Life = MathF.Max(1e-3f, Lifetime * (1f - variation * random.Value)),
                Size = Size,
            };
        }
        _count = n;
    }

    protected internal override void OnUpdate() => Simulate(World.Time.DeltaTime);

    protected internal override void OnDestroyed()
    {
        ReturnBuffer(_particles);
        _particles = [];
        _count = 0;
    }

    // Pickup effects are cloned and destroyed all through play: their particle buffers go round instead of being
    // allocated per burst. Per thread, like the worlds that use them.
    [ThreadStatic] static Stack<Particle[]>? t_buffers;
    const int MaxPooledBuffers = 32;

    static Particle[] RentBuffer(int n, Particle[] old)
    {
        ReturnBuffer(old);
        Stack<Particle[]>? pool = t_buffers;
        if (pool is not null && pool.Count > 0 && pool.Peek().Length >= n) return pool.Pop();
        return new Particle[n];
    }

    static void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        Stack<Particle[]> pool = t_buffers ??= new Stack<Particle[]>();
        if (pool.Count < MaxPooledBuffers) pool.Push(buffer);
    }

    void Simulate(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        var fall = new Vector3(0f, -Gravity * dt, 0f);
        bool moves = !World.Headless; // headless, only the lives count (they end the burst)
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            if (!moves) { _particles[w++] = p; continue; }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            p.Size = Size * (1f - 0.5f * p.Age / p.Life);
            _particles[w++] = p;
        }
        _count = w;
        if (_count == 0 && DestroyWhenDone) World.Destroy(SceneObject);
    }
}
