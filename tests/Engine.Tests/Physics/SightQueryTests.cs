/*
 * Checks ray casts, sphere casts and point tests that take a predicate on colliders and a choice
 * to meet or pass over triggers. Each test builds a fresh scene with Stack, turns an Accept value
 * into a predicate through Of, and compares the collider found with the expected name. Accept
 * stands in for the predicate because attribute arguments must be constants, which a lambda is
 * not.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

/// <summary>Casts that take a predicate on colliders, and the point test.</summary>
public class SightQueryTests
{
    /// <summary>
    /// Looking down from y = 10: a trigger at 6, a kinematic crate with its top at 4, a box on a pole turned 45 degrees
    /// about Y at x = 5 (its corner sticks out to x = 5 + 0.71), the floor's top at 0.
    /// </summary>
    private static PhysicsScene Stack()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Trigger(new Vector3(0f, 6f, 0f), new Vector3(2f, 1f, 2f), "Zone");
        // Kinematic, so it hangs at 3.5 without falling, and it has a Rigidbody, which is what
        // NoBodies rejects.
        s.Box(new Vector3(0f, 3.5f, 0f), name: "Crate", kinematic: true);
        var turned = new SceneObject("Turned");
        turned.Transform.Position = new Vector3(5f, 2f, 0f);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        turned.AddComponent<BoxCollider>().Size = Vector3.One;
        s.Runtime.Spawn(turned);
        return s;
    }

    public enum Accept { All, NoBodies, NotTheFloor }

    /// <summary>
    /// The discard arm covers All. NoBodies tells colliders apart by their attached Rigidbody, so
    /// it drops the crate but keeps the floor.
    /// </summary>
    private static Predicate<Collider> Of(Accept accept) => accept switch
    {
        Accept.NoBodies => c => c.AttachedRigidbody is null,
        Accept.NotTheFloor => c => c.SceneObject.Name != "Floor",
        _ => _ => true,
    };

    /// <summary>
    /// Distances are start height less surface height: 10 - 4 = 6 to the crate, 10 - 6.5 = 3.5 to
    /// the zone. A sphere cast reports how far its centre travels, so radius 0.5 takes half a unit
    /// off: 5.5 and 9.5.
    /// </summary>
    [Theory]
    [InlineData(false, Accept.All, QueryTriggers.Ignore, "Crate", 6f)]
    [InlineData(false, Accept.All, QueryTriggers.Collide, "Zone", 3.5f)]
    [InlineData(false, Accept.NoBodies, QueryTriggers.Ignore, "Floor", 10f)]
    [InlineData(false, Accept.NotTheFloor, QueryTriggers.Ignore, "Crate", 6f)]
    [InlineData(true, Accept.All, QueryTriggers.Ignore, "Crate", 5.5f)]
    [InlineData(true, Accept.NoBodies, QueryTriggers.Ignore, "Floor", 9.5f)]
    public void CastsMeetOnlyTheCollidersThePredicateTakes(bool sphere, Accept accept, QueryTriggers triggers, string expected, float distance)
    {
        using var s = Stack();
        var from = new Vector3(0.2f, 10f, 0.1f);
        var found = sphere
            ? s.Physics.SphereCast(from, 0.5f, -Vector3.UnitY, 20f, out var hit, Of(accept), triggers)
            : s.Physics.Raycast(from, -Vector3.UnitY, 20f, out hit, Of(accept), triggers);
        Assert.True(found);
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void ACastThatMeetsNothingTheyTakeFindsNothing()
    {
        using var s = Stack();
        // The crate and the floor lie below, so a hit here would mean that the predicate was not
        // asked.
        Assert.False(s.Physics.Raycast(new Vector3(0.2f, 10f, 0.1f), -Vector3.UnitY, 20f, out _, _ => false));
        Assert.False(s.Physics.SphereCast(new Vector3(0.2f, 10f, 0.1f), 0.5f, -Vector3.UnitY, 20f, out _, _ => false));
        // The plain casts after a filtered one are not filtered.
        Assert.True(s.Physics.Raycast(new Vector3(0.2f, 10f, 0.1f), -Vector3.UnitY, 20f, out var hit, triggers: QueryTriggers.Ignore));
        Assert.Equal("Crate", hit.SceneObject.Name);
    }

    /// <summary>
    /// The last two rows tell the turned box from its world bounds. At x offset 0.65 the point is
    /// within the corner's reach of 0.71. At offsets 0.45 and 0.45 it lies 0.9 / 1.414 = 0.64 along
    /// the box's own axis, past the half size of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f, 0f, Accept.All, QueryTriggers.Ignore, "Floor")]
    [InlineData(0.4f, 3.4f, -0.4f, Accept.All, QueryTriggers.Ignore, "Crate")]
    [InlineData(0.4f, 3.4f, -0.4f, Accept.NoBodies, QueryTriggers.Ignore, null)]
    [InlineData(0f, 6f, 0f, Accept.All, QueryTriggers.Ignore, null)]
    [InlineData(0f, 6f, 0f, Accept.All, QueryTriggers.Collide, "Zone")]
    [InlineData(0f, 8f, 0f, Accept.All, QueryTriggers.Collide, null)]
    [InlineData(5.65f, 2f, 0f, Accept.All, QueryTriggers.Ignore, "Turned")]    // out at the turned box's corner
    [InlineData(5.45f, 2f, 0.45f, Accept.All, QueryTriggers.Ignore, null)]     // in its world box, beside the box itself
    public void ContainsPointFindsTheSolidShapeThePointIsIn(float x, float y, float z, Accept accept, QueryTriggers triggers, string? expected)
    {
        using var s = Stack();
        var found = s.Physics.ContainsPoint(new Vector3(x, y, z), out var collider, Of(accept), triggers);
        Assert.Equal(expected is not null, found);
        Assert.Equal(expected, collider?.SceneObject.Name);
    }
}
