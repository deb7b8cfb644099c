namespace Dashway.Engine.Rendering;

public static partial class Meshes
{
    // Segments round the curve of the coarser copies, finest first. A copy stands in for the full mesh only while the
    // flats of its outline stay within half a pixel of the true curve, so the picture does not change; far and small
    // curved things (a runner's head, a post across the course) then cost a fraction of their triangles.
    private static readonly int[] CoarserSegments = [16, 12, 8, 6];
    private const float MaxOutlineErrorPixels = 0.5f;

    /// <summary>Chains coarser copies of a curved mesh behind it, made by <paramref name="make"/> from a segment count;
    /// <paramref name="curveRadius"/> is the radius of the circle they round off.</summary>
    private static void WithCoarser(Mesh full, float curveRadius, Func<int, Mesh> make)
    {
        full.CurveRadius = curveRadius;
        var finer = full;
        foreach (var n in CoarserSegments)
        {
            var coarse = make(n);
            coarse.Name = full.Name;
            finer.Coarser = coarse;
            finer.CoarserUpToPixels = OutlineRadiusWithin(n);
            finer = coarse;
        }
    }

    /// <summary>The largest on-screen radius at which a circle of <paramref name="segments"/> flats stays within the
    /// allowed error of a true circle (the sagitta r(1 - cos(pi/n))).</summary>
    internal static float OutlineRadiusWithin(int segments) =>
        MaxOutlineErrorPixels / (1f - MathF.Cos(MathF.PI / segments));

    /// <summary>The coarsest copy of <paramref name="mesh"/> that still looks the same at an on-screen radius of
    /// <paramref name="pixels"/>; the mesh itself when it has none.</summary>
    internal static Mesh ForScreenRadius(Mesh mesh, float pixels)
    {
        while (mesh.Coarser is { } coarser && pixels <= mesh.CoarserUpToPixels) mesh = coarser;
        return mesh;
    }
}
