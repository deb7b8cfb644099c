using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Triangles with positions, normals and texture coordinates. The data lives on the CPU; the GPU copy is made when a
/// render module first draws the mesh and again after <see cref="MarkChanged"/>. Triangles are wound counter-clockwise
/// seen from the outside by the usual cross-product rule (the renderer takes care of the left-handed world).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;
    private static int nextId;

    private Vector3[] positions;
    private Vector3[] normals;
    private Vector2[] uvs;
    private ushort[] indices;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
        Validate();
        Bounds = ComputeBounds(positions);
        FlatFaces = AllFacesFlat(normals, indices);
    }

    public string Name { get; set; }

    /// <summary>Unique per mesh: a sort key for batching.</summary>
    public int Id { get; }

    public ReadOnlySpan<Vector3> Positions => positions;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> TexCoords => uvs;
    public ReadOnlySpan<ushort> Indices => indices;

    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Local-space bounding box.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Every triangle's corners share one normal (boxes, planes, wedges): its light is the same all over the face, so
    /// it can be lit once per corner instead of once per pixel.
    /// </summary>
    public bool FlatFaces { get; private set; }

    /// <summary>Bumped when the data changes; the GPU copy follows.</summary>
    public int Version { get; private set; }

    internal object? gpu;

    /// <summary>The same shape in fewer triangles, drawn instead while it covers at most
    /// <see cref="CoarserUpToPixels"/> pixels of radius on screen (see <see cref="Meshes"/>); null for none.</summary>
    internal Mesh? Coarser;
    internal float CoarserUpToPixels;

    /// <summary>The radius (in the mesh's own units) of the curve the coarser copies round off: the circle across a
    /// sphere, capsule, cylinder or cone. 0 when unknown; then the whole box stands for it.</summary>
    internal float CurveRadius;

    /// <summary>Replaces the data (same rules as the constructor).</summary>
    public void SetData(Vector3[] newPositions, Vector3[] newNormals, Vector2[] newUvs, ushort[] newIndices)
    {
        positions = newPositions;
        normals = newNormals;
        uvs = newUvs;
        indices = newIndices;
        // Coarser copies were made from the old data.
        Coarser = null;
        CurveRadius = 0f;
        Validate();
        MarkChanged();
    }

    /// <summary>Call after editing the arrays handed to the constructor.</summary>
    public void MarkChanged()
    {
        Bounds = ComputeBounds(positions);
        FlatFaces = AllFacesFlat(normals, indices);
        Version++;
    }

    private static bool AllFacesFlat(Vector3[] n, ushort[] idx)
    {
        if (idx.Length == 0) return false;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = n[idx[i]];
            if (!BitwiseEqual(a, n[idx[i + 1]]) || !BitwiseEqual(a, n[idx[i + 2]])) return false;
        }
        return true;
    }

    private static bool BitwiseEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void Validate()
    {
        if (positions.Length > MaxVertices) throw new ArgumentException($"Mesh '{Name}' has {positions.Length} vertices; at most {MaxVertices} fit.");
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': positions, normals and texture coordinates must have the same length.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': the index count must be a multiple of 3.");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is out of range.");
    }

    private static Bounds ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return default;
        var min = p[0];
        var max = p[0];
        for (var i = 1; i < p.Length; i++)
        {
            min = Vector3.Min(min, p[i]);
            max = Vector3.Max(max, p[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
