/*
 * Checks that collider shapes follow the properties and transforms that define them: size, scale,
 * offset, parent and owning body. Most checks cast a ray at the place where the surface should be,
 * and at places where it should no longer be, often with no step after the change. Others step the
 * scene to see how a body reacts when its shape changes under it.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Gives the height of the first non-trigger surface below a point, or NaN when there is none
    /// within the distance. Callers test a miss with float.IsNaN, since NaN compares unequal to
    /// everything.
    /// </summary>
    private static float DownTo(PhysicsScene s, Vector3 from, float distance = 20f) =>
        s.Physics.Raycast(from, -Vector3.UnitY, distance, out var hit, triggers: QueryTriggers.Ignore) ? hit.Point.Y : float.NaN;

    [Fact]
    public void CrouchHalvesTheCapsuleWithoutHoveringAndStandsBackUp()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var runner = s.Runner(Vector3.Zero);
        var capsule = runner.GetComponent<CapsuleCollider>()!;
        var log = runner.SceneObject.AddComponent<ContactLog>();
        s.Step(30);
        var standingY = runner.Transform.Position.Y;
        // The runner's origin is at its feet, so standing on the floor means a Y close to 0.
        Assert.InRange(standingY, -0.02f, 0.005f);
        Assert.Equal(1.8f, DownTo(s, new Vector3(0f, 5f, 0f)), 1);

        // Height and centre have to change together. Halving the height about the old centre of
        // 0.9 would leave the bottom at 0.9 - 0.45 = 0.45, hanging above the floor.
        capsule.Height = 0.9f;
        capsule.Center = new Vector3(0f, 0.45f, 0f);
        s.Step(10);
        // Feet stay on the floor: the capsule neither hangs on its old contact nor drops through.
        Assert.InRange(runner.Transform.Position.Y, standingY - 0.01f, standingY + 0.01f);
        Assert.InRange(runner.Velocity.Y, -0.05f, 0.05f);
        Assert.Equal(0.9f, DownTo(s, new Vector3(0f, 5f, 0f)), 1);
        // Ground probe as the character makes it: from 0.1 above the feet, 0.1 long.
        Assert.True(s.Physics.Raycast(runner.Position + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, 0.1f, out var ground));
        Assert.Equal("Floor", ground.SceneObject.Name);

        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // The highest point over all 20 steps is kept, because a brief hop could be over by the
        // last one.
        var highest = float.MinValue;
        for (var i = 0; i < 20; i++)
        {
            s.Step();
            highest = MathF.Max(highest, runner.Transform.Position.Y);
        }
        Assert.True(highest < standingY + 0.01f, $"standing up popped the runner to {highest}");
        Assert.Equal(1.8f, DownTo(s, new Vector3(0f, 5f, 0f)), 1);
        // Both resizes must leave the floor contact in place, without an end and a new begin.
        Assert.Equal(["begin Floor"], log.Events);
    }

    [Fact]
    public void StandingUpUnderALowCeilingIsRefusedBySphereCast()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ceiling = s.Floor(top: 1.5f, thickness: 0.2f, width: 4f, name: "Ceiling");
        // The slab is 0.2 thick and centred at 1.6, so its underside is at 1.5. A height of 1.2
        // fits below it and 1.8 does not.
        ceiling.SceneObject.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var runner = s.Runner(new Vector3(0f, 0f, 0f));
        var capsule = runner.GetComponent<CapsuleCollider>()!;
        capsule.Height = 0.9f;
        capsule.Center = new Vector3(0f, 0.45f, 0f);
        // At x = 6 this runner is clear of the ceiling, which reaches 2 to either side, so it
        // serves as the counterexample.
        var open = s.Runner(new Vector3(6f, 0f, 0f), name: "Outside");
        var openCapsule = open.GetComponent<CapsuleCollider>()!;
        openCapsule.Height = 0.9f;
        openCapsule.Center = new Vector3(0f, 0.45f, 0f);
        s.Step(20);

        Assert.False(s.Physics.HasHeadroom(capsule, 1.8f));
        Assert.True(s.Physics.HasHeadroom(openCapsule, 1.8f));
        Assert.True(s.Physics.HasHeadroom(capsule, 1.2f));

        // The character's own check: half-radius sphere from just above the feet, up to the standing height.
        bool Blocked(Rigidbody body, CapsuleCollider c)
        {
            // The sphere starts with its lowest point at the feet and its centre travels up to
            // 1.8. It begins inside the runner's own capsule, so the clear result for the outside
            // runner also shows that this capsule is not reported as a hit.
            var r = c.Radius * 0.5f;
            return s.Physics.SphereCast(body.Position + Vector3.UnitY * r, r, Vector3.UnitY, 1.8f - r, out _,
                triggers: QueryTriggers.Ignore);
        }
        Assert.True(Blocked(runner, capsule));
        Assert.False(Blocked(open, openCapsule));
    }

    [Fact]
    public void CompoundBodyTurnsAboutItsCentreOfMass()
    {
        using var s = new PhysicsScene();
        var root = new SceneObject("Hammer");
        root.Transform.Position = new Vector3(0f, 10f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        // With no gravity and no angular drag the centre of mass should stay put and the spin stay
        // constant, which makes the final pose predictable.
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        head.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        // The head is offset through a child transform and the handle through Center, so both ways
        // of placing a collider enter the centre of mass.
        var handle = root.AddComponent<BoxCollider>();
        handle.Size = Vector3.One;
        handle.Center = new Vector3(1.5f, 0f, 0f);
        s.Runtime.Spawn(root);

        // Volumes 8 and 1: the centre of mass lies (8 * -1 + 1 * 1.5) / 9 along X from the origin.
        var com = new Vector3((8f * -1f + 1.5f) / 9f, 0f, 0f);
        // Expected at x = -6.5 / 9, about -0.722. It is read straight after spawning, before any
        // step.
        Assert.True(Vector3.Distance(com, rb.CenterOfMass) < 1e-4f, $"centre of mass {rb.CenterOfMass}");
        var pivot = root.Transform.Position + com;
        rb.AngularVelocity = new Vector3(0f, 0f, 2f);
        // Half a second at 2 rad/s turns the body by one radian.
        s.Step(25);

        Assert.True(Vector3.Distance(pivot, rb.WorldCenterOfMass) < 1e-3f, $"centre of mass drifted to {rb.WorldCenterOfMass}");
        var turn = Rotations.AngleAxis(Mathx.Rad2Deg * 1f, Vector3.UnitZ);
        // Seen from the pivot, the object's origin lies at -com, so turning that offset gives the
        // place the origin must have swung to.
        var origin = pivot + Vector3.Transform(-com, turn);
        Assert.True(Vector3.Distance(origin, root.Transform.Position) < 0.02f, $"origin at {root.Transform.Position}, expected {origin}");
    }

    /// <summary>
    /// Each pair of rays passes 0.05 inside and 0.05 outside the expected edge, so a wrongly scaled
    /// shape fails at least one of them.
    /// </summary>
    [Theory]
    [InlineData("box", 1.95f, true)]
    [InlineData("box", 2.05f, false)]
    [InlineData("sphere", 1.95f, true)]
    [InlineData("sphere", 2.05f, false)]
    [InlineData("capsuleX", 2.95f, true)]
    [InlineData("capsuleX", 3.05f, false)]
    [InlineData("cylinder", 0.95f, true)]
    [InlineData("cylinder", 1.05f, false)]
    public void ShapesFollowTheirObjectsScale(string kind, float x, bool hits)
    {
        using var s = new PhysicsScene();
        var o = new SceneObject("Shape");
        // The scale differs between Y and the other axes, so a shape that takes its factor from
        // the wrong axis gets the wrong extent.
        o.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        switch (kind)
        {
            // 1 unit box scaled by 4: half width 2.
            case "box": o.AddComponent<BoxCollider>(); break;
            // Radius 0.5 scaled by the largest axis: 2.
            case "sphere": o.AddComponent<SphereCollider>(); break;
            // Along X: height 1.5 scaled by 4 is 6, so its ends sit at +-3.
            case "capsuleX":
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Direction = 0;
                capsule.Height = 1.5f;
                capsule.Radius = 0.1f;
                break;
            // Radius 0.25 scaled by 4 across its upright axis: 1.
            default: o.AddComponent<CylinderCollider>().Radius = 0.25f; break;
        }
        s.Runtime.Spawn(o);
        // No step runs between spawning and the ray, so the shape must already be known to
        // queries.
        Assert.Equal(hits, s.Physics.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void StaticColliderMovedByItsTransformFollowsAtOnce()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor(width: 2f);
        Assert.False(float.IsNaN(DownTo(s, new Vector3(0f, 5f, 0f))));
        floor.SceneObject.Transform.Position = new Vector3(10f, -3f, 0f);
        Assert.True(float.IsNaN(DownTo(s, new Vector3(0f, 5f, 0f))));
        // The floor is 1 thick and centred on its object, so moving it to y = -3 puts the top at
        // -2.5.
        Assert.Equal(-2.5f, DownTo(s, new Vector3(10f, 5f, 0f)), 3);

        floor.Size = new Vector3(2f, 1f, 8f);
        // A depth of 8 reaches 4 along Z, so z = 3.5 is on the resized floor.
        Assert.Equal(-2.5f, DownTo(s, new Vector3(10f, 5f, 3.5f)), 3);
    }

    [Fact]
    public void ChildColliderMovedOnItsBodyMovesTheShape()
    {
        using var s = new PhysicsScene();
        var body = s.Box(new Vector3(0f, 5f, 0f), name: "Body");
        body.UseGravity = false;
        var child = new SceneObject("Arm");
        child.Transform.SetParent(body.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        // The child is spawned after its parent's body already exists and still has to join that
        // body.
        s.Runtime.Spawn(child);
        Assert.Same(body, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The sphere's centre is at the body's height of 5, so its top is at 5.5.
        Assert.Equal(5.5f, DownTo(s, new Vector3(3f, 10f, 0f)), 3);

        child.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        // The old place must be empty too, or the shape would have been duplicated instead of
        // moved.
        Assert.True(float.IsNaN(DownTo(s, new Vector3(3f, 10f, 0f))));
        Assert.Equal(5.5f, DownTo(s, new Vector3(-3f, 10f, 0f)), 3);
    }

    [Fact]
    public void CollidersBecomeStaticWhenTheirBodyGoesAndRejoinWhenItReturns()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0f, 3f, 0f));
        var collider = box.GetComponent<BoxCollider>()!;
        Assert.Same(box, collider.AttachedRigidbody);
        // Disabling the body leaves the collider in the world as static: it stays at y = 3 through
        // 20 steps of gravity, and a ray still finds its top at 3.5.
        box.Enabled = false;
        Assert.Null(collider.AttachedRigidbody);
        s.Step(20);
        Assert.Equal(3f, box.Transform.Position.Y);
        Assert.Equal(3.5f, DownTo(s, new Vector3(0f, 10f, 0f)), 3);

        box.Enabled = true;
        // The fall of 2.5 takes about 0.7 s, so 60 steps leave time to land and settle.
        s.Step(60);
        Assert.Same(box, collider.AttachedRigidbody);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
    }
}
