using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

/// <summary>Friction and bounciness of contacts, from the two colliders that make them.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts that already exist take the new friction and bounciness too.</summary>
    private void UpdateMaterials(Collider c)
    {
        c.materialDirty = false;
        UpdateBodyBounciness(c);
        TrackSideFriction(c);
        var shape = c.shape;
        var body = shape?.RigidBody;
        if (shape is null || body is null) return;
        var id = shape.ShapeId;
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var otherId = data.Key.Key1 == id ? data.Key.Key2 : data.Key.Key2 == id ? data.Key.Key1 : 0UL;
            if (otherId == 0UL || !owners.TryGetValue(otherId, out var other)) continue;
            data.Friction = ContactFriction(c, other, ref data);
            data.Restitution = CombineBounciness(c, other);
        }
    }

    /// <summary>A contact whose normal is further than this from straight up (as a cosine, about 45 degrees) is a side contact.</summary>
    public const float SideContactSlope = 0.7f;

    private static float CombineFriction(Collider a, Collider b) => 0.5f * (a.Friction + b.Friction);

    /// <summary>The mean of the two frictions, except where a steep contact meets a collider with a side friction of its own.</summary>
    private static float ContactFriction(Collider a, Collider b, ref ContactData data)
    {
        if (a.SideFriction < 0f && b.SideFriction < 0f) return CombineFriction(a, b);
        if (!IsSideContact(ref data)) return CombineFriction(a, b);
        if (a.SideFriction < 0f) return b.SideFriction;
        if (b.SideFriction < 0f) return a.SideFriction;
        return MathF.Min(a.SideFriction, b.SideFriction);
    }

    private static bool IsSideContact(ref ContactData data)
    {
        var mask = data.UsageMask;
        // The manifold's points share one surface; any point in use tells which way it faces.
        var normal = (mask & 1u) != 0 ? data.Contact0.Normal
            : (mask & 2u) != 0 ? data.Contact1.Normal
            : (mask & 4u) != 0 ? data.Contact2.Normal
            : (mask & 8u) != 0 ? data.Contact3.Normal
            : JVector.UnitY;
        return MathF.Abs(normal.Y) < SideContactSlope;
    }

    private void TrackSideFriction(Collider c)
    {
        var wanted = c.SideFriction >= 0f && c.attached is not null && c.shape is not null;
        if (wanted == c.inSideList) return;
        c.inSideList = wanted;
        if (wanted) sideFrictions.Add(c);
        else sideFrictions.Remove(c);
    }

    /// <summary>
    /// A contact can turn from side to floor while it lasts (a runner stepping up onto a box it ran into), so the
    /// contacts of side-friction colliders take their friction again from their latest normal before every step.
    /// </summary>
    private void RefreshSideFrictions(TimeStep _)
    {
        for (var i = 0; i < sideFrictions.Count; i++)
        {
            var c = sideFrictions[i];
            var body = c.shape!.RigidBody;
            if (body is null) continue;
            var id = c.shape.ShapeId;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                var otherId = data.Key.Key1 == id ? data.Key.Key2 : data.Key.Key2 == id ? data.Key.Key1 : 0UL;
                if (otherId == 0UL || !owners.TryGetValue(otherId, out var other)) continue;
                data.Friction = ContactFriction(c, other, ref data);
            }
        }
    }
    // Jitter fixes a contact's bounce when the contact is made, from the larger of the two bodies' values, before any
    // callback could change it; so bounciness combines by the larger value, and a body carries its bounciest collider's.
    private static float CombineBounciness(Collider a, Collider b) => MathF.Max(a.Bounciness, b.Bounciness);

    private static void UpdateBodyBounciness(Collider c)
    {
        if (c.staticBody is { } body) body.Restitution = c.Bounciness;
        else if (c.attached is { body: { } owner } rb)
        {
            var most = 0f;
            for (var i = 0; i < rb.colliders.Count; i++) most = MathF.Max(most, rb.colliders[i].Bounciness);
            owner.Restitution = most;
            rb.bounciness = most;
            UpdateCcd(rb);
        }
    }
}
