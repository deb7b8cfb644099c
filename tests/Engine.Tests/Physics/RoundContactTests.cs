/*
 * Checks the contacts the physics layer works out itself for pairs of round shapes, such as
 * capsules and balls. RoundContacts.ClosestPoints is tested on bare segments, then whole scenes
 * are run with ExactRoundContacts on and off and their end positions compared. RoundPairsAnswered
 * tells which route was taken, so the tests can show that the layer did answer, or that it left
 * the pairs to Jitter.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class RoundContactTests
{
    /// <summary>
    /// A row holds a label, the ends of segment A, the ends of B, and the nearest points wanted on
    /// A and on B. Parallel segments have many equally near pairs, so the middle of the overlap is
    /// the wanted one: y from 0 to 2 against 1 to 3 overlaps from 1 to 2, giving 1.5, whichever way
    /// B runs. Equal ends make a segment of zero length, which must still give a finite answer.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Segments => new()
    {
        { "crossing", new(-1, 0, 0), new(1, 0, 0), new(0, 1, -1), new(0, 1, 1), new(0, 0, 0), new(0, 1, 0) },
        { "parallel, overlapping: mid-overlap", new(0, 0, 0), new(0, 2, 0), new(1, 1, 0), new(1, 3, 0), new(0, 1.5f, 0), new(1, 1.5f, 0) },
        { "parallel, reversed", new(0, 0, 0), new(0, 2, 0), new(1, 3, 0), new(1, 1, 0), new(0, 1.5f, 0), new(1, 1.5f, 0) },
        { "collinear, end to end", new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(1, 0, 0), new(2, 0, 0) },
        { "skew, ends nearest", new(0, 0, 0), new(1, 0, 0), new(2, 1, 0), new(2, 1, 1), new(1, 0, 0), new(2, 1, 0) },
        { "point to segment", new(0, 1, 0), new(0, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 0) },
        { "point past the end", new(3, 1, 0), new(3, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(3, 1, 0), new(1, 0, 0) },
        { "two points", new(0, 0, 0), new(0, 0, 0), new(0, 2, 0), new(0, 2, 0), new(0, 0, 0), new(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void ClosestPointsOfTwoSegments(string _, Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, Vector3 wantA, Vector3 wantB)
    {
        RoundContacts.ClosestPoints(a0, a1, b0, b1, out var pa, out var pb);
        Assert.True(Vector3.Distance(wantA, pa) < 1e-5f, $"on A: {pa}");
        Assert.True(Vector3.Distance(wantB, pb) < 1e-5f, $"on B: {pb}");
    }

    /// <summary>
    /// Runners started overlapping and pushed into each other, a runner standing on a ball and a capsule lying across
    /// a runner's shoulders: every body ends where Jitter's own contact search leaves it.
    /// </summary>
    [Fact]
    public void RoundShapesSettleWhereJittersOwnSearchLeavesThem()
    {
        // The counters prove that the two runs took different routes; without them, two runs
        // through the same search would agree and show nothing.
        var exact = Settle(exactRounds: true, out var answered);
        var general = Settle(exactRounds: false, out var generalAnswered);
        Assert.True(answered > 100, $"pairs answered by the layer: {answered}");
        Assert.Equal(0, generalAnswered);
        for (var i = 0; i < exact.Length; i++)
            Assert.True(Vector3.Distance(exact[i], general[i]) < 0.03f, $"body {i}: {exact[i]} against {general[i]}");
        // Pressed together, the runners still stand apart by their two radii.
        Assert.True(MathF.Abs(exact[0].X - exact[1].X) > 0.58f, $"runners at {exact[0]} and {exact[1]}");
    }

    /// <summary>
    /// Runs the same scene for 120 steps with the given setting. The positions come back in a fixed
    /// order, and the caller relies on the two walking runners being at 0 and 1.
    /// </summary>
    private static Vector3[] Settle(bool exactRounds, out long answered)
    {
        using var s = new PhysicsScene();
        s.Physics.ExactRoundContacts = exactRounds;
        s.Floor();
        // The runners' axes start 0.4 apart while their radii add up to 0.6, so they begin 0.2
        // deep in each other and have to be pushed apart.
        var left = s.Runner(new Vector3(-0.2f, 0f, 0f), name: "Left");
        var right = s.Runner(new Vector3(0.2f, 0f, 0f), name: "Right");
        var ball = s.Ball(new Vector3(4f, 0.5f, 0f), radius: 0.5f, mass: 200f);
        // Set explicitly because pairs under Continuous detection are left to Jitter, as a later
        // test checks, and would not exercise the layer's own answer.
        ball.CollisionDetection = CollisionDetection.Discrete;
        var rider = s.Runner(new Vector3(4f, 1.05f, 0f), name: "Rider");
        var bar = new SceneObject("Bar");
        // The turn of 90 degrees about Z lays the capsule along X. Its underside is at 1.95 - 0.1
        // = 1.85, just above the top of the runner below it at 1.8.
        bar.Transform.Position = new Vector3(-4f, 1.95f, 0f);
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var barBody = bar.AddComponent<Rigidbody>();
        barBody.CollisionDetection = CollisionDetection.Discrete;
        var capsule = bar.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 1.2f;
        s.Runtime.Spawn(bar);
        var shoulders = s.Runner(new Vector3(-4f, 0f, 0f), name: "Shoulders");
        for (var i = 0; i < 120; i++)
        {
            // The two runners keep walking into each other.
            left.Velocity = new Vector3(1f, left.Velocity.Y, 0f);
            right.Velocity = new Vector3(-1f, right.Velocity.Y, 0f);
            s.Step();
        }
        answered = s.Physics.RoundPairsAnswered;
        return [left.Transform.Position, right.Transform.Position, ball.Transform.Position, rider.Transform.Position,
            barBody.Transform.Position, shoulders.Transform.Position];
    }

    [Fact]
    public void PairsUnderSweptDetectionAndOtherShapesStayWithJitter()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var runner = s.Runner(Vector3.Zero);
        var ball = s.Ball(new Vector3(0f, 2.5f, 0f));
        ball.CollisionDetection = CollisionDetection.Continuous;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        s.Step(60);
        Assert.Equal(0, s.Physics.RoundPairsAnswered);
        // Passing null when nothing was logged makes the assertion fail, so the zero count above
        // cannot pass merely because the ball never reached the runner.
        Assert.Same(runner.SceneObject, log.Events.Count > 0 ? log.LastOther : null);
    }

    [Fact]
    public void RunnersMeetingHearTheirContactWithTheNormalBetweenThem()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Runner(Vector3.Zero, name: "A");
        var b = s.Runner(new Vector3(2f, 0f, 0f), name: "B");
        var logA = a.SceneObject.AddComponent<ContactLog>();
        var logB = b.SceneObject.AddComponent<ContactLog>();
        // The gap is 2 - 0.6 = 1.4, closed at 2 units a second in about 35 of the 60 steps. The
        // remaining steps press the runners together, where a lasting contact must not begin
        // again.
        for (var i = 0; i < 60; i++)
        {
            b.Velocity = new Vector3(-2f, b.Velocity.Y, 0f);
            s.Step();
        }
        Assert.Equal(1, logA.Events.Count(e => e == "begin B"));
        Assert.Equal(1, logB.Events.Count(e => e == "begin A"));
        // The normal points from the other object towards the listener, so the two logs see
        // opposite directions for the same contact.
        Assert.True(Vector3.Distance(-Vector3.UnitX, logA.LastNormal) < 1e-3f, $"A's normal {logA.LastNormal}");
        Assert.True(Vector3.Distance(Vector3.UnitX, logB.LastNormal) < 1e-3f, $"B's normal {logB.LastNormal}");
        Assert.True(s.Physics.RoundPairsAnswered > 0);
    }
}
