/*
 * Feeds the physics values it cannot use and checks that the scene carries on. Non-finite poses
 * and velocities must be dropped with a warning, oversized colliders left out with an error, and
 * unusable sizes replaced by something that still collides. Each test steps a fresh scene after
 * the bad input, then reads the world's warnings or errors along with the resulting poses, because
 * a frame that merely doesn't throw could still hold a corrupted body.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class BadInputTests
{
    [Fact]
    public void NotANumberPoseIsIgnoredWithOneWarning()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0f, 0.5f, 0f));
        var wall = s.Floor(name: "Wall");
        s.Step(5);

        // The bad poses are written again before each step, so a warning raised per occurrence
        // would give six instead of two: one for the box and one for the wall.
        for (var i = 0; i < 3; i++)
        {
            box.Transform.Position = new Vector3(float.NaN, 1f, 0f);
            wall.SceneObject.Transform.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f);
            s.Step();
        }
        Assert.Equal(2, s.World.Warnings.Count());
        // This reads the body's own position rather than the Transform, which was the one handed
        // the NaN.
        Assert.True(Rigidbody.IsFinite(box.Position), $"body at {box.Position}");

        // A finite pose after the bad ones must be taken up as usual, so ignoring bad input may
        // not leave the body stuck.
        box.Transform.Position = new Vector3(3f, 0.5f, 0f);
        s.Step(20);
        Assert.Equal(3f, box.Transform.Position.X, 2);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void NotANumberVelocityIsIgnored()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        // The bad writes follow a good one, so ignoring them leaves X at 1. Three different kinds
        // of bad input on the one body still share a single warning.
        ball.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        ball.AngularVelocity = new Vector3(0f, float.NaN, 0f);
        ball.AddForce(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse);
        s.Step(10);
        Assert.Equal(1f, ball.Velocity.X, 4);
        Assert.Single(s.World.Warnings);
    }

    /// <summary>
    /// The first four cases are huge before they spawn; GrownLater and GrownBody spawn at a normal
    /// size and are scaled up after three steps, which takes the update path instead of the
    /// creation path.
    /// </summary>
    public enum Giant { StaticTrigger, StaticWall, BodyBox, BodyBall, GrownLater, GrownBody }

    /// <summary>
    /// A collider larger than the physics can hold never throws out of a frame: it is left out with one error naming
    /// its object, and everything else goes on. Put back to a size that fits, it joins in again.
    /// </summary>
    [Theory]
    [InlineData(Giant.StaticTrigger)]
    [InlineData(Giant.StaticWall)]
    [InlineData(Giant.BodyBox)]
    [InlineData(Giant.BodyBall)]
    [InlineData(Giant.GrownLater)]
    [InlineData(Giant.GrownBody)]
    public void AColliderTooLargeForThePhysicsIsLeftOutWithOneErrorAndTheGameGoesOn(Giant giant)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0f, 3f, 0f));
        var o = new SceneObject("Giant");
        // The floor must not reach x = 30, because the downward rays there are expected to find
        // nothing while the giant is left out.
        o.Transform.Position = new Vector3(30f, 5f, 0f);
        Collider collider = giant == Giant.BodyBall ? o.AddComponent<SphereCollider>() : o.AddComponent<BoxCollider>();
        // Without gravity the body stays where it was put, so the rays at x = 30 can find it once
        // it is back to a usable size.
        if (giant is Giant.BodyBox or Giant.BodyBall or Giant.GrownBody) o.AddComponent<Rigidbody>().UseGravity = false;
        collider.IsTrigger = giant == Giant.StaticTrigger;
        var huge = new Vector3(1e8f);
        // The two Grown cases match nothing here and keep their default size for now.
        switch (giant)
        {
            case Giant.StaticTrigger: o.Transform.LocalScale = huge; break;
            case Giant.StaticWall or Giant.BodyBox: ((BoxCollider)collider).Size = huge; break;
            case Giant.BodyBall: ((SphereCollider)collider).Radius = 1e8f; break;
        }
        s.Runtime.Spawn(o);
        s.Step(3);
        if (giant is Giant.GrownLater or Giant.GrownBody)
        {
            // No error before the growth shows that the later one comes from the new scale.
            Assert.Empty(s.World.Errors);
            o.Transform.LocalScale = huge;
        }

        // The 120 steps let the ball land from y = 3 and give the refusal many chances to be
        // logged again, which the single-entry check below would catch.
        s.Step(120);

        var error = Assert.Single(s.World.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"Giant {collider.GetType().Name}", error.Context);
        Assert.Contains("larger than the physics can hold", error.Message);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.False(s.Physics.Raycast(new Vector3(30f, 50f, 0f), -Vector3.UnitY, 100f, out _), "the refused collider is still hit");

        // Scale and shape size are both reset, so the same lines undo whichever of the two was
        // made huge.
        o.Transform.LocalScale = Vector3.One;
        if (collider is BoxCollider box) box.Size = Vector3.One;
        else ((SphereCollider)collider).Radius = 0.5f;
        s.Step(2);
        // Triggers are included because the StaticTrigger case could not be found otherwise.
        Assert.True(s.Physics.Raycast(new Vector3(30f, 50f, 0f), -Vector3.UnitY, 100f, out var hit, triggers: QueryTriggers.Collide));
        Assert.Same(collider, hit.Collider);
        Assert.Single(s.World.Errors);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void UnusableSizesBecomeTinyShapes(float size)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0f, 2f, 0f), new Vector3(size, 1f, 1f));
        var sphere = s.Ball(new Vector3(3f, 2f, 0f), radius: size);
        var capsule = s.Runner(new Vector3(6f, 2f, 0f), height: size, radius: size);
        // Sixty steps are 1.2 s. A body with no working collider would drop about 7 units from y =
        // 2, far below the -1 limit, while one that lands stays near 0.
        s.Step(60);
        foreach (var body in new[] { box, sphere, capsule })
        {
            Assert.True(Rigidbody.IsFinite(body.Transform.Position), $"{body.SceneObject.Name} at {body.Transform.Position}");
            Assert.True(body.Transform.Position.Y > -1f, $"{body.SceneObject.Name} fell through the floor");
        }
        Assert.Empty(s.World.Errors);
    }
}
