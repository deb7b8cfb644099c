/*
 * Checks that trigger volumes report overlaps as one enter and one exit, to both sides, without
 * pushing anything. Each test adds ContactLog components to the objects, steps the scene a fixed
 * number of times and compares the recorded strings, which hold the event and the other object's
 * name. The ways of getting in and out differ: falling, moving by transform, teleporting, walking,
 * moving the trigger itself, and switching either side off and on.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class TriggerTests
{
    public enum Visitor { FallingBall, KinematicMovedByTransform, TeleportedBall, RunnerWalkingThrough, TriggerMovedOverSleepingBall }

    [Theory]
    [InlineData(Visitor.FallingBall)]
    [InlineData(Visitor.KinematicMovedByTransform)]
    [InlineData(Visitor.TeleportedBall)]
    [InlineData(Visitor.RunnerWalkingThrough)]
    [InlineData(Visitor.TriggerMovedOverSleepingBall)]
    public void TriggerReportsOneEnterAndOneExit(Visitor visitor)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var trigger = s.Trigger(new Vector3(0f, 3f, 0f), new Vector3(2f, 2f, 2f), "Checkpoint");
        var triggerLog = trigger.SceneObject.AddComponent<ContactLog>();
        Rigidbody body;
        switch (visitor)
        {
            case Visitor.FallingBall:
                body = s.Ball(new Vector3(0f, 6f, 0f), 0.3f);
                break;
            // Moved through its transform and not by forces, from x = -4 across a trigger that
            // spans -1 to 1.
            case Visitor.KinematicMovedByTransform:
                body = s.Box(new Vector3(-4f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
                body.SceneObject.AddComponent<TransformMover>().velocity = new Vector3(4f, 0f, 0f);
                break;
            // Starts on the floor far to the side; the loop below puts it inside and takes it out
            // again.
            case Visitor.TeleportedBall:
                body = s.Ball(new Vector3(10f, 0.3f, 0f), 0.3f);
                break;
            case Visitor.RunnerWalkingThrough:
                // Lowered to span y = 0 to 2, so that a runner on the floor walks through it.
                trigger.SceneObject.Transform.Position = new Vector3(0f, 1f, 0f);
                body = s.Runner(new Vector3(-4f, 0f, 0f));
                break;
            default:
                // Starts clear of the ball, so the overlap comes from the trigger's movement
                // alone.
                trigger.SceneObject.Transform.Position = new Vector3(-6f, 1f, 0f);
                body = s.Ball(new Vector3(0f, 0.3f, 0f), 0.3f);
                break;
        }
        var bodyLog = body.SceneObject.AddComponent<ContactLog>();

        for (var i = 0; i < 150; i++)
        {
            // Y = 3 is the middle of the trigger. Turning gravity off one step later keeps the
            // ball from dropping out before step 40, when it is put at 8, well above the top at 4.
            if (visitor == Visitor.TeleportedBall && i == 20) body.Transform.Position = new Vector3(0f, 3f, 0f);
            if (visitor == Visitor.TeleportedBall && i == 21) body.UseGravity = false;
            if (visitor == Visitor.TeleportedBall && i == 40) body.Transform.Position = new Vector3(0f, 8f, 0f);
            // Only X is driven; the vertical speed stays with the simulation.
            if (visitor == Visitor.RunnerWalkingThrough) body.Velocity = new Vector3(3f, body.Velocity.Y, 0f);
            // Eighty steps of 0.1 carry the trigger from x = -6 to 2. Its trailing side ends at 1,
            // past the ball's edge at 0.3, so the exit falls within the run.
            if (visitor == Visitor.TriggerMovedOverSleepingBall && i >= 70)
                trigger.SceneObject.Transform.Position += new Vector3(0.1f, 0f, 0f);
            // Checked just before the trigger starts to move; with an awake ball the case would
            // prove nothing about sleeping bodies.
            if (visitor == Visitor.TriggerMovedOverSleepingBall && i == 69) Assert.True(body.IsSleeping);
            s.Step();
        }

        // The trigger's whole log is compared, so an event about the floor would fail too. The
        // body's log is narrowed to the checkpoint first.
        Assert.Equal(["enter Ball", "exit Ball"], Strip(triggerLog.Events, body.SceneObject.Name));
        Assert.Equal(["enter Checkpoint", "exit Checkpoint"], bodyLog.Events.Where(e => e.Contains("Checkpoint")).ToList());
        // The ball has to fall through the trigger and come to rest on the floor at its radius,
        // 0.3.
        if (visitor == Visitor.FallingBall)
            Assert.InRange(body.Transform.Position.Y, 0.27f, 0.31f);
        if (visitor == Visitor.RunnerWalkingThrough)
            Assert.True(body.Transform.Position.X > 3f, $"the trigger held the runner back at {body.Transform.Position}");
    }

    /// <summary>
    /// Puts "Ball" in place of the visitor's own name, so one expected list serves all the cases.
    /// </summary>
    private static List<string> Strip(List<string> events, string name) => events.Select(e => e.Replace(name, "Ball")).ToList();

    [Fact]
    public void BodyAsleepInsideATriggerStaysInside()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var trigger = s.Trigger(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        var log = trigger.SceneObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 1f, 0f), 0.3f);
        // Long enough for the ball to settle and sleep. Falling asleep must bring neither an exit
        // nor a second enter.
        s.Step(200);
        Assert.True(ball.IsSleeping);
        Assert.Equal(["enter Ball"], log.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeactivatingEitherSideExitsAndReactivatingEntersAgain(bool deactivateTrigger)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var trigger = s.Trigger(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        var triggerLog = trigger.SceneObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 0.3f, 0f), 0.3f);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        s.Step(5);
        var gone = deactivateTrigger ? trigger.SceneObject : ball.SceneObject;
        gone.SetActive(false);
        s.Step(5);
        gone.SetActive(true);
        s.Step(5);
        // The log read is the one on the side that stays active, which has to hear of the other's
        // leaving and return.
        var survivor = deactivateTrigger ? ballLog : triggerLog;
        var name = deactivateTrigger ? "Trigger" : "Ball";
        Assert.Equal([$"enter {name}", $"exit {name}", $"enter {name}"], survivor.Events.Where(e => !e.Contains("Floor")).ToList());
    }

    [Fact]
    public void TriggerOnAMovingBodyFindsStaticColliders()
    {
        using var s = new PhysicsScene();
        var wall = s.Floor(name: "Wall");
        // The floor helper supplies a collider without a moving body; moved and resized, it serves
        // as a wall one unit thick.
        wall.SceneObject.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.Size = new Vector3(1f, 4f, 4f);
        var wallLog = wall.SceneObject.AddComponent<ContactLog>();
        // A kinematic carrier with a sensor child, slid through the wall by its transform.
        var carrier = s.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), kinematic: true, name: "Carrier");
        var sensor = new SceneObject("Sensor");
        // The sensor gets no Rigidbody of its own and moves with the carrier as its child.
        sensor.Transform.SetParent(carrier.Transform, keepWorldPose: false);
        sensor.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        var carrierLog = carrier.SceneObject.AddComponent<ContactLog>();
        s.Runtime.Spawn(sensor);
        carrier.SceneObject.AddComponent<TransformMover>().velocity = new Vector3(5f, 0f, 0f);
        s.Step(100);

        Assert.Equal(["enter Wall", "exit Wall"], sensorLog.Events);
        // The child trigger's events reach the carrier's log as well, once each, while the wall
        // names the sensor and not the carrier.
        Assert.Equal(["enter Wall", "exit Wall"], carrierLog.Events);
        Assert.Equal(["enter Sensor", "exit Sensor"], wallLog.Events);
    }

    [Fact]
    public void TriggerHasNoContactResponse()
    {
        // There is no floor here, so only the trigger could stop the ball before it gets below -2.
        using var s = new PhysicsScene();
        var trigger = s.Trigger(new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        trigger.SceneObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 3f, 0f), 0.3f);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        s.Step(60);
        Assert.True(ball.Transform.Position.Y < -2f, "the ball landed on a trigger");
        Assert.Equal(0, log.Begins);
        Assert.Equal(1, log.Enters);
    }
}
