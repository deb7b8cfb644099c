using System.Reflection;
using Dashway.Engine.Rendering;
using Dashway.Game.Tests.Levels;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Feedback;

using Camera = Dashway.Engine.Rendering.Camera;

public class ColorAnimatorTests
{
    private static readonly Color A = new(0.1f, 0.8f, 0.3f);
    private static readonly Color B = new(0.9f, 0.2f, 0.6f, 0.5f);

    private static void AssertNear(Color expected, Color actual)
    {
        float r = expected.R - actual.R, g = expected.G - actual.G, b = expected.B - actual.B, a = expected.A - actual.A;
        Assert.True(r * r + g * g + b * b + a * a < 1e-9f, $"expected {expected}, got {actual}");
    }

    private static ColorCycler Cycler(TestWorld w, float speed, params Color[] colors)
    {
        var o = w.Create("Camera");
        o.AddComponent<Camera>().backgroundColor = Color.Black;
        var c = new ColorCycler { Colors = colors, Speed = speed };
        o.AddComponent(c);
        w.Step();
        return c;
    }

    /// <summary>Cycles once and steps until the blend ends; the number of frames it took.</summary>
    private static int CycleToRest(TestWorld w, ColorCycler c)
    {
        c.Cycle();
        var frames = w.RunUntil(() => !c._shouldChange, 2000, "the blend to end");
        return frames;
    }

    [Theory]
    [InlineData(60, 5f, false)]     // 1/12 of the way a frame
    [InlineData(60, 59f, false)]    // just short of the whole way
    [InlineData(60, 60f, true)]     // exactly the whole way
    [InlineData(30, 40f, true)]     // past it: held at the target, no overshoot
    public void TwoColoursBlendToTheOtherAndBackToTheFirst(int fps, float speed, bool inOneFrame)
    {
        using var w = new TestWorld(frameTime: 1.0 / fps);
        var c = Cycler(w, speed, A, B);
        var cam = c.SceneObject.GetComponent<Camera>()!;
        Assert.Equal(A, cam.backgroundColor);

        foreach (var target in new[] { B, A, B })
        {
            var frames = CycleToRest(w, c);
            if (inOneFrame)
            {
                Assert.Equal(1, frames);
                AssertNear(target, cam.backgroundColor);
            }
            else
            {
                Assert.True(frames > 1, $"took {frames} frame(s)");
                AssertNear(target, cam.backgroundColor);
            }
            // At rest it stays put.
            w.Step(10);
            AssertNear(target, cam.backgroundColor);
        }
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(500f)]
    public void OneColourEndsEveryCycleAtOnceOnThatColour(float speed)
    {
        using var w = new TestWorld();
        var c = Cycler(w, speed, A);
        var cam = c.SceneObject.GetComponent<Camera>()!;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1, CycleToRest(w, c));
            Assert.Equal(A, cam.backgroundColor);
        }
        // Moved off its colour, a cycle brings it back.
        c.SetColor(B);
        CycleToRest(w, c);
        AssertNear(A, cam.backgroundColor);
    }

    [Fact]
    public void CycleDuringABlendChangesNothingAndSetColorMovesItsStart()
    {
        using var w = new TestWorld();
        var plain = Cycler(w, 5f, A, B);
        var frames = CycleToRest(w, plain);

        using var w2 = new TestWorld();
        var pressed = Cycler(w2, 5f, A, B);
        pressed.Cycle();
        w2.Step(3);
        pressed.Cycle();
        Assert.Equal(frames, 3 + w2.RunUntil(() => !pressed._shouldChange, 2000));
        AssertNear(B, pressed.SceneObject.GetComponent<Camera>()!.backgroundColor);

        // From a colour set mid-blend it carries on towards the same target.
        var cam = pressed.SceneObject.GetComponent<Camera>()!;
        pressed.Cycle();
        w2.Step(3);
        var from = new Color(0.5f, 0.5f, 0.5f);
        pressed.SetColor(from);
        w2.Step();
        AssertNear(Color.Lerp(from, A, (float)(1.0 / 60.0) * 5f), cam.backgroundColor);
        w2.RunUntil(() => !pressed._shouldChange, 2000);
        AssertNear(A, cam.backgroundColor);
    }

    // ---- ColorGradient ----

    private static void Author(ColorGradient g, float lerpTime, params Color[] colors)
    {
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        typeof(ColorGradient).GetField("lerpTime", Private)!.SetValue(g, lerpTime);
        typeof(ColorGradient).GetField("myColors", Private)!.SetValue(g, colors);
    }

    private static MeshRenderer Mesh(TestWorld w, Material shared, string name = "Mesh")
    {
        var o = w.Create(name);
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    private static ColorGradient Gradient(MeshRenderer r, float lerpTime, params Color[] colors)
    {
        var g = new ColorGradient();
        Author(g, lerpTime, colors);
        r.SceneObject.AddComponent(g);
        return g;
    }

    [Fact]
    public void LerpTimeZeroNeverChangesTheColour()
    {
        using var w = new TestWorld();
        var r = Mesh(w, new Material { Color = A });
        Gradient(r, 0f, B, Color.White);
        w.Step(2000);
        Assert.Equal(A, r.Material.Color);
    }

    [Fact]
    public void LerpTimeOneJumpsToTheTargetInTheFirstFrame()
    {
        using var w = new TestWorld();
        var r = Mesh(w, new Material { Color = A });
        Gradient(r, 1f, B, Color.White);
        w.Step();
        AssertNear(B, r.Material.Color);
    }

    /// <summary>
    /// The step timer closes lerpTime × frame time of its gap to 1 a frame and moves on past 0.9, so a step lasts the
    /// first n with (1 − lerpTime·dt)^n &lt; 0.1 frames: 276 at 0.5 and 60 fps.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 60, 276)]
    [InlineData(0.25f, 60, 552)]
    [InlineData(1f, 30, 68)]
    public void EachTargetHoldsForATimedNumberOfFrames(float lerpTime, int fps, int framesPerStep)
    {
        using var w = new TestWorld(frameTime: 1.0 / fps);
        var r = Mesh(w, new Material { Color = Color.Black });
        Gradient(r, lerpTime, Color.Black, Color.White);

        // Red climbs while the target is white and falls while it is black: note the frames where it turns.
        var turns = new List<int>();
        var rising = false;
        var last = r.Material.Color.R;
        for (var frame = 1; frame <= framesPerStep * 3 + 5 && turns.Count < 3; frame++)
        {
            w.Step();
            var red = r.Material.Color.R;
            if (red != last && red > last != rising)
            {
                rising = red > last;
                turns.Add(frame);
            }
            last = red;
        }
        Assert.Equal(3, turns.Count);
        // The first step starts with the timer at 0, so white is first aimed at on the frame after the first step ends.
        Assert.Equal(framesPerStep + 1, turns[0]);
        Assert.Equal(framesPerStep, turns[1] - turns[0]);
        Assert.Equal(framesPerStep, turns[2] - turns[1]);
    }

    [Fact]
    public void AGradientRecoloursOnlyItsOwnMeshEvenInACopyOfIt()
    {
        using var w = new TestWorld();
        var shared = new Material { Color = A };
        var animated = Mesh(w, shared, "Animated");
        var neighbour = Mesh(w, shared, "Neighbour");
        Gradient(animated, 1f, B);
        w.Step(5);
        AssertNear(B, animated.Material.Color);
        Assert.Equal(A, shared.Color);
        Assert.Equal(A, neighbour.Material.Color);

        // A copy made while the original runs starts from the original's colour but blends its own material.
        var copy = w.Runtime.Instantiate(animated.SceneObject).GetComponent<MeshRenderer>()!;
        var copyGradient = copy.SceneObject.GetComponent<ColorGradient>()!;
        Author(copyGradient, 1f, Color.White);
        w.Step(2);
        AssertNear(Color.White, copy.Material.Color);
        AssertNear(B, animated.Material.Color);
        Assert.NotSame(animated.Material, copy.Material);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnimatorWithoutColoursWarnsOnceAndLeavesItsColourAlone(bool gradient)
    {
        using var w = new TestWorld();
        var r = Mesh(w, new Material { Color = A });
        var cam = r.SceneObject.AddComponent<Camera>();
        cam.backgroundColor = B;
        if (gradient) Gradient(r, 0.5f);
        else
        {
            var c = new ColorCycler();
            r.SceneObject.AddComponent(c);
            c.Cycle();
        }
        w.Step(30);
        Assert.Single(w.Warnings, m => m.Contains("no colours", StringComparison.Ordinal));
        Assert.Empty(w.Errors);
        Assert.Equal(A, r.Material.Color);
        Assert.Equal(B, cam.backgroundColor);
    }

    /// <summary>
    /// In the shipped game scene with a level placed (and its course shown behind the start screen too), every
    /// animated mesh blends a material of its own and the meshes that share its authored one keep their colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void ACoursesGlowsRecolourNoOtherMesh(int level)
    {
        using var race = new LevelRace(level);
        // The authored materials, as the course file names them.
        var assets = new Dictionary<Material, Color>();
        foreach (var r in race.Library.LoadTemplate($"levels/level{level}_course").GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.sharedMaterial is { } m) assets[m] = m.Color;

        race.World.Step(90);
        Assert.Empty(race.World.Errors);

        var renderers = new List<MeshRenderer>();
        race.World.Runtime.FindComponents(renderers, includeInactive: true);
        var gradients = new List<ColorGradient>();
        race.World.Runtime.FindComponents(gradients, includeInactive: true);
        foreach (var g in gradients)
        {
            var own = g.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.False(assets.ContainsKey(own.sharedMaterial!), $"{g.SceneObject.Name} animates an authored material");
            foreach (var other in renderers)
                if (other != own) Assert.NotSame(own.sharedMaterial, other.sharedMaterial);
        }
        foreach (var (m, colour) in assets) Assert.Equal(colour, m.Color);
    }
}
