/*
 * Builds ready-made shapes and merges existing meshes into one. Each shape method fills a fresh
 * MeshBuilder with vertices, joins them into triangles by index, and ends in ToMesh, which hands
 * the collected lists to a new Mesh. Vertices must be added before the triangles that name them,
 * because the builder reads their positions to turn each triangle towards a given outward
 * direction. Combine does not use the builder: it transforms finished meshes straight into its own
 * lists, since it also carries colours and sub-meshes.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// Procedural meshes, centred on the origin: box, sphere, cylinder, capsule, cone, plane and quad.
/// Curved shapes have smooth normals; flat faces have their own vertices.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size with one texture square per face.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        // Six faces with four vertices each give 24 vertices, so every corner keeps three separate
        // normals and the edges stay hard. The third argument points to the viewer's right when
        // looking at that face from outside, which is why its sign flips between opposite faces.
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, -Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, -Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitX * h.X, Vector3.UnitZ * h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitX * h.X, Vector3.UnitZ * h.Z);
        return b.ToMesh(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the XZ plane facing up (+Y), split into <paramref name="subdivisions"/> squares per side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, string name = "Plane")
    {
        // Zero or less would divide by zero in the texture coordinates below.
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        // One more vertex than squares per side: 2 subdivisions give 3 × 3 = 9 vertices for 4
        // squares.
        int n = subdivisions + 1;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)subdivisions, v = z / (float)subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                // Vertices were added row by row along X, so adding n steps one row along Z. With
                // 2 subdivisions, the square at x = 1, z = 1 starts at vertex 4 and uses 4, 7, 8
                // and 5.
                int i = z * n + x;
                b.Quad(i, i + n, i + n + 1, i + 1, Vector3.UnitY);
            }
        return b.ToMesh(name);
    }

    /// <summary>A rectangle in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new MeshBuilder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX * width * 0.5f, Vector3.UnitY * height * 0.5f);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Rows run from the south pole (latitude −90°) to the north pole, and a point's unit direction
    /// doubles as its normal. Pole rows hold coincident vertices, so at the default size one
    /// triangle of each quad there collapses and Tri drops it: 24 × 16 quads leave 720 triangles,
    /// not 768.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        // A single ring would have only the two pole rows and so no surface.
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * (r / (float)rings - 0.5f);
            for (int s = 0; s <= segments; s++)
            {
                // The last column repeats the first one's position but has u = 1 instead of 0.
                // Sharing the vertices would run the whole texture backwards across the last
                // segment.
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        b.Grid(0, rings, segments, Vector3.Zero);
        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder with caps, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int start = b.Count;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Vertex(n * radius + new Vector3(0, r == 0 ? -h : h, 0), n, new Vector2(s / (float)segments, r));
            }
        b.Grid(start, 1, segments, Vector3.Zero, axial: true);
        // The caps bring their own rim vertices with vertical normals, so the rim stays a sharp
        // edge against the smoothly shaded side.
        b.Disc(new Vector3(0, h, 0), Vector3.UnitY, radius, segments);
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        return b.ToMesh(name);
    }

    /// <summary>An upright cone, <paramref name="height"/> tall, base down, with a base cap.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        // How far the side's normal tilts upwards per unit outwards. Radius 0.5 and height 1 give
        // 0.5, so the normal is (1, 0.5) normalised, at right angles to the slant (−0.5, 1). The
        // lower limit avoids dividing by a zero height.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments, am = (a0 + a1) * 0.5f;
            Vector3 Dir(float a) => new(MathF.Sin(a), 0, MathF.Cos(a));
            Vector3 N(float a) => Vector3.Normalize(Dir(a) + new Vector3(0, slope, 0));
            int i0 = b.Vertex(Dir(a0) * radius + new Vector3(0, -h, 0), N(a0), new Vector2(s / (float)segments, 0));
            int i1 = b.Vertex(Dir(a1) * radius + new Vector3(0, -h, 0), N(a1), new Vector2((s + 1) / (float)segments, 0));
            // Each segment has its own tip vertex with the normal of its middle angle, because no
            // single normal suits all sides of the point.
            int tip = b.Vertex(new Vector3(0, h, 0), N(am), new Vector2((s + 0.5f) / segments, 1));
            b.Tri(i0, i1, tip, Dir(am));
        }
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        return b.ToMesh(name);
    }

    /// <summary>An upright capsule, <paramref name="height"/> tall overall (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        height = MathF.Max(height, 2f * radius);
        // Half the length of the straight part. A height at or below 2 × radius leaves 0 here, and
        // the shape becomes a sphere.
        float half = height * 0.5f - radius;
        var b = new MeshBuilder();
        int rows = 2 * capRings + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Rows 0..capRings run over the lower half sphere, the rest over the upper one.
            bool upper = r > capRings;
            // The equator occurs twice, once at each end of the straight part. With 8 cap rings,
            // rows 8 and 9 both get k = 8 and latitude 0, but sit at −half and +half; the quads
            // between them form the wall.
            int k = upper ? r - 1 : r;
            float lat = MathF.PI * (k / (float)(2 * capRings) - 0.5f);
            float cy = upper ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                Vector3 p = n * radius + new Vector3(0, cy, 0);
                // The texture's v follows height rather than latitude, so it runs evenly from 0 at
                // the bottom to 1 at the top.
                b.Vertex(p, n, new Vector2(s / (float)segments, (p.Y + height * 0.5f) / height));
            }
        }
        b.Grid(0, rows, segments, Vector3.Zero, capsuleHalf: half);
        return b.ToMesh(name);
    }

    /// <summary>One mesh from many: each part carried through its transform, optionally tinted
    /// through vertex colours so differently coloured parts still draw as one.</summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, string name = "Combined")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var subMeshes = new List<List<int>>();
        // One coloured or tinted part makes every part write colours, since the list must match
        // the vertex count; parts without colours contribute white.
        bool anyColor = parts.Any(p => p.Color is not null || (p.Mesh?.HasColors ?? false));
        foreach (CombineInstance part in parts)
        {
            Mesh? m = part.Mesh;
            if (m is null || m.VertexCount == 0) continue;
            int baseIndex = positions.Count;
            Matrix4x4 t = part.Transform;
            Matrix4x4.Invert(t, out Matrix4x4 inv);
            // The inverse transpose keeps normals perpendicular under uneven scaling. Scaling X by
            // 2 turns a normal along (1, 1, 0) into (0.5, 1, 0), still at right angles to the
            // stretched surface direction (2, −1, 0).
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            // A mirroring transform, such as a scale of (−1, 1, 1), reverses the winding, so the
            // last two indices of each triangle are swapped below to keep front faces outside.
            bool mirrored = t.GetDeterminant() < 0f;
            ReadOnlySpan<Vector3> mv = m.Vertices, mn = m.Normals;
            ReadOnlySpan<Vector2> mu = m.Uvs;
            ReadOnlySpan<Color> mc = m.Colors;
            for (int i = 0; i < mv.Length; i++)
            {
                positions.Add(Vector3.Transform(mv[i], t));
                Vector3 n = Vector3.TransformNormal(mn[i], normalMatrix);
                // Normals too short to normalise become +Y, as do NaN ones, for which the
                // comparison is false.
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(mu[i]);
                if (anyColor) colors.Add(part.Color is { } tint ? mc[i] * tint : mc[i]);
            }
            // Picking one sub-mesh limits only the triangles; all the part's vertices are still
            // copied and count towards the bounds.
            int first = part.SubMeshIndex < 0 ? 0 : part.SubMeshIndex;
            int last = part.SubMeshIndex < 0 ? m.SubMeshCount - 1 : part.SubMeshIndex;
            for (int s = first; s <= last; s++)
            {
                if (mergeSubMeshes && subMeshes.Count == 0) subMeshes.Add(new List<int>());
                // Unmerged, each source sub-mesh gets its own list in part order. MeshFilter.Mesh
                // copies its shared mesh this way, so materials still match their sub-meshes.
                List<int> target = mergeSubMeshes ? subMeshes[0] : AddList(subMeshes);
                int[] tris = m.TrianglesOf(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    target.Add(baseIndex + tris[i]);
                    target.Add(baseIndex + (mirrored ? tris[i + 2] : tris[i + 1]));
                    target.Add(baseIndex + (mirrored ? tris[i + 1] : tris[i + 2]));
                }
            }
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(uvs.ToArray());
        if (anyColor) mesh.SetColors(colors.ToArray());
        // Must come before SetTriangles, which rejects a sub-mesh index beyond the count. With
        // nothing to combine, the mesh keeps one empty sub-mesh, as the setter refuses 0.
        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        for (int s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s].ToArray(), s);
        return mesh;
    }

    static List<int> AddList(List<List<int>> lists)
    {
        var l = new List<int>();
        lists.Add(l);
        return l;
    }
}

/// <summary>One part of <see cref="Meshes.Combine"/>: a mesh, where it goes, an optional tint and
/// which sub-mesh to take (−1 for all).</summary>
public readonly record struct CombineInstance(Mesh? Mesh, Matrix4x4 Transform, Color? Color = null, int SubMeshIndex = -1);

/// <summary>Collects vertices and outward-wound triangles for the procedural shapes.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and texture coordinates run in parallel and grow only through Vertex; _t
    /// holds indices into them, three per triangle.
    /// </summary>
    readonly List<Vector3> _p = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<int> _t = new();

    public int Count => _p.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _p.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        return _p.Count - 1;
    }

    /// <summary>Adds a triangle, wound so that it faces along <paramref name="outward"/>; degenerate ones are dropped.</summary>
    public void Tri(int a, int b, int c, Vector3 outward)
    {
        Vector3 cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        // The cross product's length is twice the area, so triangles below about 5e-8 square units
        // are dropped whatever the shape's scale. Their vertices stay.
        if (cross.LengthSquared() < 1e-14f) return;
        // Swapping two corners reverses the facing. Only the sign of the dot product matters, so
        // the outward direction can be rough and of any length.
        if (Vector3.Dot(cross, outward) < 0f) (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>
    /// The corners must run in order around the edge, as the quad is split along a–c.
    /// </summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Tri(a, b, c, outward);
        Tri(a, c, d, outward);
    }

    /// <summary>A flat rectangle around <paramref name="center"/>; <paramref name="right"/> and
    /// <paramref name="up"/> are half edges as seen from the front, so the texture reads the right way.</summary>
    public void Face(Vector3 center, Vector3 normal, Vector3 right, Vector3 up)
    {
        int a = Vertex(center - right - up, normal, new Vector2(0, 0));
        int b = Vertex(center - right + up, normal, new Vector2(0, 1));
        int c = Vertex(center + right + up, normal, new Vector2(1, 1));
        int d = Vertex(center + right - up, normal, new Vector2(1, 0));
        Quad(a, b, c, d, normal);
    }

    /// <summary>Triangles over rows of (segments + 1) vertices starting at <paramref name="start"/>,
    /// facing away from the axis (or from the centre).</summary>
    public void Grid(int start, int rows, int segments, Vector3 center, bool axial = false, float capsuleHalf = -1f)
    {
        int w = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                // Indices do not wrap, so each row needs its repeated seam vertex. With 24
                // segments and start 0, row 1, segment 2 uses 27, 28, 53 and 52.
                int a = start + r * w + s, b = a + 1, c = a + w + 1, d = a + w;
                Vector3 mid = (_p[a] + _p[b] + _p[c] + _p[d]) * 0.25f;
                Vector3 outward;
                // Outward is measured from the axis, from the nearest point of the capsule's inner
                // segment, or from the centre. For a capsule half of 0.5, a quad at height 0.8
                // points up by 0.3, while one at 0.2 points purely sideways.
                if (axial) outward = new Vector3(mid.X, 0, mid.Z);
                else if (capsuleHalf >= 0f) outward = mid - new Vector3(0, Math.Clamp(mid.Y, -capsuleHalf, capsuleHalf), 0);
                else outward = mid - center;
                Quad(a, b, c, d, outward);
            }
    }

    /// <summary>
    /// A fan around a centre vertex, always lying in the XZ plane; the normal sets only shading and
    /// facing, so it should be +Y or −Y. 24 segments add 26 vertices, the last rim vertex repeating
    /// the first.
    /// </summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int segments)
    {
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Vertex(center + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int s = 0; s < segments; s++) Tri(c, first + s, first + s + 1, normal);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        // Vertices go in first because SetTriangles checks every index against them.
        mesh.SetVertices(_p.ToArray());
        mesh.SetNormals(_n.ToArray());
        mesh.SetUVs(_uv.ToArray());
        mesh.SetTriangles(_t.ToArray());
        return mesh;
    }
}
