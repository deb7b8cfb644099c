/*
 * Checks the collision callbacks and the contact response behind them. Logging behaviours on the
 * objects record begin and end events by the other object's name, and the tests compare those
 * records after stepping, teleporting, disabling or destroying one side. Event counts matter as
 * much as their presence, because a pair of bodies should report one begin and one end however
 * many colliders touch. The last tests measure bounce and sliding instead.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A body made of several child boxes, laid out along X, each child logging its callbacks.</summary>
    private static (Rigidbody Body, ContactLog Log, List<ContactLog> Parts) Compound(PhysicsScene s, string name, Vector3 at,
        float[] xs, Vector3 partSize, bool kinematic = false)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        // The one Rigidbody sits on the root, so the child boxes belong to a single body while
        // each child keeps its own log.
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        var log = root.AddComponent<ContactLog>();
        var parts = new List<ContactLog>();
        for (var i = 0; i < xs.Length; i++)
        {
            var part = new SceneObject($"{name}{i}");
            part.Transform.SetParent(root.Transform, keepWorldPose: false);
            part.Transform.LocalPosition = new Vector3(xs[i], 0f, 0f);
            part.AddComponent<BoxCollider>().Size = partSize;
            parts.Add(part.AddComponent<ContactLog>());
        }
        // Spawning comes last, so the whole hierarchy enters the physics complete rather than box
        // by box.
        s.Runtime.Spawn(root);
        return (rb, log, parts);
    }

    private static int Count(ContactLog log, string what) => log.Events.Count(e => e == what);

    [Fact]
    public void BodiesWithSeveralCollidersBeginAndEndOncePerPair()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Lower's boxes span -1.175 to -0.425, -0.375 to 0.375 and 0.425 to 1.175. Upper's span
        // -1.1 to -0.1 and 0.1 to 1.1, so each rests on two of them, and four touching collider
        // pairs must count as one collision.
        var (lower, lowerLog, lowerParts) = Compound(s, "Lower", new Vector3(0f, 0.25f, 0f), [-0.8f, 0f, 0.8f], new Vector3(0.75f, 0.5f, 2f));
        var (upper, upperLog, upperParts) = Compound(s, "Upper", new Vector3(0f, 1.5f, 0f), [-0.6f, 0.6f], new Vector3(1f, 0.5f, 1f));
        s.Step(80);
        // Lower's top is at 0.5 and Upper's half height is 0.25, so it should rest near 0.75.
        Assert.InRange(upper.Transform.Position.Y, 0.7f, 0.76f);

        Assert.Equal(1, Count(upperLog, "begin Lower"));
        Assert.Equal(1, Count(lowerLog, "begin Upper"));
        Assert.Equal(1, Count(lowerLog, "begin Floor"));
        // The child whose collider touched first hears it too, and only that one.
        Assert.Equal(1, upperParts.Sum(p => Count(p, "begin Lower")));
        Assert.Equal(1, lowerParts.Sum(p => Count(p, "begin Upper")));

        // The teleport parts the bodies without any sliding or separating motion, and the contact
        // must still end.
        upper.Transform.Position = new Vector3(0f, 6f, 0f);
        s.Step(3);
        Assert.Equal(1, Count(upperLog, "end Lower"));
        Assert.Equal(1, Count(lowerLog, "end Upper"));
        Assert.Equal(1, upperParts.Sum(p => Count(p, "end Lower")));
        // Lower has not moved, so its contact with the floor must be unaffected by losing Upper.
        Assert.Equal(0, Count(lowerLog, "end Floor"));
        s.Step(60);
        // The drop from 6 back to 0.75 takes about 1.03 s, or 52 steps, so the second landing
        // falls within the 60.
        Assert.Equal(2, Count(upperLog, "begin Lower"));
    }

    [Fact]
    public void TeleportedBodyEndsItsOldContactsAndBeginsNewOnes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var shelf = s.Floor(top: 10f, thickness: 0.2f, width: 4f, name: "Shelf");
        shelf.SceneObject.Transform.Position = new Vector3(20f, 9.9f, 0f);
        var box = s.Box(new Vector3(0f, 0.5f, 0f));
        var log = box.SceneObject.AddComponent<ContactLog>();
        s.Step(20);
        Assert.Equal(["begin Floor"], log.Events);

        // The shelf's top is at 10, so the box arrives already touching it and the new contact can
        // begin within three steps.
        box.Transform.Position = new Vector3(20f, 10.5f, 0f);
        s.Step(3);
        // The old contact has to end before the new one begins; the list comparison checks the
        // order as well as the events.
        Assert.Equal(["begin Floor", "end Floor", "begin Shelf"], log.Events);
        s.Step(30);
        Assert.Equal(3, log.Events.Count);
        Assert.InRange(box.Transform.Position.Y, 10.45f, 10.51f);
    }

    public enum Removal { DeactivateBody, DestroyBody, DisableCollider, DeactivateFloor, DestroyFloor }

    [Theory]
    [InlineData(Removal.DeactivateBody)]
    [InlineData(Removal.DestroyBody)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateFloor)]
    [InlineData(Removal.DestroyFloor)]
    public void RemovingEitherObjectEndsTheCollision(Removal removal)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var box = s.Box(new Vector3(0f, 0.5f, 0f));
        var boxLog = box.SceneObject.AddComponent<ContactLog>();
        // The box is left to fall asleep first, so each removal has to end a contact between
        // bodies that are at rest.
        s.Step(80);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, boxLog.Begins);
        Assert.Equal(1, floorLog.Begins);

        switch (removal)
        {
            case Removal.DeactivateBody: box.SceneObject.SetActive(false); break;
            case Removal.DestroyBody: s.Runtime.Destroy(box.SceneObject); break;
            case Removal.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateFloor: floor.SceneObject.SetActive(false); break;
            case Removal.DestroyFloor: s.Runtime.Destroy(floor.SceneObject); break;
        }
        s.Step(3);

        var floorGone = removal is Removal.DeactivateFloor or Removal.DestroyFloor;
        // The log read is the one on the object that was not removed, as that side must be told
        // when its partner goes.
        var survivor = floorGone ? boxLog : floorLog;
        Assert.Equal(1, survivor.Ends);
        // Disabling a collider leaves both objects active, so here the box's own log must hear the
        // end as well.
        if (removal == Removal.DisableCollider) Assert.Equal(1, boxLog.Ends);
        if (floorGone)
        {
            // The box was asleep, so losing its support has to wake it. In 33 steps, or 0.66 s, it
            // would fall about 2 units, well past -0.5.
            s.Step(30);
            Assert.True(box.Transform.Position.Y < -0.5f, "the box should fall once the floor is gone");
        }
    }

    [Fact]
    public void ReactivatedObjectBeginsAgain()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var box = s.Box(new Vector3(0f, 0.5f, 0f));
        s.Step(20);
        box.SceneObject.SetActive(false);
        s.Step(5);
        box.SceneObject.SetActive(true);
        s.Step(5);
        // The floor's log is used because the floor stays active throughout. Switching the box off
        // must end the contact, so that switching it on again counts as a new one.
        Assert.Equal(["begin Box", "end Box", "begin Box"], floorLog.Events);
    }

    [Fact]
    public void CollisionReportsTheOtherObjectNormalAndPoints()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(2f, 1f, 0f), radius: 0.5f);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        var probe = ball.SceneObject.AddComponent<CollisionProbe>();
        s.Step(40);

        Assert.Same(floor.SceneObject, ballLog.LastOther);
        Assert.Same(ball.SceneObject, floorLog.LastOther);
        // The normal points towards the object receiving the callback: up for the ball, down for
        // the floor.
        Assert.True(Vector3.Distance(Vector3.UnitY, ballLog.LastNormal) < 1e-3f, $"ball side normal {ballLog.LastNormal}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, floorLog.LastNormal) < 1e-3f, $"floor side normal {floorLog.LastNormal}");
        Assert.True(probe.points.Count >= 1);
        // A ball at x = 2 touches the floor straight below its centre, at (2, 0, 0).
        Assert.All(probe.points, p => Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), p) < 0.1f, $"contact point {p}"));
        Assert.Same(floor, probe.collider);
        // The floor has no body, so the collision names its collider but gives null for the
        // Rigidbody.
        Assert.Null(probe.rigidbody);
        // A fall of 0.5 ends at about 3.1 units per second. A value read after the impact had been
        // resolved would be near 0 and fail.
        Assert.True(probe.relativeVelocity.Y < -1.5f, $"impact velocity {probe.relativeVelocity}");
    }

    /// <summary>
    /// Copies the collision's details into fields during the callback, so that the test can check
    /// them after the steps are over.
    /// </summary>
    private sealed class CollisionProbe : Behaviour
    {
        public List<Vector3> points = new();
        public Collider? collider;
        public Rigidbody? rigidbody;
        public Vector3 relativeVelocity;

        protected internal override void OnCollisionBegin(Collision collision)
        {
            points.AddRange(collision.Points);
            collider = collision.Collider;
            rigidbody = collision.Rigidbody;
            relativeVelocity = collision.RelativeVelocity;
        }
    }

    /// <summary>
    /// The ball drops 2 units to first touch. A rebound keeps the square of the bounciness as
    /// height, so 0.9 gives 0.81 * 2 = 1.62, inside the 1.1 to 1.8 range.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.9f, 1.1f, 1.8f)]
    public void BouncinessDecidesTheRebound(float bounciness, float minHeight, float maxHeight)
    {
        using var s = new PhysicsScene();
        s.Floor().Bounciness = bounciness;
        var ball = s.Ball(new Vector3(0f, 2.5f, 0f));
        ball.GetComponent<SphereCollider>()!.Bounciness = bounciness;
        ball.Drag = 0f;
        // The upward speed catches a ball that bounces; the height test ends the wait for one that
        // does not, which would otherwise run into the step limit.
        s.World.RunUntil(() => ball.Velocity.Y > 0.5f || ball.Transform.Position.Y < 0.6f, 200, "the ball landing");
        var top = 0f;
        for (var i = 0; i < 80; i++)
        {
            s.Step();
            // The radius is subtracted, so the height is the gap under the ball, comparable with
            // the drop.
            top = MathF.Max(top, ball.Transform.Position.Y - 0.5f);
        }
        Assert.InRange(top, minHeight, maxHeight);
    }

    [Theory]
    [InlineData(0f, 4.5f)]
    [InlineData(0.6f, 0f)]
    public void FrictionOfBothCollidersDecidesHowFarABoxSlides(float friction, float minSpeedAfterOneSecond)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var box = s.Box(new Vector3(0f, 0.5f, 0f));
        s.Step(20);
        // Changed while the contact already exists: it must take the new values too.
        floor.Friction = friction;
        box.GetComponent<BoxCollider>()!.Friction = friction;
        box.Velocity = new Vector3(5f, 0f, 0f);
        // If two coefficients of 0.6 combine to 0.6, the box slows by about 5.9 units per second
        // each second and stops from speed 5 in roughly 0.85 s, inside this one second. Without
        // friction it should keep nearly all its speed.
        s.Step(50);
        if (friction == 0f) Assert.True(box.Velocity.X > minSpeedAfterOneSecond, $"slowed to {box.Velocity.X} on ice");
        else Assert.True(box.Velocity.X < 0.05f, $"still sliding at {box.Velocity.X}");
    }
}
