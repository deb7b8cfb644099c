/*
 * Tests RotationObj as a steady spinner and as a swing between two rotations, RotateObject as a
 * delayed spinner that eases toward its per-frame angle, and RotationDelimitation as a logger of
 * its rotation. The spin tests measure a turn as the inverse of the earlier rotation times the
 * later one, which gives it in the object's own frame, and let CourseWorld.TurnAbout reduce it to
 * an angle about one axis.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Course;

/// <summary>Rotators: the steady spin rate, swing legs, the delayed per-frame spin and the tilt monitor.</summary>
public class RotatorTests
{
    [Theory]
    [InlineData(90f, 2f, 0f, 1f, 0f, 180f)]
    [InlineData(45f, 1f, 1f, 0f, 0f, 45f)]
    [InlineData(-30f, 2f, 0f, 0f, 1f, -60f)]
    public void ASteadySpinTurnsTheOtherObjectAboutItsOwnAxisAtAngleTimesDuration(float angle, float duration, float ax, float ay, float az, float degreesPerSecond)
    {
        using var w = new CourseWorld();
        var tilt = Rotations.Euler(20f, 30f, 0f);
        var turned = w.Object("Turned");
        turned.Transform.LocalRotation = tilt;
        var axis = new Vector3(ax, ay, az);
        var spinner = w.Add<RotationObj>("Spinner", r => (r.rotobj, r.rot, r.angle, r.duration) = (turned, axis, angle, duration));
        w.Step(30);

        // The turn is about the axis in the object's own frame: tilt × turn.
        var turn = Quaternion.Inverse(tilt) * turned.Transform.LocalRotation;
        // The rate is a product: angle 90 with duration 2 gives 180 degrees per second, so a
        // longer duration spins faster.
        Assert.Equal(degreesPerSecond * w.Now, CourseWorld.TurnAbout(turn, axis), 1);
        Assert.True(Rotations.Angle(turn, Rotations.AngleAxis(CourseWorld.TurnAbout(turn, axis), axis)) < 0.01f, "turned about another axis");
        // The spinner turns the object in rotobj and leaves its own transform alone.
        Assert.Equal(Quaternion.Identity, spinner.Transform.Rotation);
    }

    [Theory]
    [InlineData(1f, 2f, 2f)]
    [InlineData(2f, 2f, 1f)]
    public void ASwingLegLastsDurationOverAngleAndTurnsAtOnce(float angle, float duration, float leg)
    {
        using var w = new CourseWorld();
        // As the transform keeps them, so that arrival is an exact match.
        var start = Quaternion.Normalize(Rotations.Euler(0f, 0f, -40f));
        var end = Quaternion.Normalize(Rotations.Euler(0f, 0f, 40f));
        var swing = w.Add<RotationObj>("Swing", r => (r.repeatable, r.startRot, r.endRot, r.angle, r.duration) = (true, start, end, angle, duration));
        // The swing turns itself, and its scene object is at hand only once Add has returned.
        swing.rotobj = swing.SceneObject;
        var atEnds = new List<(float Time, bool End)>();
        // 3.3 legs leave room for three arrivals but not a fourth: with a leg of 2 seconds the run
        // lasts 6.6 and the arrivals fall near 2, 4 and 6.
        for (var i = 0; i < (int)(3.3f * leg / w.Dt); i++)
        {
            w.Step();
            var q = swing.Transform.LocalRotation;
            if (q == end) atEnds.Add((w.Now, true));
            else if (q == start) atEnds.Add((w.Now, false));
        }
        Assert.True(3 == atEnds.Count, string.Join(", ", atEnds));
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal(k % 2 == 0, atEnds[k].End);
            // Each leg may run up to one and a half frames over, and the overrun adds up: for the
            // third arrival with a leg of 1 the window is 3 - Dt to 3 + 4.5 Dt.
            Assert.InRange(atEnds[k].Time, (k + 1) * leg - w.Dt, (k + 1) * (leg + 1.5f * w.Dt));
        }
    }

    [Theory]
    [InlineData(1f, 1f)]       // already at its target: the same turn every frame
    [InlineData(0f, 2f)]       // eases in from still
    public void ADelayedSpinKeepsStillThenTurnsInItsOwnFrameByItsEasedAnglePerFrame(float start, float target)
    {
        using var w = new CourseWorld();
        var tilt = Rotations.Euler(30f, 0f, 0f);
        var spinner = w.Add<RotateObject>("Spinner", r => (r.RotateMulti, r.RotateOffset, r.m_delay) = (new Vector3(0f, start, 0f), new Vector3(0f, target, 0f), 3f));
        spinner.Transform.Rotation = tilt;
        // Read back because the check for stillness is exact and the transform may keep a slightly
        // different quaternion than it was given.
        tilt = spinner.Transform.Rotation;
        w.World.RunUntil(() => w.Now > 3f - w.Dt, 400);
        Assert.Equal(tilt, spinner.Transform.Rotation);

        // Stops on the frame of the first turn, so that turns[0] below is that very turn.
        w.World.RunUntil(() => spinner.Transform.Rotation != tilt, 3);
        var turns = new List<float>();
        var before = tilt;
        for (var i = 0; i < 120; i++)
        {
            var now = spinner.Transform.Rotation;
            var turn = Quaternion.Inverse(before) * now;
            // About the object's own up, not the world's.
            Assert.True(Rotations.Angle(turn, Rotations.AngleAxis(CourseWorld.TurnAbout(turn, Vector3.UnitY), Vector3.UnitY)) < 0.01f);
            turns.Add(CourseWorld.TurnAbout(turn, Vector3.UnitY));
            before = now;
            w.Step();
        }
        // The first turn closes one frame time's share of the gap; each later one closes the same share of what is left.
        Assert.Equal(start + (target - start) * w.Dt, turns[0], 3);
        for (var i = 1; i < turns.Count; i++) Assert.Equal(turns[i - 1] + (target - turns[i - 1]) * w.Dt, turns[i], 3);
        Assert.InRange(turns[^1], start - 1e-3f, target + 1e-3f);
    }

    [Fact]
    public void TheTiltMonitorLogsTheXOfItsLocalRotationEveryFrameAndChangesNothing()
    {
        using var w = new CourseWorld();
        var watched = w.Add<RotationDelimitation>("Watched");
        // The X logged is a quaternion component, not an angle: for -170 degrees it is sin(-85°),
        // about -0.996.
        var q = Rotations.Euler(-170f, 0f, 0f);
        watched.Transform.LocalRotation = q;
        w.Step(3);
        Assert.Equal(q.X, watched.delimitationRot);
        var expected = q.X.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(3, w.World.LogSink.Messages(LogLevel.Info).Count(m => m == expected));
        Assert.Equal(q, watched.Transform.LocalRotation);
    }
}
