using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>An axis-aligned rectangle: a corner (x, y) and a size.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole unit square: a camera viewport that covers the screen.</summary>
    public static readonly Rect Full = new(0f, 0f, 1f, 1f);

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>Whether some of this rectangle lies inside the one from the origin to <paramref name="size"/>.</summary>
    public readonly bool Overlaps(Vector2 size) => XMax > 0f && YMax > 0f && X < size.X && Y < size.Y;

    public override readonly string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})");
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The box that holds this one after <paramref name="m"/> (a row-vector affine matrix).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new Vector3(x, y, z));
    }

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }
}
