using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

/// <summary>Rotations turned from Euler curves into quaternion tracks once: as the curves give them, between samples too.</summary>
public class RotationTrackTests
{
    private static AnimationCurve Smooth(params (float T, float V)[] keys)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in keys) c.AddKey(t, v);
        c.SetSmoothTangents();
        return c;
    }

    /// <summary>The angle of the turn from one to the other, from the chord between them (an arc cosine of a dot product
    /// near 1 cannot tell hundredths of a degree apart in single precision).</summary>
    private static float DegreesApart(Quaternion a, Quaternion b)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var d = a - b;
        var chord = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z + (double)d.W * d.W);
        return (float)(4.0 * Math.Asin(Math.Min(1.0, chord / 2.0)) * 180.0 / Math.PI);
    }

    public static TheoryData<string, AnimationCurve?, AnimationCurve?, AnimationCurve?, Vector3, float> Cases => new()
    {
        // A runner's arm: a wide fast swing on one axis with the others at rest.
        { "one axis, rest on the others", Smooth((0f, -60f), (0.4f, 60f), (0.8f, -60f)), null, null, new Vector3(0f, 15f, -10f), 0.8f },
        { "three axes together", Smooth((0f, 0f), (0.5f, 170f), (1f, 20f)), Smooth((0f, -90f), (1f, 90f)), Smooth((0f, 30f), (0.3f, -45f), (1f, 30f)), Vector3.Zero, 1f },
        { "through straight up", Smooth((0f, 80f), (0.5f, 100f), (1f, 80f)), Smooth((0f, 0f), (1f, 180f)), null, Vector3.Zero, 1f },
        // Keys past the clip's end: a clip sampled beyond it holds the curves' last values.
        { "curves longer than the clip", Smooth((0f, 0f), (2f, 120f)), null, null, Vector3.Zero, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATrackKeepsToTheCurvesBetweenItsSamples(string what, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, Vector3 rest, float length)
    {
        var clip = new AnimationClip(what) { Length = length };
        var track = RotationTrack.For(clip, x, y, z, rest);
        Assert.NotNull(track);
        var worst = 0f;
        for (var t = -0.1f; t < length + 0.8f; t += 0.00137f)
            worst = MathF.Max(worst, DegreesApart(RotationTrack.Exact(x, y, z, rest, t), track!.Sample(t)));
        Assert.True(worst < 0.01f, $"{what}: {worst} degrees off the curves");
    }

    [Fact]
    public void FiguresWithTheSameClipAndRestShareATrackAndAStepOrAnEditGoesBackToTheCurves()
    {
        var swing = Smooth((0f, 0f), (0.5f, 60f), (1f, 0f));
        var clip = new AnimationClip("swing") { Length = 1f };
        var first = RotationTrack.For(clip, swing, null, null, new Vector3(0f, 10f, 0f));
        Assert.Same(first, RotationTrack.For(clip, swing, null, null, new Vector3(0f, 10f, 0f)));
        Assert.NotSame(first, RotationTrack.For(clip, swing, null, null, new Vector3(0f, 20f, 0f)));
        // The keyed axis's rest angle does not count.
        Assert.Same(first, RotationTrack.For(clip, swing, null, null, new Vector3(45f, 10f, 0f)));

        var stepped = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 90f));
        Assert.Null(RotationTrack.For(clip, stepped, null, null, Vector3.Zero));

        Assert.False(first!.Stale);
        swing.AddKey(0.25f, -40f);
        Assert.True(first.Stale);
        Assert.NotSame(first, RotationTrack.For(clip, swing, null, null, new Vector3(0f, 10f, 0f)));
    }

    [Fact]
    public void AFigurePlaysACurveEditedAfterItBound()
    {
        using var w = new TestWorld(frameTime: 0.1);
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 90f);
        var clip = new AnimationClip("Lift") { Loop = true, Length = 1f }.AddCurve("Arm", AnimatedProperty.RotationX, curve);
        var c = new AnimatorController("lift");
        c.Base.AddState("Lift", clip);
        var root = new SceneObject("Figure");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        root.AddComponent(new Animator { controller = c });
        w.Runtime.Spawn(root);
        w.Step(2);
        Assert.True(DegreesApart(Rotations.Euler(18f, 0f, 0f), arm.Transform.LocalRotation) < 0.01f);

        curve.MoveKey(1, new Keyframe(1f, -90f, -90f, -90f));
        curve.MoveKey(0, new Keyframe(0f, 0f, -90f, -90f));
        w.Step(1);
        Assert.True(DegreesApart(Rotations.Euler(-27f, 0f, 0f), arm.Transform.LocalRotation) < 0.01f);
    }
}
