using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Generated meshes, all centred on the origin with Y up: box, sphere, cylinder, capsule (along Y), cone (base down),
/// plane (in XZ, facing +Y) and quad (in XY, facing -Z), plus <see cref="Combine"/> for composites.
/// </summary>
public static partial class Meshes
{
    /// <summary>
    /// Lazy builds the mesh on first access and hands out that same instance afterwards, so SetData
    /// or a rename on a shared mesh shows up for everything that uses it.
    /// </summary>
    private static readonly Lazy<Mesh> UnitBox = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> UnitSphere = new(() => Sphere(0.5f));
    private static readonly Lazy<Mesh> UnitCylinder = new(() => Cylinder(0.5f, 2f));
    private static readonly Lazy<Mesh> UnitCapsule = new(() => Capsule(0.5f, 2f));
    private static readonly Lazy<Mesh> UnitCone = new(() => Cone(0.5f, 1f));
    private static readonly Lazy<Mesh> UnitPlane = new(() => Plane(10f, 10f));
    private static readonly Lazy<Mesh> UnitQuad = new(() => Quad(1f, 1f));

    /// <summary>Shared unit meshes (box 1, sphere diameter 1, cylinder and capsule 1 wide and 2 tall, cone 1x1, plane 10x10, quad 1x1).</summary>
    public static Mesh SharedBox => UnitBox.Value;
    public static Mesh SharedSphere => UnitSphere.Value;
    public static Mesh SharedCylinder => UnitCylinder.Value;
    public static Mesh SharedCapsule => UnitCapsule.Value;
    public static Mesh SharedCone => UnitCone.Value;
    public static Mesh SharedPlane => UnitPlane.Value;
    public static Mesh SharedQuad => UnitQuad.Value;

    /// <summary>The shared mesh of a primitive by its name ("box", "sphere", ...), or null.</summary>
    public static Mesh? SharedByName(string name) => name.ToLowerInvariant() switch
    {
        "box" or "cube" => SharedBox,
        "sphere" => SharedSphere,
        "cylinder" => SharedCylinder,
        "capsule" => SharedCapsule,
        "cone" => SharedCone,
        "plane" => SharedPlane,
        "quad" => SharedQuad,
        _ => null,
    };

    /// <summary>
    /// Uses 24 vertices rather than 8: the faces share no corners, so each keeps its own flat
    /// normal and full texture square.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("box");
        var h = size * 0.5f;
        // Each face: outward normal n and in-plane axes u, v with cross(u, v) = n.
        Face(b, h, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, h, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(b, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, h, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Build();

        static void Face(Builder b, Vector3 h, Vector3 n, Vector3 u, Vector3 v)
        {
            // The products are per component, so n picks the face's distance from the centre. For
            // size (2, 4, 6) h is (1, 2, 3); the -X face gets c = (-1, 0, 0), hu = (0, 0, 3) and
            // hv = (0, 2, 0).
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            var i = b.Vertex(c - hu - hv, n, new Vector2(0, 1));
            b.Vertex(c + hu - hv, n, new Vector2(1, 1));
            b.Vertex(c + hu + hv, n, new Vector2(1, 0));
            b.Vertex(c - hu + hv, n, new Vector2(0, 0));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var mesh = BuildSphere(radius, segments, rings);
        // A copy's rings step as far round as its segments (half as many rings), so the outline seen from the side is
        // as close to round as seen from above; an even number keeps a ring on the equator, where the outline is widest.
        if (segments == 24 && rings == 16) WithCoarser(mesh, radius, n => BuildSphere(radius, n, Math.Max(4, (n / 2 + 1) & ~1)));
        return mesh;
    }

    /// <summary>
    /// The last column repeats the first one's positions so that u can reach 1 at the seam instead
    /// of running back to 0. The default sphere thus has 25 * 17 = 425 vertices.
    /// </summary>
    private static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var b = new Builder("sphere");
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings; // 0 at the top
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                // A unit vector from the centre, so it serves as the normal and, times the radius,
                // as the position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var mesh = BuildCylinder(radius, height, segments);
        if (segments == 24) WithCoarser(mesh, radius, n => BuildCylinder(radius, height, n));
        return mesh;
    }

    /// <summary>
    /// Tube and Cap add their own rim vertices at the same places, which keeps the edge between
    /// side and end hard: one set of normals points outwards, the other along Y.
    /// </summary>
    private static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var b = new Builder("cylinder");
        var h = height * 0.5f;
        Tube(b, radius, -h, h, segments);
        Cap(b, radius, h, Vector3.UnitY, segments);
        Cap(b, radius, -h, -Vector3.UnitY, segments);
        return b.Build();
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the whole length, caps included.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 8)
    {
        var mesh = BuildCapsule(radius, height, segments, capRings);
        // A cap's quarter circle in steps as far round as the segments (a quarter as many rings).
        if (segments == 20 && capRings == 8) WithCoarser(mesh, radius, n => BuildCapsule(radius, height, n, Math.Max(2, n / 4)));
        return mesh;
    }

    private static Mesh BuildCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder("capsule");
        // Distance from the middle to the centre of either cap: 0.5 for radius 0.5 and height 2. A
        // height below the diameter gives 0, and the result is a sphere of the full radius, taller
        // than asked.
        var half = MathF.Max(0f, height * 0.5f - radius);
        // Counts bands, not rings of vertices: 8 cap rings give 8 + 1 + 8 = 17 bands between 18
        // rings.
        var rows = capRings * 2 + 1;
        for (var r = 0; r <= rows; r++)
        {
            // The upper cap's rings, then the same ring repeated lower down for the straight part, then the lower cap.
            float phi, y;
            // Rings capRings and capRings + 1 both lie at phi = 90 degrees but at opposite y, and
            // the band between them is the straight wall. When half is 0 that band has no area and
            // Build drops it.
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; y = half; }
            else { phi = MathF.PI * 0.5f * (1f + (float)(r - capRings - 1) / capRings); y = -half; }
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, y, 0);
                // v follows the height rather than the ring number, so the texture is not squeezed
                // on the caps: 0 at the top, 1 at the bottom. The lower limit avoids dividing by a
                // zero height.
                b.Vertex(p, n, new Vector2((float)s / segments, 0.5f - p.Y / MathF.Max(height, 1e-6f)));
            }
        }
        Grid(b, 0, segments, rows);
        return b.Build();
    }

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        var mesh = BuildCone(radius, height, segments);
        if (segments == 24) WithCoarser(mesh, radius, n => BuildCone(radius, height, n));
        return mesh;
    }

    private static Mesh BuildCone(float radius, float height, int segments)
    {
        var b = new Builder("cone");
        var h = height * 0.5f;
        // The Y part of the side normal before normalising. The slant runs (-radius, height)
        // outwards and up, and its dot product with (1, radius / height) is 0.
        var slope = radius / MathF.Max(height, 1e-6f);
        // Segments share no vertices because the tip needs a different normal for each one, taken
        // at the middle angle tm. The 24 segments make 72 side vertices, and the base adds 26.
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2f * MathF.PI * s / segments;
            var t1 = 2f * MathF.PI * (s + 1) / segments;
            var tm = (t0 + t1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(t0), slope, MathF.Sin(t0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(t1), slope, MathF.Sin(t1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(tm), slope, MathF.Sin(tm)));
            var i = b.Vertex(new Vector3(MathF.Cos(t0) * radius, -h, MathF.Sin(t0) * radius), n0, new Vector2((float)s / segments, 1));
            b.Vertex(new Vector3(MathF.Cos(t1) * radius, -h, MathF.Sin(t1) * radius), n1, new Vector2((float)(s + 1) / segments, 1));
            b.Vertex(new Vector3(0, h, 0), nm, new Vector2((s + 0.5f) / segments, 0));
            b.Triangle(i, i + 1, i + 2);
        }
        Cap(b, radius, -h, -Vector3.UnitY, segments);
        return b.Build();
    }

    /// <summary>A flat grid in XZ facing +Y.</summary>
    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1)
    {
        var b = new Builder("plane");
        // Zero or negative counts become 1, which also keeps the divisions below valid. There is
        // an upper limit too: 255 by 255 divisions need 65536 vertices, one too many, and Build
        // throws.
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        for (var z = 0; z <= divisionsZ; z++)
        {
            for (var x = 0; x <= divisionsX; x++)
            {
                var u = (float)x / divisionsX;
                var v = (float)z / divisionsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        }
        // Grid winds these cells facing down, since X cross Z is -Y; Build turns them over to
        // match the +Y normals.
        Grid(b, 0, divisionsX, divisionsZ);
        return b.Build();
    }

    /// <summary>A rectangle in XY facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder("quad");
        var w = width * 0.5f;
        var h = height * 0.5f;
        var n = -Vector3.UnitZ;
        var i = b.Vertex(new Vector3(-w, -h, 0), n, new Vector2(0, 1));
        b.Vertex(new Vector3(w, -h, 0), n, new Vector2(1, 1));
        b.Vertex(new Vector3(w, h, 0), n, new Vector2(1, 0));
        b.Vertex(new Vector3(-w, h, 0), n, new Vector2(0, 0));
        b.Quad(i, i + 1, i + 2, i + 3);
        return b.Build();
    }

    /// <summary>One mesh made of several, each placed by its matrix (row-vector, as System.Numerics composes them).</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Placement)[] parts)
    {
        // Reads only the full meshes, so the result has no coarser copies even when its parts do.
        // The vertices of all parts together must fit within Mesh.MaxVertices.
        var b = new Builder(name);
        foreach (var (mesh, m) in parts)
        {
            Matrix4x4.Invert(m, out var inverse);
            // The inverse transpose keeps normals perpendicular under uneven scale. With scale (2,
            // 1, 1), normal (1, 1, 0) becomes (0.5, 1, 0), still at right angles to the stretched
            // surface direction (2, -1, 0).
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A negative determinant means the placement mirrors the part, which reverses its
            // winding; swapping two corners below restores it.
            var flip = m.GetDeterminant() < 0f;
            // Must be read before this part's vertices are added, as the part's own indices count
            // from 0.
            var start = b.VertexCountSoFar;
            var p = mesh.Positions;
            var n = mesh.Normals;
            var uv = mesh.TexCoords;
            for (var i = 0; i < p.Length; i++)
                b.Vertex(Vector3.Transform(p[i], m), Mathx.NormalizedOrZero(Vector3.TransformNormal(n[i], normalMatrix)), uv[i]);
            var idx = mesh.Indices;
            for (var i = 0; i < idx.Length; i += 3)
            {
                if (flip) b.Triangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
                else b.Triangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
            }
        }
        // The source winding is kept as it is, whatever the normals say; triangles without area
        // are still dropped.
        return b.Build(orient: false);
    }

    // ---- building blocks ----

    private static void Grid(Builder b, int start, int columns, int rows)
    {
        // A row has one more vertex than it has cells. The caller must already have added rows + 1
        // such rows in order from start. With 24 columns and start 0, row 1, column 2 gives
        // corners 27, 28, 53, 52.
        var stride = columns + 1;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var i = start + r * stride + c;
                b.Quad(i, i + 1, i + 1 + stride, i + stride);
            }
    }

    private static void Tube(Builder b, float radius, float y0, float y1, int segments)
    {
        var start = b.VertexCountSoFar;
        for (var row = 0; row < 2; row++)
        {
            // The upper ring comes first, so v runs from 0 at y1 to 1 at y0.
            var y = row == 0 ? y1 : y0;
            for (var s = 0; s <= segments; s++)
            {
                var t = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Vertex(n * radius + new Vector3(0, y, 0), n, new Vector2((float)s / segments, row));
            }
        }
        Grid(b, start, segments, 1);
    }

    /// <summary>
    /// One fan serves both ends: its corners wind towards -Y, and Build reverses them when n is +Y.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, Vector3 n, int segments)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var t = 2f * MathF.PI * s / segments;
            var c = MathF.Cos(t);
            var d = MathF.Sin(t);
            b.Vertex(new Vector3(c * radius, y, d * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f - 0.5f * d));
        }
        // Relies on the rim following the centre directly. The rim's first point is repeated at
        // its end, so the last triangle needs no wrap-around.
        for (var s = 0; s < segments; s++) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
    }

    /// <summary>Collects vertices and triangles, then orients every triangle to agree with its vertex normals.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        /// <summary>
        /// Kept as int while collecting, so that too large a mesh is caught in Build instead of
        /// wrapping round in a ushort.
        /// </summary>
        private readonly List<int> indices = new();

        public int VertexCountSoFar => positions.Count;

        /// <summary>
        /// The only place that adds to the three vertex lists, which keeps them equally long as
        /// Mesh demands. Returned indices are consecutive, and callers count on from the first.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>
        /// Splits along the a-c diagonal, so the corners must be given in order round the outline.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(bool orient = true)
        {
            // Checked before the casts below: at 65535 vertices the highest index is 65534, which
            // a ushort holds.
            if (positions.Count > Mesh.MaxVertices)
                throw new ArgumentException($"Mesh '{name}' would have {positions.Count} vertices; at most {Mesh.MaxVertices} fit.");
            var idx = new List<ushort>(indices.Count);
            for (var i = 0; i < indices.Count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // Its length is twice the triangle's area and its direction is the side the
                // current winding faces. The cutoff below is in mesh units, not relative to the
                // mesh's size.
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                // Slivers at the poles of round shapes have no area: drop them.
                if (face.LengthSquared() < 1e-14f) continue;
                // Summing the three normals judges the triangle by their average direction. A
                // negative dot product means it faces inwards, and swapping b and c turns it
                // round.
                if (orient && Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
                idx.Add((ushort)a);
                idx.Add((ushort)b);
                idx.Add((ushort)c);
            }
            // Vertices used only by dropped triangles stay in the mesh, so VertexCount can exceed
            // what the indices refer to.
            return new Mesh(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), idx.ToArray());
        }
    }
}
