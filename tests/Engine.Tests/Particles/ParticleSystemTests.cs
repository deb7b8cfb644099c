/*
 * Runs particle effects in a test world with a fixed frame time and checks counts, motion, colour
 * and size after a known number of steps. Most tests build their effect through one helper, which
 * turns off automatic play and steady emission, so what comes out is what the test's own setup
 * asks for. Bursts due at time zero appear inside the call to Play, before any step, so position
 * and rotation must be set first. The last tests cover the presets and the readers that turn JSON
 * into bursts and colour ramps.
 */
using System.Numerics;
using System.Text.Json;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup runs after the defaults and can override them, such as the 0.5 s lifetime. A frame
    /// is 0.1 s, so ten steps make one second. The caller owns the returned world and must dispose
    /// it.
    /// </summary>
    private static (TestWorld, ParticleSystem) System(Action<ParticleSystem> setup, ulong seed = 1)
    {
        var w = new TestWorld(seed, frameTime: 0.1);
        var ps = w.Create<ParticleSystem>("Effect", p =>
        {
            p.playOnAwake = false;
            p.emissionRate = 0f;
            p.lifetimeMin = p.lifetimeMax = 0.5f;
            setup(p);
        });
        return (w, ps);
    }

    [Fact]
    public void ABurstComesOutAtOnceAndIsGoneAfterItsLifetime()
    {
        var (w, ps) = System(p => { p.looping = false; p.duration = 0.3f; p.bursts = new[] { new ParticleBurst(0f, 12) }; });
        using var _ = w;
        ps.Play();
        Assert.Equal(12, ps.AliveCount);
        // At 0.4 s the 0.3 s cycle is over but the particles have 0.1 s left, so the effect has
        // stopped emitting yet still counts as playing.
        w.Step(4);
        Assert.Equal(12, ps.AliveCount);
        Assert.False(ps.IsEmitting);      // one 0.3 s cycle, not looping
        Assert.True(ps.IsPlaying);
        w.Step();                          // 0.5 s: their lifetime
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.Particles.IsEmpty);
    }

    [Fact]
    public void LaterBurstsAndLoopingCyclesFireOnTime()
    {
        var (w, ps) = System(p =>
        {
            p.looping = true;
            p.duration = 1f;
            // Ten seconds outlasts the 1.2 s run, so no particle dies and the counts only grow.
            p.lifetimeMin = p.lifetimeMax = 10f;
            p.maxParticles = 1000;
            p.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.45f, 3, Cycles: 2, Interval: 0.2f) };
        });
        using var _ = w;
        ps.Play();
        var counts = new List<int>();
        // Entry i is the count after (i + 1) * 0.1 s. The burst due at 0.45 therefore first shows
        // at index 4, the one at 0.65 at index 6, and the new cycle at index 9.
        for (var i = 0; i < 12; i++)
        {
            w.Step();
            counts.Add(ps.AliveCount);
        }
        // 3 at 0.45 and 3 at 0.65 in the first cycle, then the next cycle opens with 5 more at 1.0
        Assert.Equal(new[] { 5, 5, 5, 5, 8, 8, 11, 11, 11, 16, 16, 16 }, counts);
    }

    [Fact]
    public void SteadyRateFillsButNeverOverflowsTheFixedBuffer()
    {
        // At 20 per second, one second gives 20 particles; two would give 40, but the limit holds
        // them at 30. The long lifetime keeps deaths from making room.
        var (w, ps) = System(p => { p.emissionRate = 20f; p.lifetimeMin = p.lifetimeMax = 100f; p.maxParticles = 30; });
        using var _ = w;
        ps.Play();
        var capacity = ps.Capacity;
        w.Step(10);
        Assert.Equal(20, ps.AliveCount);
        w.Step(10);
        Assert.Equal(30, ps.AliveCount);
        Assert.Equal(capacity, ps.Capacity);
        ps.Stop();
        w.Step(5);
        Assert.Equal(30, ps.AliveCount);   // stopping ends emission; the live ones go on
        ps.Stop(clear: true);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void AStraightJetFollowsTheObjectsFacingAndGravityBendsIt()
    {
        var (w, ps) = System(p =>
        {
            p.direction = Vector3.UnitZ;
            p.coneAngle = 0f;
            p.speedMin = p.speedMax = 2f;
            p.lifetimeMin = p.lifetimeMax = 5f;
            p.gravityScale = 1f;
            p.bursts = new[] { new ParticleBurst(0f, 3) };
        });
        using var _ = w;
        ps.Transform.Position = new Vector3(1f, 2f, 3f);
        ps.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);   // forward is now +X
        ps.Play();
        // No step has run yet, so gravity has not touched these velocities.
        foreach (var p in ps.Particles)
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);
            Assert.Equal(2f, p.Velocity.X, 4);
            Assert.Equal(0f, p.Velocity.Z, 4);
        }
        // Half a second at speed 2 carries each particle from X = 1 to about 2, while gravity adds
        // its half-second share of downward speed.
        w.Step(5);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.Velocity.X, 4);
            Assert.Equal(-ParticleSystem.Gravity * 0.5f, p.Velocity.Y, 3);
            Assert.True(p.Position.X > 1.99f && p.Position.Y < 2f);
        }
    }

    [Fact]
    public void DirectionsStayInsideTheCone()
    {
        var (w, ps) = System(p =>
        {
            p.direction = Vector3.UnitY;
            // The angle is measured from the axis to the edge, not across the whole cone. The
            // particle limit is raised to 500 to admit the full burst.
            p.coneAngle = 30f;
            p.maxParticles = 500;
            p.bursts = new[] { new ParticleBurst(0f, 500) };
        });
        using var _ = w;
        ps.Play();
        var widest = 0f;
        foreach (var p in ps.Particles)
        {
            var angle = Mathx.Angle(Vector3.UnitY, p.Velocity);
            Assert.True(angle <= 30.01f, $"{angle} degrees off the axis");
            widest = MathF.Max(widest, angle);
        }
        // Without this lower bound, a jet straight along the axis would pass the check above.
        Assert.True(widest > 25f, "the cone is filled out to its edge");
    }

    [Fact]
    public void SizeAndColourChangeOverLife()
    {
        var (w, ps) = System(p =>
        {
            p.lifetimeMin = p.lifetimeMax = 1f;
            p.sizeMin = p.sizeMax = 0.4f;
            p.startColor = new Color(1f, 0.5f, 0f);
            p.sizeOverLife = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.colorOverLife = ColorRamp.Between(Color.White, Color.Clear);
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        using var _ = w;
        ps.Play();
        // Five steps are half of the 1 s life. Size is 0.4 * 0.5 = 0.2; the ramp multiplies the
        // start colour, so alpha is 1 * 0.5 and green is 0.5 * 0.5 = 0.25.
        w.Step(5);
        var particle = ps.Particles[0];
        Assert.Equal(0.2f, particle.Size, 4);
        Assert.Equal(0.5f, particle.Color.A, 4);
        Assert.Equal(0.25f, particle.Color.G, 4);
    }

    [Fact]
    public void TimeScaleZeroFreezesAndDeactivationClears()
    {
        var (w, ps) = System(p => { p.bursts = new[] { new ParticleBurst(0f, 4) }; p.speedMin = p.speedMax = 1f; });
        using var _ = w;
        ps.Play();
        w.Step(2);
        var before = ps.Particles[0].Position;
        w.Time.Scale = 0f;
        // Twenty frames would be 2 s at normal speed, well past the 0.5 s lifetime, so survival
        // shows that ageing stops along with movement.
        w.Step(20);
        Assert.Equal(4, ps.AliveCount);
        Assert.Equal(before, ps.Particles[0].Position);
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.AliveCount);
        Assert.DoesNotContain(ps, ParticleModule.Of(w.Runtime).Systems);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        // Each run builds its own world from seed 42 and copies the positions out before that
        // world is disposed. Cone and speed range both leave room for random choice, so equal
        // results depend on the seed.
        Vector3[] Run()
        {
            var (w, ps) = System(p => { p.coneAngle = 90f; p.speedMin = 1f; p.speedMax = 3f; p.bursts = new[] { new ParticleBurst(0f, 8) }; }, seed: 42);
            using var _ = w;
            ps.Play();
            w.Step(3);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData("smoke")]
    [InlineData("confetti")]
    [InlineData("sparks")]
    [InlineData("puff")]
    public void PresetsPlayAsPooledCopies(string preset)
    {
        using var w = new TestWorld(frameTime: 0.05);
        var copy = w.Runtime.Instantiate(ParticlePresets.Create(preset));
        var ps = copy.GetComponent<ParticleSystem>()!;
        w.Step(3);
        Assert.Equal(0, ps.AliveCount);   // pooled effects wait to be played
        ps.Play();
        Assert.True(ps.AliveCount > 0);
        Assert.Equal(ps.AliveCount, ps.Particles.Length);
        // The limit is the longest lifetime in 0.05 s frames plus 40 spare frames: a lifetime of 1
        // s would allow about 60.
        w.RunUntil(() => !ps.IsPlaying, (int)(ps.lifetimeMax / 0.05f) + 40, $"the {preset} effect to end");
        ps.Play();   // again, as a pool does
        Assert.True(ps.AliveCount > 0);
        Assert.Throws<ArgumentException>(() => ParticlePresets.Create("fireworks"));
    }

    [Fact]
    public void BurstsAndGradientsAreReadFromContent()
    {
        // The last argument is the field name that the error message must repeat.
        var ctx = new ContentReadContext(new ContentLibrary("."), ".", "effects/test.json", "Fx", "bursts");
        JsonElement J(string s) => JsonDocument.Parse(s).RootElement;
        // A burst reads from an array of time and count, or from an object whose missing time
        // becomes 0. A negative count is refused.
        Assert.Equal(new ParticleBurst(0.5f, 10), new ParticleBurstReader().Read(J("[0.5, 10]"), typeof(ParticleBurst), ctx));
        Assert.Equal(new ParticleBurst(0f, 3, 4, 0.25f), new ParticleBurstReader().Read(J("""{ "count": 3, "cycles": 4, "interval": 0.25 }"""), typeof(ParticleBurst), ctx));
        Assert.Throws<ContentException>(() => new ParticleBurstReader().Read(J("[1, -2]"), typeof(ParticleBurst), ctx));
        // A ramp key is a time followed by either a hex colour or four numbers. Halfway from red
        // at alpha 128/255 to opaque blue, each channel is the mean of the two ends.
        var g = (ColorRamp)new ColorRampReader().Read(J("""[[0, "#FF000080"], [1, 0, 0, 1, 1]]"""), typeof(ColorRamp), ctx)!;
        Assert.Equal(new Color(0.5f, 0f, 0.5f, (128 / 255f + 1f) / 2f), g.Evaluate(0.5f));
        var e = Assert.Throws<ContentException>(() => new ColorRampReader().Read(J("""[[0, "red"]]"""), typeof(ColorRamp), ctx));
        Assert.Contains("field 'bursts'", e.Message);
    }
}
