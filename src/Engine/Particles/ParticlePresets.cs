using System.Numerics;

namespace Dashway.Engine.Particles;

/// <summary>The game's looks of effect, ready made: respawn smoke, a confetti burst, hit sparks and an impact puff.
/// Each sets every field of a system, so a preset can also be applied over an authored one.</summary>
public static class ParticlePresets
{
    public static readonly string[] Names = { "smoke", "confetti", "sparks", "puff" };

    /// <summary>A detached template object carrying a system of that look (for instantiating copies).</summary>
    public static SceneObject Create(string preset, string? name = null)
    {
        var o = new SceneObject(name ?? preset);
        var system = new ParticleSystem();
        if (!Apply(system, preset)) throw new ArgumentException($"There is no particle preset '{preset}' (known: {string.Join(", ", Names)}).", nameof(preset));
        o.AddComponent(system);
        return o;
    }

    /// <summary>Sets the system's fields to a preset by name; false when the name is unknown.</summary>
    public static bool Apply(ParticleSystem s, string preset)
    {
        switch (preset)
        {
            case "smoke": Smoke(s); return true;
            case "confetti": Confetti(s); return true;
            case "sparks": HitSparks(s); return true;
            case "puff": ImpactPuff(s); return true;
            default: return false;
        }
    }

    /// <summary>A grey cloud that swells and rises as it fades (a runner put back on the course).</summary>
    public static void Smoke(ParticleSystem s)
    {
        OneShot(s, 1f, 40, new ParticleBurst(0f, 24), new ParticleBurst(0.1f, 12));
        s.lifetimeMin = 0.8f; s.lifetimeMax = 1.4f;
        s.speedMin = 0.4f; s.speedMax = 1.4f;
        s.sizeMin = 0.35f; s.sizeMax = 0.6f;
        s.spinMin = -40f; s.spinMax = 40f;
        s.startColor = new Color(0.85f, 0.85f, 0.88f, 0.8f);
        s.direction = Vector3.UnitY; s.coneAngle = 70f; s.radius = 0.35f;
        s.gravityScale = -0.05f; s.drag = 1.2f;
        s.sizeOverLife = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(1f, 2.2f));
        s.colorOverLife = new ColorRamp((0f, Color.White), (0.6f, new Color(1f, 1f, 1f, 0.6f)), (1f, Color.Clear));
    }

    /// <summary>Bright paper bits thrown along the object's forward axis, tumbling and fluttering down.</summary>
    public static void Confetti(ParticleSystem s)
    {
        OneShot(s, 0.6f, 120, new ParticleBurst(0f, 70), new ParticleBurst(0.15f, 40));
        s.lifetimeMin = 2.5f; s.lifetimeMax = 4f;
        s.speedMin = 6f; s.speedMax = 11f;
        s.sizeMin = 0.07f; s.sizeMax = 0.13f;
        s.spinMin = 180f; s.spinMax = 720f;
        s.palette = new[]
        {
            new Color(0.95f, 0.26f, 0.21f), new Color(1f, 0.76f, 0.03f), new Color(0.3f, 0.69f, 0.31f),
            new Color(0.13f, 0.59f, 0.95f), new Color(0.61f, 0.15f, 0.69f), new Color(1f, 0.34f, 0.63f),
        };
        s.direction = Vector3.UnitZ; s.coneAngle = 22f; s.radius = 0.2f;
        s.gravityScale = 0.35f; s.drag = 1.4f;
        s.sizeOverLife = null;
        s.colorOverLife = new ColorRamp((0f, Color.White), (0.85f, Color.White), (1f, Color.Clear));
    }

    /// <summary>Short hot sparks flying up and out from a knock.</summary>
    public static void HitSparks(ParticleSystem s)
    {
        OneShot(s, 0.3f, 32, new ParticleBurst(0f, 18));
        s.lifetimeMin = 0.2f; s.lifetimeMax = 0.45f;
        s.speedMin = 4f; s.speedMax = 8f;
        s.sizeMin = 0.05f; s.sizeMax = 0.1f;
        s.spinMin = 0f; s.spinMax = 0f;
        s.startColor = new Color(1f, 0.9f, 0.45f);
        s.direction = Vector3.UnitY; s.coneAngle = 75f; s.radius = 0.1f;
        s.gravityScale = 1f; s.drag = 0.5f;
        s.sizeOverLife = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.2f));
        s.colorOverLife = new ColorRamp((0f, Color.White), (0.5f, new Color(1f, 0.55f, 0.2f)), (1f, new Color(0.8f, 0.2f, 0.05f, 0f)));
    }

    /// <summary>A low ring of dust where something heavy lands.</summary>
    public static void ImpactPuff(ParticleSystem s)
    {
        OneShot(s, 0.3f, 24, new ParticleBurst(0f, 16));
        s.lifetimeMin = 0.4f; s.lifetimeMax = 0.75f;
        s.speedMin = 1.5f; s.speedMax = 3.2f;
        s.sizeMin = 0.25f; s.sizeMax = 0.45f;
        s.spinMin = -90f; s.spinMax = 90f;
        s.startColor = new Color(0.72f, 0.64f, 0.52f, 0.85f);
        s.direction = Vector3.UnitY; s.coneAngle = 85f; s.radius = 0.25f;
        s.gravityScale = 0f; s.drag = 3f;
        s.sizeOverLife = new AnimationCurve(new Keyframe(0f, 0.8f), new Keyframe(1f, 1.8f));
        s.colorOverLife = new ColorRamp((0f, Color.White), (1f, Color.Clear));
    }

    private static void OneShot(ParticleSystem s, float duration, int capacity, params ParticleBurst[] bursts)
    {
        s.duration = duration;
        s.looping = false;
        s.playOnAwake = false;
        s.maxParticles = capacity;
        s.emissionRate = 0f;
        s.bursts = bursts;
        s.palette = Array.Empty<Color>();
    }
}
