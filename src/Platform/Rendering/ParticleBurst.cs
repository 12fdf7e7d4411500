using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>One live particle of a burst, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Rgba Color;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Life01 => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A burst of particles from the entity's position (fireworks, a puff of smoke): each flies out
/// within a cone around <see cref="Direction"/>, falls with gravity, slows with drag, shrinks or
/// grows and fades over its lifetime. Particles move in game time (they stop while the game is
/// paused) and live in world space, so moving the entity afterwards leaves them where they are.
/// </summary>
public sealed class ParticleBurst : Component
{
    internal int slot = -1;
    private Particle[] particles = [];
    private int alive;

    /// <summary>Particles per <see cref="Emit()"/>.</summary>
    public int Count { get; set; } = 40;

    /// <summary>The most particles alive at once; older ones give way to new ones.</summary>
    public int Capacity { get; set; } = 512;

    /// <summary>Each particle takes one of these at random.</summary>
    public Rgba[] Colors { get; set; } = [Rgba.White];

    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 6f;

    /// <summary>The middle of the cone the particles fly out in (world space).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half angle of the cone in degrees: 180 sends them every way.</summary>
    public float Spread { get; set; } = 180f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>Share of the speed lost per second (0 keeps it; 2 stops a particle within about a second).</summary>
    public float Drag { get; set; }

    public float LifetimeMin { get; set; } = 0.8f;
    public float LifetimeMax { get; set; } = 1.4f;

    /// <summary>Width of a particle when born and when it dies.</summary>
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;

    /// <summary>Particles fade out over the last part of their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Light adds up where particles overlap (sparks, fireworks) instead of covering (smoke).</summary>
    public bool Glow { get; set; }

    /// <summary>Emit once as soon as the component is enabled.</summary>
    public bool EmitOnEnable { get; set; }

    /// <summary>Random points within this radius of the entity are the particles' start.</summary>
    public float StartRadius { get; set; }

    public int AliveCount => alive;
    public bool IsPlaying => alive > 0;

    /// <summary>The live particles (valid until the next step or emission).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    /// <summary>Sends out <see cref="Count"/> particles.</summary>
    public void Emit() => Emit(Count);

    /// <summary>Sends out <paramref name="count"/> particles from the entity's position.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var engine = Engine.Current;
        var rng = engine.Random;
        int cap = Math.Max(1, Capacity);
        if (alive > cap) alive = cap;
        if (particles.Length < cap) Array.Resize(ref particles, Math.Min(cap, Math.Max(alive + count, particles.Length * 2)));
        var origin = Entity.Position;
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var (u, v) = Perpendiculars(axis);
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        var colors = Colors is { Length: > 0 } ? Colors : [Rgba.White];
        for (int i = 0; i < count; i++)
        {
            // A uniformly random direction within the cone.
            float z = cosSpread + (1f - cosSpread) * (float)rng.NextDouble();
            float phi = 2f * MathF.PI * (float)rng.NextDouble();
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = axis * z + u * (r * MathF.Cos(phi)) + v * (r * MathF.Sin(phi));
            float speed = SpeedMin + (SpeedMax - SpeedMin) * (float)rng.NextDouble();
            var start = origin;
            if (StartRadius > 0) start += dir * (StartRadius * (float)rng.NextDouble());
            var p = new Particle
            {
                Position = start,
                Velocity = dir * speed,
                Color = colors[rng.Next(colors.Length)],
                Lifetime = MathF.Max(0.01f, LifetimeMin + (LifetimeMax - LifetimeMin) * (float)rng.NextDouble()),
                Size = StartSize,
            };
            if (alive < Math.Min(cap, particles.Length)) particles[alive++] = p;
            else if (alive > 0)
            {
                // Full: the oldest particle gives way.
                int oldest = 0;
                for (int k = 1; k < alive; k++) if (particles[k].Life01 > particles[oldest].Life01) oldest = k;
                particles[oldest] = p;
            }
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void ClearParticles() => alive = 0;

    /// <summary>Moves the particles on by <paramref name="dt"/> game seconds (the engine does this every frame).</summary>
    public void Advance(float dt)
    {
        if (dt <= 0 || alive == 0) return;
        var g = new Vector3(0, -Gravity * dt, 0);
        float keep = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < alive; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Life01;
            p.Size = StartSize + (EndSize - StartSize) * t;
            particles[w++] = p;
        }
        alive = w;
    }

    /// <summary>How opaque a particle is now, given <see cref="FadeOut"/> (fades over the last 40% of its life).</summary>
    public float AlphaOf(in Particle p)
    {
        if (!FadeOut) return p.Color.A;
        float t = p.Life01;
        return p.Color.A * (t < 0.6f ? 1f : MathF.Max(0f, 1f - (t - 0.6f) / 0.4f));
    }

    protected internal override void OnUpdate() => Advance(Clock.DeltaTime);

    protected internal override void OnCopied()
    {
        slot = -1;
        particles = [];
        alive = 0;
        Colors = (Rgba[])Colors.Clone();
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(Engine.Current).Add(this);
        if (EmitOnEnable) Emit();
    }

    protected internal override void OnDisable() => RenderRegistry.Of(Engine.Current).Remove(this);

    // ---------------------------------------------------------------- ready-made looks

    /// <summary>A firework shell bursting into sparks of the given colours that glow, fall and fade.</summary>
    public static ParticleBurst Firework(params Rgba[] colors) => new()
    {
        Count = 90,
        Colors = colors.Length > 0 ? colors : [Rgba.Red, Rgba.Yellow, new Rgba(0.3f, 0.9f, 1f), new Rgba(1f, 0.4f, 0.9f)],
        SpeedMin = 5f,
        SpeedMax = 9f,
        Spread = 180f,
        Gravity = 3.5f,
        Drag = 1.1f,
        LifetimeMin = 1.0f,
        LifetimeMax = 1.8f,
        StartSize = 0.35f,
        EndSize = 0.12f,
        Glow = true,
    };

    /// <summary>A quick puff of pale smoke that swells and fades (a car being swapped).</summary>
    public static ParticleBurst Puff(Rgba? color = null) => new()
    {
        Count = 36,
        Colors = [color ?? new Rgba(0.92f, 0.92f, 0.95f, 0.85f)],
        SpeedMin = 1.5f,
        SpeedMax = 3.5f,
        Spread = 180f,
        Gravity = -0.6f,
        Drag = 2.5f,
        LifetimeMin = 0.5f,
        LifetimeMax = 0.9f,
        StartSize = 0.6f,
        EndSize = 1.6f,
        StartRadius = 0.6f,
    };

    private static (Vector3, Vector3) Perpendiculars(Vector3 axis)
    {
        var other = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, other));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }
}
