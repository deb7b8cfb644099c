using System.Numerics;

namespace Dashway.Engine.Particles;

/// <summary>One live particle, in world space. Renderers read <see cref="Position"/>, <see cref="Size"/>,
/// <see cref="Color"/> and <see cref="Rotation"/> (radians about the view axis) to draw a camera-facing quad.</summary>
public struct Particle
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public float Rotation;
    public Vector3 Velocity;
    public float AngularVelocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
}

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into each emission cycle, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0f);

/// <summary>
/// Emits and moves particles: a steady rate and bursts per emission cycle, each particle with a random lifetime, speed
/// (in a cone about <see cref="direction"/>), size and colour, pulled by gravity and slowed by drag, its size and colour
/// scaled over its life. Simulated in the animation phase by game time; the particles live in a buffer of
/// <see cref="maxParticles"/> made once, so a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    public int maxParticles = 100;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    public float lifetimeMin = 1f, lifetimeMax = 1f;
    public float speedMin = 1f, speedMax = 1f;
    public float sizeMin = 0.1f, sizeMax = 0.1f;
    /// <summary>Degrees per second of spin, drawn per particle.</summary>
    public float spinMin, spinMax;

    /// <summary>Start colour; with a non-empty <see cref="palette"/> each particle takes one of its colours instead.</summary>
    public Color startColor = Color.White;
    public Color[] palette = Array.Empty<Color>();

    /// <summary>Emission axis in the object's frame.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone of directions about the axis (0: a straight jet, 180: all round).</summary>
    public float coneAngle = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius about the object.</summary>
    public float radius;

    /// <summary>Multiple of the world's gravity (negative: they rise).</summary>
    public float gravityScale;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;

    /// <summary>Multiplies the start size over the particle's life (time 0..1).</summary>
    public AnimationCurve? sizeOverLife;
    /// <summary>Multiplies the start colour over the particle's life (0..1).</summary>
    public ColorRamp? colorOverLife;

    private Particle[] buffer = Array.Empty<Particle>();
    private int alive;
    private bool emitting;
    private float cycleTime;
    private float rateCarry;
    private bool registered;

    /// <summary>The live particles, for drawing. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, alive);

    public int AliveCount => alive;
    public int Capacity => buffer.Length;
    public bool IsEmitting => emitting;

    /// <summary>Emitting, or particles still alive after a stop.</summary>
    public bool IsPlaying => emitting || alive > 0;

    protected internal override void OnEnabled()
    {
        if (!registered)
        {
            ParticleModule.Of(Runtime).Add(this);
            registered = true;
        }
        // Made now, while the scene comes in, rather than by the first play in the middle of a race.
        EnsureBuffer();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        emitting = false;
        alive = 0;
        if (!registered) return;
        ParticleModule.Of(Runtime).Remove(this);
        registered = false;
    }

    /// <summary>Starts the emission cycle from its beginning; particles already alive go on.</summary>
    public void Play()
    {
        if (SceneObject?.Runtime is null) return;
        EnsureBuffer();
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        // Bursts at the very start go out now, so a system played and drawn in the same frame shows them.
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        if (SceneObject?.Runtime is null) return;
        EnsureBuffer();
        var rng = Runtime.Random;
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var axis = Mathx.NormalizedOrZero(direction);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        var cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Mathx.Deg2Rad);
        for (var i = 0; i < count && alive < buffer.Length; i++)
        {
            ref var p = ref buffer[alive++];
            var local = ConeDirection(rng, axis, cosMax);
            p.Velocity = Vector3.Transform(local, rotation) * rng.Range(speedMin, speedMax);
            p.Position = origin + (radius > 0f ? InsideSphere(rng) * radius : Vector3.Zero);
            p.Lifetime = MathF.Max(1e-3f, rng.Range(lifetimeMin, lifetimeMax));
            p.Age = 0f;
            p.StartSize = rng.Range(sizeMin, sizeMax);
            p.StartColor = palette.Length > 0 ? palette[rng.Range(0, palette.Length)] : startColor;
            p.Rotation = rng.Range(0f, 2f * MathF.PI);
            p.AngularVelocity = rng.Range(spinMin, spinMax) * Mathx.Deg2Rad;
            p.Size = p.StartSize * (sizeOverLife?.Evaluate(0f) ?? 1f);
            p.Color = colorOverLife is { } g ? p.StartColor * g.Evaluate(0f) : p.StartColor;
        }
    }

    /// <summary>One step of <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var pull = new Vector3(0f, -Gravity * gravityScale * dt, 0f);
        var keep = MathF.Max(0f, 1f - drag * dt);
        for (var i = 0; i < alive;)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (sizeOverLife?.Evaluate(life) ?? 1f);
            p.Color = colorOverLife is { } g ? p.StartColor * g.Evaluate(life) : p.StartColor;
            i++;
        }

        if (!emitting) return;
        var before = cycleTime;
        cycleTime += dt;
        var cycle = MathF.Max(duration, 1e-3f);
        rateCarry += emissionRate * dt;
        var steady = (int)rateCarry;
        rateCarry -= steady;
        if (steady > 0) Emit(steady);
        EmitBursts(before, MathF.Min(cycleTime, cycle));
        if (cycleTime < cycle) return;
        if (!looping)
        {
            emitting = false;
            return;
        }
        cycleTime -= cycle;
        EmitBursts(-1f, cycleTime);
    }

    /// <summary>Bursts due after <paramref name="from"/> up to and including <paramref name="to"/> (cycle times).</summary>
    private void EmitBursts(float from, float to)
    {
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.Time + c * burst.Interval;
                if (at > from && at <= to) Emit(burst.Count);
            }
        }
    }

    private void EnsureBuffer()
    {
        var size = Math.Max(1, maxParticles);
        if (buffer.Length == size) return;
        var bigger = new Particle[size];
        alive = Math.Min(alive, size);
        Array.Copy(buffer, bigger, alive);
        buffer = bigger;
    }

    private static Vector3 ConeDirection(Rng rng, Vector3 axis, float cosMax)
    {
        // Uniform over the spherical cap about the axis.
        var cos = 1f - rng.Value * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = rng.Range(0f, 2f * MathF.PI);
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private static Vector3 InsideSphere(Rng rng)
    {
        while (true)
        {
            var p = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
