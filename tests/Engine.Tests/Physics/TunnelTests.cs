/*
 * Checks that fast balls do not pass through a floor 0.05 thick, and that a ball dropped from low
 * down settles where it landed. The Discrete row is the control: it must fall through, which shows
 * that the drop is fast enough to need continuous detection.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class TunnelTests
{
    [Theory]
    [InlineData(0.1f, CollisionDetection.Auto, false)]
    [InlineData(0.25f, CollisionDetection.Auto, false)]
    [InlineData(0.6f, CollisionDetection.Auto, false)]
    [InlineData(0.1f, CollisionDetection.Discrete, true)]
    public void FastSphereDroppedFromThirtyUnitsStaysOnAThinFloor(float radius, CollisionDetection detection, bool tunnels)
    {
        using var s = new PhysicsScene();
        s.Floor(top: 0f, thickness: 0.05f, width: 6f);
        var ball = s.Ball(new Vector3(0.3f, 30f, -0.2f), radius);
        ball.CollisionDetection = detection;
        var lowest = float.MaxValue;
        for (var i = 0; i < 200; i++)
        {
            s.Step();
            // Tracked every step, because a ball that sank in and was pushed back out would look
            // right at the end.
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        if (tunnels)
        {
            Assert.True(ball.Transform.Position.Y < -1f, "without continuous detection the ball was expected to pass through");
            return;
        }
        Assert.True(lowest > radius * 0.5f, $"the ball sank to {lowest}");
        // For radius 0.1 the centre must rest between 0.08 and 0.11.
        Assert.InRange(ball.Transform.Position.Y, radius - 0.02f, radius + 0.01f);
    }

    [Fact]
    public void RestingBallStaysPutAndSleeps()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0f, 1f, 0f), 0.3f);
        s.Step(200);
        Assert.True(ball.IsSleeping);
        // Only X and Z count, since the drop itself changes Y.
        Assert.True(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Z).Length() < 0.02f, $"rolled away to {ball.Transform.Position}");
    }
}
