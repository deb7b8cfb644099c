/*
 * Sends physics bodies into a ConfettiPlay trigger and onto a floor, and checks which particle
 * slots wake, where, at what angle and for how long. The confetti tests build their scene with
 * Course and move the runner by setting its position, then step the world so that contacts are
 * noticed. The ball test lets gravity bring a Fallballparticle object down instead. Both read
 * their results from the slot lists of the ParticleController.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Feedback;

/// <summary>The two trigger components, driven by real contacts.</summary>
public class ConfettiAndImpactTests
{
    /// <summary>
    /// The trigger box made at Gate reaches 1 unit each way, so a runner of radius 0.4 at Away, 10
    /// units off, is clear of it.
    /// </summary>
    private static readonly Vector3 Gate = new(0f, 1f, 10f);
    private static readonly Vector3 Away = new(0f, 1f, 0f);

    /// <summary>
    /// Steps one frame with the runner still outside, because the controller's slot lists are empty
    /// until its first frame and a contact needs them filled.
    /// </summary>
    private static (FeedbackWorld W, ParticleController C, ConfettiPlay T, Rigidbody R) Course(int slot, string tag = "Player")
    {
        var w = new FeedbackWorld();
        var c = w.Effects();
        var trigger = w.Trigger<ConfettiPlay>(Gate, t => t.confetti = slot);
        var runner = w.Runner(tag, Away);
        w.Step();
        return (w, c, trigger, runner);
    }

    /// <summary>
    /// Moves the runner in and out again with frames stepped after each move, since a contact is
    /// only noticed when physics runs.
    /// </summary>
    private static void Pass(FeedbackWorld w, Rigidbody runner)
    {
        runner.Position = Gate;
        w.Step(2);
        runner.Position = Away;
        w.Step(2);
    }

    [Theory]
    [InlineData(0, "Player", -45f)]
    [InlineData(2, "Player", -45f)]
    [InlineData(1, "Player", -130f)]
    [InlineData(3, "Player", -130f)]
    [InlineData(4, "Player", null)]   // slot 4 exists, but no tilt is given for it
    [InlineData(0, "Bot", null)]
    public void ThePlayerPassingBurstsConfettiTiltedBySlot(int slot, string tag, float? tilt)
    {
        var (w, c, trigger, runner) = Course(slot, tag);
        using (w)
        {
            Pass(w, runner);
            var burst = c.confetti[slot];
            if (tilt is null)
            {
                Assert.DoesNotContain(c.confetti, s => s.SceneObject.ActiveSelf);
                return;
            }
            Assert.Single(c.confetti, s => s.SceneObject.ActiveSelf);
            Assert.True(burst.SceneObject.ActiveSelf);
            Assert.Equal(Gate, burst.Transform.Position);
            // The slot picks the first angle: -45 for 0 and 2, -130 for 1 and 3. The second is 90
            // for all of them.
            var rotation = Rotations.Euler(tilt.Value, 90f, 0f);
            Assert.True(Rotations.Angle(rotation, burst.Transform.Rotation) < 0.01f);

            // Even the opening burst leaves along the tilted forward axis.
            var along = Vector3.Transform(Vector3.UnitZ, rotation);
            // Sums the offsets without dividing by their number, because only the direction is
            // used after normalizing. A dot product above 0.85 keeps that direction within about
            // 32 degrees of the axis.
            var mean = Vector3.Zero;
            foreach (var p in burst.Particles) mean += p.Position - Gate;
            Assert.True(burst.AliveCount >= 70);
            Assert.True(Vector3.Dot(Vector3.Normalize(mean), along) > 0.85f);
        }
    }

    [Fact]
    public void TheBurstIsClearedFiveSecondsAfterThePass()
    {
        var (w, c, _, runner) = Course(0);
        using (w)
        {
            runner.Position = Gate;
            w.Step();
            var burst = c.confetti[0];
            Assert.True(burst.SceneObject.ActiveSelf);
            // The two waits, 4.9 and then 0.2 seconds, bracket the five-second limit from both
            // sides.
            w.Wait(4.9f);
            Assert.True(burst.SceneObject.ActiveSelf);
            w.Wait(0.2f);
            Assert.False(burst.SceneObject.ActiveSelf);
            Assert.Equal(0, burst.AliveCount);
        }
    }

    [Fact]
    public void ASecondPassRestartsTheBurstAndItsFiveSeconds()
    {
        var (w, c, _, runner) = Course(1);
        using (w)
        {
            var burst = c.confetti[1];
            runner.Position = Gate;
            w.Step();
            w.Wait(1f);
            // The runner has to leave the box first, so that coming back counts as a new entry.
            runner.Position = Away;
            w.Wait(2f);
            runner.Position = Gate;   // 3 s after the first pass
            w.Step();
            w.Wait(2.5f);             // 5.5 s after the first: the new burst is still up
            Assert.True(burst.SceneObject.ActiveSelf);
            Assert.True(burst.AliveCount > 0);
            w.Wait(2.6f);             // 5.1 s after the second
            Assert.False(burst.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("zemin", true)]
    [InlineData("Ground", false)]
    [InlineData("Untagged", false)]
    public void ABallLandingOnTheFloorMarksItsImpact(string floorTag, bool marked)
    {
        using var w = new FeedbackWorld();
        var c = w.Effects();
        w.Floor(floorTag);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(2f, 3f, -1f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Fallballparticle>();
        w.Runtime.Spawn(ball);

        Vector3? landed = null;
        for (var i = 0; i < 120 && landed is null; i++)
        {
            // The step must come before the read, as fallball has no entry until the first frame
            // has run.
            w.Step();
            if (c.fallball[0].SceneObject.ActiveSelf) landed = ball.Transform.Position;
        }
        if (!marked)
        {
            Assert.Null(landed);
            Assert.True(ball.Transform.Position.Y < 0.6f);   // it did land
            return;
        }
        Assert.NotNull(landed);
        // The floor's top is at height 0 and the ball's radius is 0.5, so its centre rests near
        // 0.5; below 0.7 means the mark came at the landing and not during the fall.
        Assert.True(landed.Value.Y < 0.7f);
        // The ball's position is read after the step, so a small distance from the point of the
        // mark is allowed.
        Assert.True(Vector3.Distance(c.fallball[0].Transform.Position, landed.Value) < 0.2f);
        Assert.True(c.fallball[0].AliveCount > 0);
    }
}
