/*
 * Checks how a rigid body moves: gravity, forces, torque, drag, sleeping, frozen rotation,
 * kinematic release and teleports. Each test builds a scene, advances it by fixed steps and
 * compares the result with a value worked out by hand from the step length and gravity. Two helper
 * behaviours push bodies from inside engine callbacks, because the step in which such a push takes
 * effect is part of what is tested.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Expected values are written in terms of the engine's own step, while gravity is repeated
    /// here by hand and has to match the world's. The step is 0.02 s, so 50 steps make one second.
    /// </summary>
    private const float Dt = TimeState.FixedStep;
    private const float G = 9.81f;

    [Fact]
    public void DroppedBoxComesToRestOnTheFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0f, 3f, 0f));
        // The tilt about several axes makes the box land on a corner or edge, so it has to tumble
        // before it can rest.
        box.Transform.Rotation = Rotations.Euler(20f, 35f, 10f);
        var log = box.SceneObject.AddComponent<ContactLog>();

        s.Step(250);

        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        Assert.True(box.IsSleeping);
        // It landed on an edge and settled on a face: one of its axes points straight up.
        var up = box.Transform.Up;
        var right = box.Transform.Right;
        var forward = box.Transform.Forward;
        // Absolute values are used because the box may settle on any of its six faces. A value of
        // 0.999 allows about 2.6 degrees of tilt.
        var best = MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(right.Y), MathF.Abs(forward.Y)));
        Assert.True(best > 0.999f, $"resting tilted: up {up}, right {right}, forward {forward}");
        // Rocking from edge to face must count as one unbroken contact, with no end and second
        // begin.
        Assert.Equal(["begin Floor"], log.Events);
    }

    [Fact]
    public void GravityActsFromTheFirstStepAndStopsAtOnceWhenSwitchedOff()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector3(0f, 10f, 0f));
        s.Step();
        // One step of gravity is -9.81 * 0.02 = -0.1962, so the first step may not be skipped;
        // after ten steps it is -1.962.
        Assert.Equal(-G * Dt, ball.Velocity.Y, 4);
        s.Step(9);
        Assert.Equal(-G * Dt * 10, ball.Velocity.Y, 3);

        ball.UseGravity = false;
        var vy = ball.Velocity.Y;
        s.Step(10);
        Assert.Equal(vy, ball.Velocity.Y, 4);
    }

    /// <summary>
    /// Delivers one push to a body at a chosen step, either from the physics step callback or from
    /// the frame callback.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Rigidbody body = null!;
        public Vector3 amount;
        public ForceMode mode;
        public bool fromFrame;
        public int atStep = 5;
        public bool torque;
        private int steps;

        protected internal override void OnPhysicsStep()
        {
            // The count goes up even when the push comes from OnFrame, which reads it. That relies
            // on one frame per step: a second frame at the same count would push again.
            if (++steps == atStep && !fromFrame) Push();
        }

        protected internal override void OnFrame()
        {
            if (steps == atStep && fromFrame) Push();
        }

        private void Push()
        {
            if (torque) body.AddTorque(amount, mode);
            else body.AddForce(amount, mode);
        }
    }

    /// <summary>
    /// Expected changes for one 0.02 s step: Force gives 700 * 0.02 / 1 = 14, or 0.2 for mass 70;
    /// Impulse gives 10 / 4 = 2.5; Acceleration ignores mass, 50 * 0.02 = 1; VelocityChange is
    /// applied as it stands.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode.Force, 700f, 14f, false)]
    [InlineData(70f, ForceMode.Force, 700f, 0.2f, false)]
    [InlineData(70f, ForceMode.Force, 700f, 0.2f, true)]
    [InlineData(4f, ForceMode.Impulse, 10f, 2.5f, false)]
    [InlineData(4f, ForceMode.Acceleration, 50f, 1f, true)]
    [InlineData(4f, ForceMode.VelocityChange, 3f, 3f, false)]
    public void ForceChangesVelocityInTheVeryNextStepOnly(float mass, ForceMode mode, float up, float expectedChange, bool fromFrame)
    {
        using var s = new PhysicsScene();
        var body = s.Ball(new Vector3(0f, 50f, 0f), mass: mass);
        var pusher = s.World.Create<Pusher>("Pusher", p =>
        {
            p.body = body;
            p.amount = new Vector3(0f, up, 0f);
            p.mode = mode;
            p.fromFrame = fromFrame;
        });
        // A push from a frame callback comes after that frame's step, so it acts one step after a push from a step callback.
        var pushStep = fromFrame ? pusher.atStep + 1 : pusher.atStep;
        // The starting velocity takes index 0, so that index k lines up with step k.
        var velocities = new List<float> { body.Velocity.Y };
        // Two steps are run beyond the push, to show that the force does not linger.
        for (var i = 0; i < pushStep + 2; i++)
        {
            s.Step();
            velocities.Add(body.Velocity.Y);
        }

        // velocities[k] is the velocity after step k; the push acts in step pushStep and in no other.
        for (var k = 1; k < velocities.Count; k++)
        {
            var change = velocities[k] - velocities[k - 1];
            // Gravity contributes in each step, so the push has to appear as an addition to it.
            var expected = -G * Dt + (k == pushStep ? expectedChange : 0f);
            Assert.True(MathF.Abs(change - expected) < 1e-3f, $"step {k}: velocity changed by {change}, expected {expected}");
        }
    }

    [Fact]
    public void JumpPadForceFromCollisionBeginActsInTheNextStep()
    {
        using var s = new PhysicsScene();
        var pad = s.Floor(name: "Pad");
        pad.SceneObject.Tag = "JumpPad";
        var runner = s.Runner(new Vector3(0f, 0.5f, 0f), mass: 1f);
        var launcher = runner.SceneObject.AddComponent<PadLauncher>();

        // The wait ends on the step in which the callback fires, so the velocity read next does
        // not contain the push yet.
        s.World.RunUntil(() => launcher.launchedAtStep > 0, 100, "landing on the pad");
        var before = runner.Velocity.Y;
        s.Step();
        // The push adds 700 * 0.02 / 1 = 14 and gravity takes off 0.1962 in that same step.
        Assert.Equal(before + 700f * Dt / 1f - G * Dt, runner.Velocity.Y, 2);
    }

    /// <summary>
    /// Throws its own body upwards when it lands on an object tagged JumpPad. The recorded step
    /// number doubles as the signal that the launch has happened, since it stays 0 until then.
    /// </summary>
    private sealed class PadLauncher : Behaviour
    {
        public long launchedAtStep;

        protected internal override void OnCollisionBegin(Collision collision)
        {
            if (!collision.SceneObject.CompareTag("JumpPad")) return;
            GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 700f, 0f));
            launchedAtStep = Time.PhysicsStepCount;
        }
    }

    /// <summary>
    /// Force acts for one step, so its angular impulse is 2 * 0.02 = 0.04. Impulse is divided by
    /// the inertia, which is 6 * (1 + 1) / 12 = 1 here, and VelocityChange sets the change
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 2f * Dt)]
    [InlineData(ForceMode.Impulse, 0.5f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 1.5f, 1.5f)]
    public void TorqueChangesSpinByInverseInertia(ForceMode mode, float torque, float angularImpulseOrChange)
    {
        using var s = new PhysicsScene();
        // A unit cube of mass 6 has inertia 1 about each axis, so spin change equals angular impulse.
        var box = s.Box(new Vector3(0f, 20f, 0f), mass: 6f);
        box.UseGravity = false;
        // The push comes in step 1 and two more steps follow, so angular drag would eat into the
        // spin before it is read.
        box.AngularDrag = 0f;
        s.World.Create<Pusher>("Pusher", p =>
        {
            p.body = box;
            p.amount = new Vector3(0f, torque, 0f);
            p.mode = mode;
            p.torque = true;
            p.atStep = 1;
        });
        s.Step(3);
        Assert.Equal(angularImpulseOrChange, box.AngularVelocity.Y, 3);
        Assert.Equal(0f, box.AngularVelocity.X, 4);
    }

    [Fact]
    public void AngularVelocityTurnsAboutWorldAxesInRadiansPerSecond()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0f, 20f, 0f));
        box.UseGravity = false;
        box.AngularDrag = 0f;
        box.AngularVelocity = new Vector3(0f, 1f, 0f);
        s.Step(50);
        // Fifty steps at 1 rad/s make one radian, converted because AngleAxis takes degrees: about
        // 57.3.
        var expected = Rotations.AngleAxis(Mathx.Rad2Deg * 1f, Vector3.UnitY);
        Assert.True(Rotations.Angle(expected, box.Transform.Rotation) < 0.5f,
            $"turned to {box.Transform.EulerAngles}, expected {Rotations.ToEuler(expected)}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void RunnerWithFrozenRotationStaysUprightWhenStruckOffCentre(bool frozen, bool expectTilt)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var runner = s.Runner(Vector3.Zero);
        runner.FreezeRotation = frozen;
        // Half a second lets the runner settle, so the start position is not one taken in
        // mid-fall.
        s.Step(25);
        var start = runner.Transform.Position;

        // A heavy box thrown at its shoulder, off to one side, and a shove at head height.
        var box = s.Box(new Vector3(3f, 1.5f, 0.25f), new Vector3(0.4f, 0.4f, 0.4f), mass: 40f);
        // Without gravity the box flies level and stays at shoulder height. It covers the 3 units
        // at speed 10 in about 0.3 s, well inside the 100 steps.
        box.UseGravity = false;
        box.Velocity = new Vector3(-10f, 0f, 0f);
        runner.AddForceAtPosition(new Vector3(0f, 0f, 60f), start + new Vector3(0.2f, 1.7f, 0f), ForceMode.Impulse);
        s.Step(100);

        var tilt = Rotations.Angle(Quaternion.Identity, runner.Transform.Rotation);
        // Guards against an empty pass: a runner that nothing touched would stay upright too.
        Assert.True(Vector3.Distance(start, runner.Transform.Position) > 0.2f, "the runner was never struck");
        if (expectTilt)
        {
            Assert.True(tilt > 10f, $"a free capsule should have toppled, tilt {tilt}");
            return;
        }
        Assert.True(tilt < 0.01f, $"tilted {tilt} degrees");
        // Frozen axes must hold exactly zero spin, not just a small one, or tilt would build up
        // over a long run.
        Assert.Equal(Vector3.Zero, runner.AngularVelocity);
    }

    [Fact]
    public void RunnersNeverSleepOtherBodiesDo()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var runner = s.Runner(new Vector3(-3f, 0f, 0f));
        var box = s.Box(new Vector3(3f, 0.5f, 0f));
        s.Step(200);
        Assert.False(runner.IsSleeping);
        Assert.True(box.IsSleeping);
        // The push has to wake the body as well as move it. The limit of 4 rather than 5 leaves
        // room for friction during the step.
        box.AddForce(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        s.Step();
        Assert.False(box.IsSleeping);
        Assert.True(box.Velocity.Z > 4f, $"a sleeping body took no push: {box.Velocity}");
    }

    [Fact]
    public void ReleasedKinematicBallFallsAndLands()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        ball.IsKinematic = true;
        s.Step(30);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);

        ball.IsKinematic = false;
        s.Step();
        // The release must start from rest: velocity saved up during the 30 kinematic steps would
        // show here as more than one step of gravity.
        Assert.Equal(-G * Dt, ball.Velocity.Y, 3);
        s.Step(150);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }

    /// <summary>
    /// With drag 1 the speed after one second is near 10 / e = 3.68. The range is wide enough for
    /// per-step damping too, such as 10 * 0.98^50 = 3.64.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(1f, 3.4f, 3.9f)]
    public void DragSlowsAFreeBody(float drag, float min, float max)
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0f, 20f, 0f));
        box.UseGravity = false;
        box.Drag = drag;
        box.Velocity = new Vector3(10f, 0f, 0f);
        s.Step(50);
        Assert.InRange(box.Velocity.X, min - 1e-3f, max + 1e-3f);
    }

    [Fact]
    public void TransformOfDynamicBodyShowsEachStepAndSettingItTeleportsKeepingVelocity()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector3(0f, 10f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(2f, 0f, 0f);
        s.Step(10);
        Assert.Equal(0.4f, ball.Transform.Position.X, 4);

        ball.Transform.Position = new Vector3(-5f, 3f, 1f);
        // The body's position is read before any step, so the teleport must reach it at once.
        Assert.Equal(new Vector3(-5f, 3f, 1f), ball.Position);
        s.Step();
        // One further step carries it 2 * 0.02 = 0.04 along X, from -5 to -4.96, which shows the
        // velocity survived the move.
        Assert.Equal(-5f + 2f * Dt, ball.Transform.Position.X, 4);
        Assert.Equal(2f, ball.Velocity.X, 4);
    }
}
