/*
 * Checks what ray casts and sphere casts report: the nearest accepted surface, its distance, point
 * and normal, and what is passed over. Stack builds the column of shapes shared by the filter
 * tests, and the other tests build their own scenes. Most casts run without a step beforehand, so
 * the queries have to see objects as they stand when asked.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Looking down from y = 10: a trigger at 6, a box on layer 3 with its top at 4, the floor's top at 0.</summary>
    private static (PhysicsScene Scene, Rigidbody Box) Stack()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Trigger(new Vector3(0f, 6f, 0f), new Vector3(2f, 1f, 2f), "Zone");
        var box = s.Box(new Vector3(0f, 3.5f, 0f), name: "Crate", kinematic: true);
        box.SceneObject.Layer = 3;
        return (s, box);
    }

    /// <summary>
    /// Chooses what is handed to the cast as the caster to ignore: nothing, the crate's body, or
    /// only its collider.
    /// </summary>
    public enum Ignore { Nothing, Body, Collider }

    /// <summary>
    /// A null name means that a miss is expected. In the last row the ray reaches down from 10 to
    /// 4.1, just short of the crate's top at 4, and triggers are ignored. In the fourth row the
    /// mask drops layer 3, so the ray goes through the crate to the floor.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Default, Ignore.Nothing, 20f, "Zone", 6.5f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Collide, Ignore.Nothing, 20f, "Zone", 6.5f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, Ignore.Nothing, 20f, "Crate", 4f)]
    [InlineData(~(1 << 3), QueryTriggers.Ignore, Ignore.Nothing, 20f, "Floor", 0f)]
    [InlineData(1 << 3, QueryTriggers.Default, Ignore.Nothing, 20f, "Crate", 4f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, Ignore.Body, 20f, "Floor", 0f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, Ignore.Collider, 20f, "Floor", 0f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, Ignore.Nothing, 5.9f, null, 0f)]
    public void RaycastFiltersByLayerTriggerAndIgnoredCaster(int mask, QueryTriggers triggers, Ignore ignore, float distance,
        string? expected, float expectedY)
    {
        var (s, box) = Stack();
        using var _ = s;
        Component? skip = ignore switch
        {
            Ignore.Body => box,
            Ignore.Collider => box.GetComponent<BoxCollider>(),
            _ => null,
        };
        // The start is off centre but still above all three shapes, so the filters alone decide
        // which is hit.
        var found = s.Physics.Raycast(new Vector3(0.2f, 10f, 0.1f), -Vector3.UnitY, distance, out var hit, mask, triggers, skip);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(expectedY, hit.Point.Y, 3);
        Assert.Equal(10f - expectedY, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        // The floor and the zone get no Rigidbody from Stack, so this also covers hits where there
        // may be no body to report.
        Assert.Same(hit.Collider.AttachedRigidbody, hit.Rigidbody);
    }

    [Fact]
    public void RayStartingInsideAColliderSeesWhatLiesBeyond()
    {
        var (s, _) = Stack();
        using var _s = s;
        Assert.True(s.Physics.Raycast(new Vector3(0f, 3.5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Floor", hit.SceneObject.Name);
        // The ray starts at the crate's centre, which must not count as a hit at distance 0; the
        // floor's top is 3.5 below.
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCastReportsTheSurfaceItMeetsAndPassesWhatItStartsIn()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // A second static box, moved and resized after it is spawned. Centred at x = 5 and 1
        // thick, it has its near face at 4.5.
        var wall = s.Floor(name: "Wall");
        wall.SceneObject.Transform.Position = new Vector3(5f, 1f, 0f);
        wall.Size = new Vector3(1f, 2f, 4f);
        // A sphere resting on the floor (it starts touching it) cast towards the wall face at x = 4.5.
        Assert.True(s.Physics.SphereCast(new Vector3(0f, 0.49f, 0f), 0.5f, Vector3.UnitX, 10f, out var hit));
        Assert.Equal("Wall", hit.SceneObject.Name);
        // Distance is how far the sphere's centre travels: 4.5 less the radius of 0.5. That is why
        // the cast of length 3.9 below misses.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.X, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        Assert.False(s.Physics.SphereCast(new Vector3(0f, 0.49f, 0f), 0.5f, Vector3.UnitX, 3.9f, out _));
        Assert.False(s.Physics.SphereCast(new Vector3(0f, 0.49f, 0f), 0.5f, Vector3.UnitX, 10f, out _, layerMask: 1 << 5));
    }

    [Fact]
    public void CastsSeeABodyTeleportedThisFrame()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        ball.UseGravity = false;
        // This step runs the world with the ball at its old place. The Transform is then written
        // with no further step, so the casts must pick up the new pose themselves and no longer
        // find the old one.
        s.Step();
        ball.Transform.Position = new Vector3(8f, 5f, 0f);
        Assert.False(s.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));
        Assert.True(s.Physics.Raycast(new Vector3(8f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(ball.SceneObject, hit.SceneObject);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void DegenerateCastsFindNothing(float dx, float dy, float dz)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var direction = new Vector3(dx, dy, dz);
        Assert.False(s.Physics.Raycast(new Vector3(0f, 5f, 0f), direction, 10f));
        Assert.False(s.Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, direction, 10f, out _));
        // Here the direction is valid, but the length is zero, and in the next line the radius is.
        // Both must give a plain miss despite the floor below.
        Assert.False(s.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 0f));
        Assert.False(s.Physics.SphereCast(new Vector3(0f, 5f, 0f), 0f, -Vector3.UnitY, 10f, out _));
    }
}
