/*
 * Checks that what is set on a physics component reaches the simulation. One test pins the field
 * names that reflection reports for each listed component type. The other builds a template object
 * in memory, instantiates it twice through the runtime, steps the scene and inspects the copies.
 * The template itself is not spawned, so it must come out untouched.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class AuthoringTests
{
    // The names scene files use; renaming one breaks every level that sets it.
    [Theory]
    [InlineData(typeof(Rigidbody), "mass, drag, angularDrag, useGravity, isKinematic, freezePositionX, freezePositionY, freezePositionZ, freezeRotationX, freezeRotationY, freezeRotationZ, collisionDetection, canSleep")]
    [InlineData(typeof(BoxCollider), "isTrigger, center, friction, bounciness, sideFriction, size")]
    [InlineData(typeof(SphereCollider), "isTrigger, center, friction, bounciness, sideFriction, radius")]
    [InlineData(typeof(CapsuleCollider), "isTrigger, center, friction, bounciness, sideFriction, radius, height, direction")]
    [InlineData(typeof(CylinderCollider), "isTrigger, center, friction, bounciness, sideFriction, radius, height, direction")]
    public void AuthoredFieldsAreTheOnesScenesSet(Type type, string names)
    {
        // The names are joined in the order the lookup yields them, so a reordered, added or
        // dropped field fails here just as a renamed one does.
        Assert.Equal(names, string.Join(", ", AuthoredFields.Of(type).Select(f => f.Name)));
    }

    [Fact]
    public void InstantiatedTemplateSimulatesWithItsAuthoredValues()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var template = new SceneObject("Crate");
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 30f;
        rb.FreezeRotation = true;
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 2f);
        box.Friction = 0f;

        // The copies stand 5 apart and each reaches 1 to either side, so they fall without
        // touching each other.
        var a = s.Runtime.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var b = s.Runtime.Instantiate(template, new Vector3(5f, 3f, 0f), Quaternion.Identity);
        s.Step(80);

        foreach (var copy in new[] { a, b })
        {
            var body = copy.GetComponent<Rigidbody>()!;
            Assert.Equal(30f, body.Mass);
            Assert.True(body.FreezeRotation);
            // The authored height is 1, so the centre rests at 0.5; the range leaves room for the
            // contact to sink slightly.
            Assert.InRange(copy.Transform.Position.Y, 0.48f, 0.51f);
            // Each copy's collider must be bound to the body on that same copy, not to the
            // template's or the other copy's.
            Assert.Same(body, copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        }
        Assert.Equal(0f, template.Transform.Position.Y);
        Assert.Null(template.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // A two-unit-wide box: a ray a little off its centre still hits it.
        Assert.True(s.Physics.Raycast(new Vector3(5.9f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        // The ray at x = 5.9 is 0.9 from the centre of b, inside its half width of 1. A one-unit
        // box would end at 5.5 and be missed, so the hit proves that Size was copied.
        Assert.Same(b, hit.SceneObject);
    }
}
