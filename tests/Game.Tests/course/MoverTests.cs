using System.Numerics;

namespace Dashway.Game.Tests.Course;

/// <summary>Linear movers: legs that take duration ÷ speed and turn at once, one trips on the game clock, the push on bots.</summary>
public class MoverTests
{
    private static readonly Vector3 A = new(0f, 1f, 0f), B = new(6f, 1f, 0f);

    /// <summary>Game times at which the mover stood exactly on either end, over <paramref name="seconds"/>.</summary>
    private static List<(float Time, Vector3 End)> Arrivals(CourseWorld w, Transform t, float seconds, Vector3 a, Vector3 b)
    {
        var seen = new List<(float, Vector3)>();
        for (var i = 0; i < (int)MathF.Round(seconds / w.Dt); i++)
        {
            w.Step();
            if (t.LocalPosition == a) seen.Add((w.Now, a));
            else if (t.LocalPosition == b) seen.Add((w.Now, b));
        }
        return seen;
    }

    [Theory]
    [InlineData(1f, 3f, 3f)]        // the defaults
    [InlineData(2f, 3f, 1.5f)]
    [InlineData(1f, 1f, 1f)]
    public void ABackAndForthLegLastsDurationOverSpeedAndTurnsAtOnce(float speed, float duration, float leg)
    {
        using var w = new CourseWorld();
        // The ends are in the parent's space.
        var parent = w.Object("Parent", new Vector3(100f, 0f, 50f));
        var mover = w.Add<ObjPosChanger>("Mover", m => (m.startPos, m.endPos, m.repeatable, m.speed, m.duration) = (A, B, true, speed, duration), parent: parent);
        var arrivals = Arrivals(w, mover.Transform, 3.3f * leg, A, B);

        // End, start, end: each touched for a single frame, one leg apart (a leg may end a frame late on float sums).
        Assert.Equal(3, arrivals.Count);
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal(k % 2 == 0 ? B : A, arrivals[k].End);
            Assert.InRange(arrivals[k].Time, (k + 1) * leg - w.Dt, (k + 1) * (leg + 1.5f * w.Dt));
        }
        Assert.Equal(parent.Transform.TransformPoint(mover.Transform.LocalPosition), mover.Transform.Position);
    }

    [Fact]
    public void ABackAndForthMoverIsHalfwayAtHalfALeg()
    {
        using var w = new CourseWorld();
        var mover = w.Add<ObjPosChanger>("Mover", m => (m.startPos, m.endPos, m.repeatable) = (A, B, true));
        w.Run(1.5f);
        Assert.Equal(3f, mover.Transform.LocalPosition.X, 1);
        Assert.Equal(A.Y, mover.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(2f, 10f, 5f)]
    [InlineData(1f, 3f, 3f)]
    [InlineData(4f, 0f, 0f)]      // no travel: at the end from the start
    public void AOneTripMoverArrivesAfterDistanceOverSpeedAndStays(float speed, float distance, float arrival)
    {
        using var w = new CourseWorld();
        var end = A + new Vector3(0f, 0f, distance);
        var mover = w.Add<ObjPosChanger>("Mover", m => (m.startPos, m.endPos, m.speed) = (A, end, speed));
        w.Step();
        var start = w.Now;
        if (distance > 0f)
        {
            w.Run(arrival / 2f);
            Assert.Equal(A.Z + (w.Now - start) * speed, mover.Transform.LocalPosition.Z, 3);
            w.World.RunUntil(() => mover.Transform.LocalPosition == end, (int)(arrival / w.Dt) + 2, "arrival");
            Assert.InRange(w.Now - start, arrival - w.Dt, arrival + w.Dt);
        }
        w.Run(2f);
        Assert.Equal(end, mover.Transform.LocalPosition);
        Assert.Empty(w.Warnings);
    }

    [Theory]
    [InlineData("Bot", 0f, true)]
    [InlineData("Bot", 90f, true)]       // along world back whatever way the mover faces
    [InlineData("Player", 0f, false)]
    [InlineData("Untagged", 0f, false)]
    public void ARunnerLandingOnAMoverIsPushedAlongWorldBackOnlyWhenItIsABot(string tag, float moverYaw, bool pushed)
    {
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        var mover = w.Box<ObjPosChanger>(new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), m => (m.startPos, m.endPos, m.repeatable) = (Vector3.Zero, Vector3.Zero, true));
        mover.Transform.Rotation = Rotations.Euler(0f, moverYaw, 0f);
        var runner = w.Runner(tag, new Vector3(0f, 1.2f, 0f), gravity: true);
        w.World.RunUntil(() => runner.Velocity.Y > -0.5f && runner.Position.Y < 1f, 100, "landing");
        w.Step(3);
        if (pushed)
        {
            // 500 for one step of 0.02 s on a body of mass 1: about 10 units per second, less what friction takes.
            Assert.True(runner.Velocity.Z < -5f, $"velocity {runner.Velocity}");
            Assert.Equal(0f, runner.Velocity.X, 1);
        }
        else
        {
            Assert.Equal(0f, runner.Velocity.Z, 2);
        }
    }
}
