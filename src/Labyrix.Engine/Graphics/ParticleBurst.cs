using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// A simple particle effect: bursts of coloured quads that fly out, fall, shrink and fade.
/// Simulated in the frame step into a fixed pool, drawn by the renderer as camera-facing
/// quads (in world space) or, on a canvas, as small UI squares.
/// </summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }

    Particle[] pool = new Particle[64];
    int count;

    /// <summary>Particles per burst; the pool is sized here for two bursts in flight, so playing allocates nothing.</summary>
    public int BurstCount
    {
        get => burstCount;
        set
        {
            burstCount = value;
            if (pool.Length < value * 2)
                Array.Resize(ref pool, value * 2);
        }
    }

    int burstCount = 24;
    public float Speed { get; set; } = 3f;
    public float SpeedJitter { get; set; } = 0.5f;
    public float Lifetime { get; set; } = 0.8f;
    public float Size { get; set; } = 0.12f;
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Keep emitting bursts every <see cref="RepeatInterval"/> seconds while playing.</summary>
    public bool Loop { get; set; }
    public float RepeatInterval { get; set; } = 0.3f;
    /// <summary>Play when the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>Uses real time, so it animates while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>Flat in the XY plane (a UI effect) rather than a sphere of directions.</summary>
    public bool Planar { get; set; }
    public Texture Texture { get; set; }
    /// <summary>Adds its light to what lies behind (sparks, glows) instead of blending over it.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }
    public int Count => count;
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    float repeatTimer;
    uint seed = 2463534242u;

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    /// <summary>Emits one burst (and keeps emitting when looping).</summary>
    public void Play()
    {
        IsPlaying = true;
        repeatTimer = RepeatInterval;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; with clear the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
            count = 0;
    }

    public void Emit(int n)
    {
        var origin = Transform.Position;
        for (var i = 0; i < n; i++)
        {
            if (count == pool.Length)
                Array.Resize(ref pool, pool.Length * 2);
            var dir = RandomDirection();
            var speed = Speed * (1f + (Next01() * 2f - 1f) * SpeedJitter);
            pool[count++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Age = 0,
                Life = Lifetime * (0.7f + 0.6f * Next01()),
                Size = Size * (0.7f + 0.6f * Next01()),
                Color = StartColor,
            };
        }
    }

    protected override void Update()
    {
        var dt = UnscaledTime ? Time.RealDelta : Time.Delta;
        if (IsPlaying && Loop)
        {
            repeatTimer -= dt;
            if (repeatTimer <= 0)
            {
                repeatTimer += RepeatInterval;
                Emit(BurstCount);
            }
        }
        var g = Gravity;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pool[i] = pool[--count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / p.Life);
        }
        if (!Loop && count == 0)
            IsPlaying = false;
    }

    // a private xorshift, so effects never draw from the game's shared random stream
    float Next01()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777215f;
    }

    Vector3 RandomDirection()
    {
        if (Planar)
        {
            var a = Next01() * MathF.PI * 2f;
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        }
        var z = Next01() * 2f - 1f;
        var t = Next01() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(t), MathF.Abs(z) * 0.8f + 0.2f, r * MathF.Sin(t));
    }
}
