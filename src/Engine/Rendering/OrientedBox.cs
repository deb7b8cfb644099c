using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>
/// The box a renderer's mesh fills in the world, turned with its object: what the eye sees of it, collider or not.
/// Round meshes are taken as their boxes, which errs on the side of seeing more.
/// </summary>
public readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Extents;

    public OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 extents)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Extents = extents;
    }

    /// <summary>The mesh's local box under the renderer's world matrix; an empty box at the object without a mesh.</summary>
    public static OrientedBox Of(MeshRenderer r)
    {
        var m = r.WorldMatrix;
        var local = r.mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        return new OrientedBox(Vector3.Transform(local.Center, m),
            sx > 0f ? x / sx : Vector3.UnitX, sy > 0f ? y / sy : Vector3.UnitY, sz > 0f ? z / sz : Vector3.UnitZ,
            new Vector3(local.Extents.X * sx, local.Extents.Y * sy, local.Extents.Z * sz));
    }

    /// <summary>Whether <paramref name="point"/> lies in the box grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Extents.X + margin &&
               MathF.Abs(Vector3.Dot(d, AxisY)) <= Extents.Y + margin &&
               MathF.Abs(Vector3.Dot(d, AxisZ)) <= Extents.Z + margin;
    }

    /// <summary>
    /// How far along <paramref name="direction"/> (a unit vector) from <paramref name="origin"/> the box grown by
    /// <paramref name="margin"/> is entered, within <paramref name="maxDistance"/>. A box the origin is already in is
    /// not entered. With a margin this is a sphere of that radius swept along the line, taken a little wide at corners.
    /// </summary>
    public bool Entry(Vector3 origin, Vector3 direction, float maxDistance, float margin, out float distance)
    {
        distance = 0f;
        var d = origin - Center;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        if (!Slab(Vector3.Dot(d, AxisX), Vector3.Dot(direction, AxisX), Extents.X + margin, ref near, ref far)) return false;
        if (!Slab(Vector3.Dot(d, AxisY), Vector3.Dot(direction, AxisY), Extents.Y + margin, ref near, ref far)) return false;
        if (!Slab(Vector3.Dot(d, AxisZ), Vector3.Dot(direction, AxisZ), Extents.Z + margin, ref near, ref far)) return false;
        if (!(near > 0f) || near > far || near > maxDistance) return false;
        distance = near;
        return true;
    }

    private static bool Slab(float start, float speed, float half, ref float near, ref float far)
    {
        if (MathF.Abs(speed) < 1e-8f) return MathF.Abs(start) <= half;
        var a = (-half - start) / speed;
        var b = (half - start) / speed;
        if (a > b) (a, b) = (b, a);
        if (a > near) near = a;
        if (b < far) far = b;
        return near <= far;
    }
}
