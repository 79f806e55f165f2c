using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering.Gpu;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex position, normal, texture coordinate and optional colour, in one or
/// more sub-meshes (one material each). Front faces wind clockwise seen from the front, so for a
/// triangle (a, b, c) the cross product (b − a) × (c − a) points out of the surface. Meshes of any
/// size are accepted; drawing splits them into parts of at most <see cref="MaxVerticesPerDraw"/> vertices.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one draw can address with 16-bit indices.</summary>
    public const int MaxVerticesPerDraw = 65535;

    Vector3[] m_Vertices = [];
    Vector3[]? m_Normals;
    Vector2[]? m_Uv;
    Color[]? m_Colors;
    readonly List<int[]> m_SubMeshes = [[]];
    Bounds m_Bounds;
    int m_Version = 1;
    MeshChunk[][]? m_Chunks;
    int m_ChunksVersion;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; drawing re-uploads a mesh whose version moved on.</summary>
    public int Version => m_Version;

    public int VertexCount => m_Vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => m_Vertices;

    /// <summary>The normals; computed from the triangles when none were given.</summary>
    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            if (m_Normals is null || m_Normals.Length != m_Vertices.Length) m_Normals = ComputeNormals();
            return m_Normals;
        }
    }

    public ReadOnlySpan<Vector2> Uvs => m_Uv is not null && m_Uv.Length == m_Vertices.Length ? m_Uv : new Vector2[m_Vertices.Length];

    public bool HasColors => m_Colors is not null && m_Colors.Length == m_Vertices.Length;

    /// <summary>The vertex colours; white when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors
    {
        get
        {
            if (HasColors) return m_Colors;
            var white = new Color[m_Vertices.Length];
            Array.Fill(white, Color.White);
            return white;
        }
    }

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            while (m_SubMeshes.Count > value) m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
            while (m_SubMeshes.Count < value) m_SubMeshes.Add([]);
            Touch();
        }
    }

    /// <summary>Local bounds of the vertices (kept up to date by <see cref="SetVertices"/> and <see cref="SetTriangles"/>).</summary>
    public Bounds Bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public int TriangleIndexCount
    {
        get
        {
            int n = 0;
            foreach (int[] s in m_SubMeshes) n += s.Length;
            return n;
        }
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        m_Vertices = vertices.ToArray();
        RecalculateBounds();
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        m_Normals = normals.ToArray();
        Touch();
    }

    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        m_Uv = uvs.ToArray();
        Touch();
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        m_Colors = colors.ToArray();
        Touch();
    }

    /// <summary>Sets the triangles of one sub-mesh: three vertex indices each.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh = 0)
    {
        if ((uint)subMesh >= (uint)m_SubMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {m_SubMeshes.Count} sub-meshes.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)m_Vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), i, $"Index {i} is outside the {m_Vertices.Length} vertices.");
        m_SubMeshes[subMesh] = triangles.ToArray();
        Touch();
    }

    public int[] GetTriangles(int subMesh = 0) => (int[])m_SubMeshes[subMesh].Clone();

    internal int[] TrianglesOf(int subMesh) => m_SubMeshes[subMesh];

    public void Clear()
    {
        m_Vertices = [];
        m_Normals = null;
        m_Uv = null;
        m_Colors = null;
        m_SubMeshes.Clear();
        m_SubMeshes.Add([]);
        m_Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { m_Bounds = default; return; }
        Vector3 mn = m_Vertices[0], mx = m_Vertices[0];
        foreach (Vector3 v in m_Vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        m_Bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the area-weighted normals of the triangles around each vertex.</summary>
    public void RecalculateNormals()
    {
        m_Normals = ComputeNormals();
        Touch();
    }

    Vector3[] ComputeNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        foreach (int[] tris in m_SubMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    void Touch()
    {
        m_Version++;
        DrawShape = null;
    }

    int m_DrawAsVersion;

    /// <summary>Changes whenever this mesh, the shape it is drawn as or how it is drawn as it changes.</summary>
    internal long DrawStamp => ((long)(m_Version + m_DrawAsVersion) << 32) | (uint)(DrawShape?.m_Version ?? 0);

    /// <summary>A mesh this one equals once scaled by <see cref="DrawScale"/> along its axes (null: none).
    /// Renderers draw that shape instead, so meshes of one shape in many sizes share one batch.
    /// Any later change to this mesh forgets it.</summary>
    public Mesh? DrawShape { get; private set; }

    public Vector3 DrawScale { get; private set; } = Vector3.One;

    /// <summary>What the shape's vertex colours are multiplied by to give this mesh's (opaque).</summary>
    public Color DrawTint { get; private set; } = Color.White;

    /// <summary>Says this mesh is <paramref name="shape"/> scaled by <paramref name="scale"/> (same
    /// sub-meshes and texture coordinates; vertex colours the shape's times <paramref name="tint"/>),
    /// for drawing it in one batch with its other sizes and shades.</summary>
    public void DrawAs(Mesh shape, Vector3 scale, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (ReferenceEquals(shape, this) || shape.DrawShape is not null) throw new ArgumentException("A mesh is drawn as another plain mesh.", nameof(shape));
        if (shape.SubMeshCount != SubMeshCount) throw new ArgumentException($"The shape has {shape.SubMeshCount} sub-meshes, this mesh {SubMeshCount}.", nameof(shape));
        if (!(scale.X > 0 && scale.Y > 0 && scale.Z > 0 && float.IsFinite(scale.X) && float.IsFinite(scale.Y) && float.IsFinite(scale.Z)))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "A drawing scale is positive and finite.");
        DrawShape = shape;
        DrawScale = scale;
        DrawTint = (tint ?? Color.White) with { A = 1f };
        m_DrawAsVersion++;
    }

    /// <summary>Set by the drawing code: its GPU copy (opaque to everyone else).</summary>
    internal object? GpuData { get; set; }

    /// <summary>The parts drawn for one sub-mesh, each with at most <see cref="MaxVerticesPerDraw"/> vertices.</summary>
    internal MeshChunk[] GetChunks(int subMesh)
    {
        if (m_Chunks is null || m_ChunksVersion != m_Version)
        {
            var all = new MeshChunk[m_SubMeshes.Count][];
            for (int s = 0; s < all.Length; s++) all[s] = BuildChunks(s);
            // Parts already on the GPU are freed at once, not when the collector finds them
            // (a skinned mesh rebuilds its parts every frame it moves).
            if (m_Chunks is not null) GpuResources.Retire(m_Chunks);
            m_Chunks = all;
            m_ChunksVersion = m_Version;
        }
        return m_Chunks[subMesh];
    }

    MeshChunk[] BuildChunks(int subMesh)
    {
        int[] tris = m_SubMeshes[subMesh];
        ReadOnlySpan<Vector3> normals = Normals;
        ReadOnlySpan<Vector2> uvs = Uvs;
        Color[]? colors = HasColors ? m_Colors : null;
        if (tris.Length == 0) return [];

        if (m_Vertices.Length <= MaxVerticesPerDraw && m_SubMeshes.Count == 1)
        {
            var idx = new ushort[tris.Length];
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            return [new MeshChunk(m_Vertices, normals.ToArray(), uvs.ToArray(), colors, idx)];
        }

        // Copy the vertices each run of triangles uses, starting a new part when the next
        // triangle would not fit.
        var chunks = new List<MeshChunk>();
        var remap = new int[m_Vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (remap[tris[t + k]] < 0) fresh++;
            if (used.Count + fresh > MaxVerticesPerDraw)
            {
                chunks.Add(MakeChunk(used, indices, normals, uvs, colors));
                foreach (int v in used) remap[v] = -1;
                used.Clear();
                indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
                indices.Add((ushort)remap[v]);
            }
        }
        if (indices.Count > 0) chunks.Add(MakeChunk(used, indices, normals, uvs, colors));
        return chunks.ToArray();
    }

    MeshChunk MakeChunk(List<int> used, List<ushort> indices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, Color[]? colors)
    {
        int n = used.Count;
        var p = new Vector3[n];
        var nr = new Vector3[n];
        var uv = new Vector2[n];
        Color[]? c = colors is null ? null : new Color[n];
        for (int i = 0; i < n; i++)
        {
            int v = used[i];
            p[i] = m_Vertices[v];
            nr[i] = normals[v];
            uv[i] = uvs[v];
            if (c is not null) c[i] = colors![v];
        }
        return new MeshChunk(p, nr, uv, c, indices.ToArray());
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices)";
}

/// <summary>One drawable part of a sub-mesh: its own vertices and 16-bit indices.</summary>
internal sealed class MeshChunk(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors, ushort[] indices)
{
    public readonly Vector3[] Positions = positions;
    public readonly Vector3[] Normals = normals;
    public readonly Vector2[] Uvs = uvs;
    public readonly Color[]? Colors = colors;
    public readonly ushort[] Indices = indices;

    /// <summary>Set by the drawing code: the uploaded buffers.</summary>
    public object? Gpu;

    /// <summary>Whether the three normals of every triangle are the same (a box, a plane), so the
    /// surface's normal is constant across each triangle.</summary>
    public bool Faceted => m_Faceted ??= AllTrianglesFlat();
    bool? m_Faceted;

    /// <summary>The rectangle in the local XZ plane that the triangles fill without a gap, all wound
    /// the same way (a ground plane), or null.</summary>
    public FlatRectangle? FilledRectangle => m_RectangleKnown ? m_Rectangle : FindRectangle();
    FlatRectangle? m_Rectangle;
    bool m_RectangleKnown;

    FlatRectangle? FindRectangle()
    {
        m_RectangleKnown = true;
        if (Positions.Length < 3 || Indices.Length < 3) return null;
        float y = Positions[0].Y, minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (Vector3 p in Positions)
        {
            if (p.Y != y) return null;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        double area = 0;
        int winding = 0;
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            Vector3 a = Positions[Indices[i]], b = Positions[Indices[i + 1]], c = Positions[Indices[i + 2]];
            float up = Vector3.Cross(b - a, c - a).Y;
            int sign = Math.Sign(up);
            if (sign == 0 || (winding != 0 && sign != winding)) return null;
            winding = sign;
            area += MathF.Abs(up) * 0.5;
        }
        double whole = (double)(maxX - minX) * (maxZ - minZ);
        if (whole <= 0 || Math.Abs(area - whole) > whole * 1e-4) return null;
        return m_Rectangle = new FlatRectangle(y, minX, maxX, minZ, maxZ, winding > 0);
    }

    bool AllTrianglesFlat()
    {
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            Vector3 a = Normals[Indices[i]];
            if (Normals[Indices[i + 1]] != a || Normals[Indices[i + 2]] != a) return false;
        }
        return true;
    }
}

/// <summary>A rectangle at height <paramref name="Y"/> of a mesh's own space; <paramref name="FacesUp"/>
/// when its front (where the cross product of its triangles' edges b − a and c − a points) is +Y.</summary>
internal readonly record struct FlatRectangle(float Y, float MinX, float MaxX, float MinZ, float MaxZ, bool FacesUp);
