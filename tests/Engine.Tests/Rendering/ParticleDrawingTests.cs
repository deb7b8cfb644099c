/*
 * Draws particles on a real stage and reads pixels back to check their shape, blending, depth
 * order and count per camera. With gives each test a new stage inside display.Run, and Still
 * places motionless particles whose colour and size are known exactly. Expected colours for
 * translucent cases come from Over, so a wrong drawing order shows up as a different colour at the
 * screen's centre.
 */
using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Particles on screen: round sprites facing the camera, blended over the scene after the meshes.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ParticleDrawingTests(DisplayFixture display)
{
    private const int W = DisplayFixture.Width, H = DisplayFixture.Height;
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 0.8f, 0.2f);

    /// <summary>
    /// The stage is disposed before the result reaches the test, so a body returns finished
    /// pictures and numbers, not objects that still need the stage.
    /// </summary>
    private T With<T>(Func<Stage, T> body) => display.Run(() =>
    {
        using var stage = new Stage(display.Window);
        return body(stage);
    });

    /// <summary>A system holding still particles of one size and colour, emitted now at <paramref name="at"/>.</summary>
    private static ParticleSystem Still(Stage s, Vector3 at, Color color, float size = 2f, int count = 1)
    {
        var o = new SceneObject("Particles");
        o.Transform.Position = at;
        // With no looping and a rate of 0, the particles come from the Emit call below. Zero speed
        // keeps them at the given point, and a lifetime of 100 outlasts the frame or two drawn.
        // The cap of 8 is the limit to keep in mind when raising count.
        var p = new ParticleSystem
        {
            playOnAwake = false, looping = false, emissionRate = 0f, maxParticles = 8,
            lifetimeMin = 100f, lifetimeMax = 100f, speedMin = 0f, speedMax = 0f,
            sizeMin = size, sizeMax = size, startColor = color,
        };
        o.AddComponent(p);
        s.Runtime.Spawn(o);
        p.Emit(count);
        return p;
    }

    /// <summary>
    /// Weights the top colour by its alpha and the lower one by the rest, taking the lower one as
    /// opaque. Red at alpha 0.5 over Sky (0.2, 0.4, 0.8) gives (0.6, 0.2, 0.4).
    /// </summary>
    private static Color Over(Color top, Color below) =>
        new(top.R * top.A + below.R * (1f - top.A), top.G * top.A + below.G * (1f - top.A), top.B * top.A + below.B * (1f - top.A));

    /// <summary>
    /// Each eye is 10 units from the origin (7.07 on two axes is also about 10) and turned towards
    /// it, so one expected radius serves all the views.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Views => new()
    {
        { new Vector3(0, 0, -10), Vector3.Zero },           // from the front
        { new Vector3(10, 0, 0), new Vector3(0, -90, 0) },  // from the side
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0) },   // from above
        { new Vector3(-7.07f, 0, -7.07f), new Vector3(0, 45, 30) },   // at an angle, rolled
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void AParticleIsARoundSpriteOfItsSizeFacingTheCameraFromAnySide(Vector3 eye, Vector3 euler)
    {
        var (img, small, big) = With(s =>
        {
            s.Camera(Sky, eye, euler);
            var p = Still(s, Vector3.Zero, Red);
            var first = s.Frame();
            var one = Pixels.Count(first, new Rect(0, 0, W, H), Red, 8);
            // The first system stays in the scene, so its particle must go before the larger one
            // is drawn at the same place and counted.
            p.Clear();
            Still(s, Vector3.Zero, Red, size: 4f);
            var two = Pixels.Count(s.Frame(), new Rect(0, 0, W, H), Red, 8);
            return (first, one, two);
        });
        // Size 2 at distance 10 with a 60 degree view 240 pixels high: a radius of about 20.8 pixels.
        const float radius = 20.8f;
        Pixels.AssertColor(img, W / 2, H / 2, Red);
        Pixels.AssertColor(img, W / 2 + (int)(0.35f * radius), H / 2, Red, 8);
        Pixels.AssertColor(img, W / 2, H / 2 - (int)(0.35f * radius), Red, 8);
        // The corners of its quad stay clear: it is round, not square.
        Pixels.AssertColor(img, W / 2 + (int)(0.8f * radius), H / 2 + (int)(0.8f * radius), Sky);
        // The offset is 16 pixels on each axis, within the quad's half side of 20.8, but about
        // 22.6 along the diagonal and so outside the disc.
        Pixels.AssertColor(img, W / 2 - (int)(0.8f * radius), H / 2 - (int)(0.8f * radius), Sky);
        Pixels.AssertColor(img, W / 2 + (int)(1.3f * radius), H / 2, Sky);
        // Doubling the size should cover four times the area; the range leaves room for the soft
        // rim and pixel rounding. The check after it puts the smaller count between 275 and 869
        // pixels.
        Assert.InRange(big / (float)small, 3.4f, 4.6f);
        // The solid core holds about half the disc's radius.
        Assert.InRange(small, (int)(MathF.PI * 0.45f * 0.45f * radius * radius), (int)(MathF.PI * 0.8f * 0.8f * radius * radius));
    }

    [Fact]
    public void ATranslucentParticleBlendsOverTheBackground()
    {
        var half = new Color(1f, 0f, 0f, 0.5f);
        var img = With(s =>
        {
            s.Camera(Sky);
            Still(s, Vector3.Zero, half);
            return s.Frame();
        });
        Pixels.AssertColor(img, W / 2, H / 2, Over(half, Sky), 6);
    }

    [Theory]
    [InlineData(-2f, true)]    // in front of the box
    [InlineData(2f, false)]    // behind it
    public void MeshesInFrontHideParticlesAndParticlesInFrontBlendOverMeshes(float z, bool seen)
    {
        var half = new Color(1f, 0f, 0f, 0.5f);
        var img = With(s =>
        {
            s.Camera(Sky);
            s.Box(Vector3.Zero, Green, new Vector3(3f, 3f, 0.5f));
            Still(s, new Vector3(0, 0, z), half, size: 1f);
            return s.Frame();
        });
        // In front, half red over Green gives (0.5, 0.4, 0.1). Behind, the box's colour must be
        // untouched, so particles have to respect the depth of the meshes although they are drawn
        // later.
        Pixels.AssertColor(img, W / 2, H / 2, seen ? Over(half, Green) : Green, 6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NearerParticlesBlendOverFartherOnesWhateverTheirOrder(bool nearFirst)
    {
        var near = new Color(1f, 0f, 0f, 0.5f);
        var far = new Color(0f, 1f, 0f, 0.5f);
        var img = With(s =>
        {
            s.Camera(Sky);
            if (nearFirst) Still(s, new Vector3(0, 0, -1), near);
            Still(s, new Vector3(0, 0, 1), far);
            if (!nearFirst) Still(s, new Vector3(0, 0, -1), near);
            return s.Frame();
        });
        // Far over Sky is (0.1, 0.7, 0.4), and near over that is (0.55, 0.35, 0.2). Blending in
        // the opposite order would give (0.3, 0.6, 0.2), well outside the tolerance.
        Pixels.AssertColor(img, W / 2, H / 2, Over(near, Over(far, Sky)), 6);
    }

    [Fact]
    public void EveryEnabledCameraDrawsTheParticles()
    {
        var (img, drawn) = With(s =>
        {
            s.Camera(Sky, setup: c => c.viewport = new Rect(0, 0, 0.5f, 1));
            s.Camera(Sky, new Vector3(0, 0, 10), new Vector3(0, 180, 0), c => c.viewport = new Rect(0.5f, 0, 0.5f, 1));
            // This disabled camera covers the whole screen, so if it drew, it would raise the
            // particle count to 3.
            s.Camera(Sky, setup: c => { c.viewport = new Rect(0, 0, 1, 1); c.Enabled = false; });
            Still(s, Vector3.Zero, Red);
            var frame = s.Frame();
            return (frame, s.Render.Stats.Particles);
        });
        Pixels.AssertColor(img, W / 4, H / 2, Red);
        Pixels.AssertColor(img, 3 * W / 4, H / 2, Red);
        Pixels.AssertColor(img, 5, 5, Sky);
        // The count adds up over cameras: one particle seen by two enabled cameras counts twice.
        Assert.Equal(2, drawn);
    }

    [Fact]
    public void ConfettiAndSmokeShowTheirColours()
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "shots", "particles.png");
        var (img, drawn) = With(s =>
        {
            s.Camera(Sky, new Vector3(0, 2, -9), new Vector3(8, 0, 0));
            s.Box(new Vector3(0, -0.5f, 4), new Color(0.45f, 0.45f, 0.5f), new Vector3(12, 1, 14));
            var smoke = s.Runtime.Instantiate(ParticlePresets.Create("smoke"), new Vector3(-2.2f, 0.2f, 0), Quaternion.Identity);
            var confetti = s.Runtime.Instantiate(ParticlePresets.Create("confetti"), new Vector3(2f, 0f, 0), Rotations.Euler(-45f, 0f, 0f));
            smoke.GetComponent<ParticleSystem>()!.Play();
            confetti.GetComponent<ParticleSystem>()!.Play();
            PixelImage frame = null!;
            // Twenty frames let both effects emit and spread; the last picture is the one saved
            // and measured.
            for (var i = 0; i < 20; i++) frame = s.Frame();
            frame.SavePng(shot);
            return (frame, s.Render.Stats.Particles);
        });
        Assert.True(drawn > 100, $"{drawn} particles drawn");
        // Smoke: pale grey over the left half; confetti: the bright colours of its palette over the right half.
        Assert.True(Pixels.Count(img, new Rect(0, 0, W / 2f, H), new Color(0.85f, 0.85f, 0.88f), 40) > 200);
        var bright = 0;
        foreach (var c in new[] { new Color(0.95f, 0.26f, 0.21f), new Color(1f, 0.76f, 0.03f), new Color(0.3f, 0.69f, 0.31f) })
            bright += Pixels.Count(img, new Rect(W / 2f, 0, W / 2f, H), c, 30);
        Assert.True(bright > 20, $"{bright} confetti pixels");
    }
}
