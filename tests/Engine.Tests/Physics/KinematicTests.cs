/*
 * Checks that kinematic bodies carry, turn and push what touches them, whether they are moved
 * through their Transform, their velocities or MovePosition. A test builds its own PhysicsScene,
 * starts a movement and compares poses after a counted number of steps. TransformMover writes the
 * Transform in the frame callback, while PinnedSpinner sets the spin in the physics step and puts
 * the position back in the frame callback. The expected numbers rest on a step of 0.02 seconds, so
 * 50 steps make one second.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class KinematicTests
{
    private const float Dt = TimeState.FixedStep;

    [Fact]
    public void PlatformMovedByItsTransformCarriesABoxStandingOnIt()
    {
        using var s = new PhysicsScene();
        var platform = s.Box(new Vector3(0f, 0f, 0f), new Vector3(6f, 0.2f, 6f), kinematic: true, name: "Platform");
        var box = s.Box(new Vector3(0f, 0.6f, 0f));
        s.Step(100);
        // The platform's top is at 0.1 and the box is half a unit from centre to face, so it rests
        // at 0.6.
        Assert.InRange(box.Transform.Position.Y, 0.58f, 0.61f);
        // Both fell asleep; moving the platform must wake them.
        Assert.True(box.IsSleeping);

        platform.SceneObject.AddComponent<TransformMover>().velocity = new Vector3(1f, 0f, 0f);
        s.Step(100);

        // 100 steps of 0.02 seconds at 1 unit a second make 2 units. The box may lag by up to 0.3,
        // since it has to be dragged up to speed by contact.
        Assert.Equal(2f, platform.Transform.Position.X, 2);
        Assert.InRange(box.Transform.Position.X, 1.7f, 2.05f);
        Assert.InRange(box.Transform.Position.Y, 0.58f, 0.61f);
        Assert.InRange(box.Velocity.X, 0.9f, 1.1f);
    }

    [Fact]
    public void RotatingPlatformTurnsWhatStandsOnIt()
    {
        using var s = new PhysicsScene();
        var disc = s.Box(Vector3.Zero, new Vector3(8f, 0.2f, 8f), kinematic: true, name: "Disc");
        var box = s.Box(new Vector3(2.5f, 0.6f, 0f));
        s.Step(30);
        disc.SceneObject.AddComponent<TransformMover>().spinDegrees = new Vector3(0f, 45f, 0f);
        s.Step(100);

        // Two seconds at 45 degrees a second: a quarter turn; the box rode along, give or take some slip.
        Assert.True(Rotations.Angle(Rotations.AngleAxis(90f, Vector3.UnitY), disc.Transform.Rotation) < 0.5f);
        var p = box.Transform.Position;
        // A positive turn about +Y takes +X towards -Z, hence the negated Z. The box starts at
        // angle 0 and would reach 90 if it never slipped.
        var angle = MathF.Atan2(-p.Z, p.X) * Mathx.Rad2Deg;
        Assert.InRange(angle, 70f, 92f);
    }

    [Fact]
    public void WallMovedByItsTransformPushesABoxInItsWay()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var wall = s.Box(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 4f), kinematic: true, name: "Wall");
        var box = s.Box(new Vector3(3f, 0.5f, 0f));
        s.Step(20);
        wall.SceneObject.AddComponent<TransformMover>().velocity = new Vector3(2f, 0f, 0f);

        // Starting at zero leaves out the steps before contact, when the overlap is negative: at
        // first it is 0.25 - 2.5 = -2.25.
        var deepest = 0f;
        for (var i = 0; i < 150; i++)
        {
            s.Step();
            // Wall face at wall.x + 0.25, box face at box.x - 0.5.
            deepest = MathF.Max(deepest, wall.Transform.Position.X + 0.25f - (box.Transform.Position.X - 0.5f));
        }
        // 150 steps at 2 units a second make 6 units, which puts the wall's face at 6.25 and a box
        // just touching it at 6.75.
        Assert.Equal(6f, wall.Transform.Position.X, 2);
        Assert.True(box.Transform.Position.X > 6.5f, $"box at {box.Transform.Position}");
        Assert.True(deepest < 0.1f, $"the wall sank {deepest} into the box");
    }

    [Fact]
    public void KinematicBodyMovedByVelocityShowsOnItsTransform()
    {
        using var s = new PhysicsScene();
        var k = s.Box(Vector3.Zero, kinematic: true);
        k.Velocity = new Vector3(0f, 0f, 3f);
        k.AngularVelocity = new Vector3(0f, 0f, 2f);
        s.Step(50);
        // One second at 3 units and 2 radians a second: the step must write both results back to
        // the Transform and leave the set velocity as it was.
        Assert.Equal(3f, k.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0f, 0f, 3f), k.Velocity);
        Assert.True(Rotations.Angle(Rotations.AngleAxis(2f * Mathx.Rad2Deg, Vector3.UnitZ), k.Transform.Rotation) < 0.5f);
    }

    /// <summary>
    /// Turns a body in place. The position found on the first frame is written back each frame, so
    /// a body that drifted would be returned to its start, and the spin is set anew each physics
    /// step so that contacts cannot wear it down.
    /// </summary>
    private sealed class PinnedSpinner : Behaviour
    {
        public Rigidbody body = null!;
        public Vector3 start;

        protected internal override void OnFirstFrame()
        {
            body = GetComponent<Rigidbody>()!;
            start = Transform.LocalPosition;
        }

        protected internal override void OnFrame() => Transform.LocalPosition = start;

        protected internal override void OnPhysicsStep() => body.AngularVelocity = new Vector3(0f, 0f, 2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PinnedSwingerTurnsAboutItsOriginAndKnocksARunner(bool kinematic)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // An arm hanging 2.5 units down from its pivot; turning about +Z swings its lower end towards +X.
        var o = new SceneObject("Swinger");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = false;
        rb.Mass = 50f;
        rb.Constraints = BodyConstraints.FreezePosition;
        var arm = o.AddComponent<BoxCollider>();
        arm.Size = new Vector3(0.3f, 2.5f, 0.3f);
        // Half the arm's length below the origin, so its upper end sits on the pivot and its lower
        // end hangs at y = 0.5, low enough to hit the runner.
        arm.Center = new Vector3(0f, -1.25f, 0f);
        o.AddComponent<PinnedSpinner>();
        s.Runtime.Spawn(o);
        var runner = s.Runner(new Vector3(1.4f, 0f, 0f));

        // Five steps at 2 radians a second turn the arm by 0.2 radians. Its lower end is then near
        // x = 0.65, short of the runner's side at 1.1, so the runner must not have moved yet.
        s.Step(5);
        Assert.Equal(new Vector3(0f, 3f, 0f), o.Transform.Position);
        var expected = Rotations.AngleAxis(0.2f * Mathx.Rad2Deg, Vector3.UnitZ);
        Assert.True(Rotations.Angle(expected, o.Transform.Rotation) < 0.5f, $"turned to {o.Transform.EulerAngles}");
        Assert.Equal(1.4f, runner.Transform.Position.X, 2);

        s.Step(45);
        Assert.Equal(new Vector3(0f, 3f, 0f), o.Transform.Position);
        Assert.True(runner.Transform.Position.X > 2f, $"the arm did not knock the runner away: it is at {runner.Transform.Position}");
    }

    [Fact]
    public void MovePositionGlidesAKinematicBodyDuringTheNextStep()
    {
        using var s = new PhysicsScene();
        var k = s.Box(Vector3.Zero, kinematic: true);
        k.MovePosition(new Vector3(0.1f, 0f, 0f));
        // The call only sets a target; the Transform stays put until a step runs. The second step
        // below shows that the move is used up and not repeated.
        Assert.Equal(0f, k.Transform.Position.X);
        s.Step();
        Assert.Equal(0.1f, k.Transform.Position.X, 4);
        Assert.Equal(Vector3.Zero, k.Velocity);
        s.Step();
        Assert.Equal(0.1f, k.Transform.Position.X, 4);
    }
}
