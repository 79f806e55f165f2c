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

    Vector3[] _vertices = [];
    Vector3[]? _normals;
    Vector2[]? _uv;
    Color[]? _colors;
    readonly List<int[]> _subMeshes = [[]];
    Bounds _bounds;
    int _version = 1;
    MeshChunk[][]? _chunks;
    int _chunksVersion;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; drawing re-uploads a mesh whose version moved on.</summary>
    public int Version => _version;

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>The normals; computed from the triangles when none were given.</summary>
    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            if (_normals is null || _normals.Length != _vertices.Length) _normals = ComputeNormals();
            return _normals;
        }
    }

    public ReadOnlySpan<Vector2> Uvs => _uv is not null && _uv.Length == _vertices.Length ? _uv : new Vector2[_vertices.Length];

    public bool HasColors => _colors is not null && _colors.Length == _vertices.Length;

    /// <summary>The vertex colours; white when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors
    {
        get
        {
            if (HasColors) return _colors;
            var white = new Color[_vertices.Length];
            Array.Fill(white, Color.White);
            return white;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            Touch();
        }
    }

    /// <summary>Local bounds of the vertices (kept up to date by <see cref="SetVertices"/> and <see cref="SetTriangles"/>).</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public int TriangleIndexCount
    {
        get
        {
            int n = 0;
            foreach (int[] s in _subMeshes) n += s.Length;
            return n;
        }
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        RecalculateBounds();
        Touch();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        _normals = normals.ToArray();
        Touch();
    }

    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        _uv = uvs.ToArray();
        Touch();
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        _colors = colors.ToArray();
        Touch();
    }

    /// <summary>Sets the triangles of one sub-mesh: three vertex indices each.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh = 0)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {_subMeshes.Count} sub-meshes.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), i, $"Index {i} is outside the {_vertices.Length} vertices.");
        _subMeshes[subMesh] = triangles.ToArray();
        Touch();
    }

    public int[] GetTriangles(int subMesh = 0) => (int[])_subMeshes[subMesh].Clone();

    internal int[] TrianglesOf(int subMesh) => _subMeshes[subMesh];

    public void Clear()
    {
        _vertices = [];
        _normals = null;
        _uv = null;
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        _bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the area-weighted normals of the triangles around each vertex.</summary>
    public void RecalculateNormals()
    {
        _normals = ComputeNormals();
        Touch();
    }

    Vector3[] ComputeNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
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
        _version++;
        DrawShape = null;
    }

    int _drawAsVersion;

    /// <summary>Changes whenever this mesh, the shape it is drawn as or how it is drawn as it changes.</summary>
    internal long DrawStamp => ((long)(_version + _drawAsVersion) << 32) | (uint)(DrawShape?._version ?? 0);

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
        _drawAsVersion++;
    }

    /// <summary>Set by the drawing code: its GPU copy (opaque to everyone else).</summary>
    internal object? GpuData { get; set; }

    /// <summary>The parts drawn for one sub-mesh, each with at most <see cref="MaxVerticesPerDraw"/> vertices.</summary>
    internal MeshChunk[] GetChunks(int subMesh)
    {
        if (_chunks is null || _chunksVersion != _version)
        {
            var all = new MeshChunk[_subMeshes.Count][];
            for (int s = 0; s < all.Length; s++) all[s] = BuildChunks(s);
            // Parts already on the GPU are freed at once, not when the collector finds them
            // (a skinned mesh rebuilds its parts every frame it moves).
            if (_chunks is not null) GpuResources.Retire(_chunks);
            _chunks = all;
            _chunksVersion = _version;
        }
        return _chunks[subMesh];
    }

    MeshChunk[] BuildChunks(int subMesh)
    {
        int[] tris = _subMeshes[subMesh];
        ReadOnlySpan<Vector3> normals = Normals;
        ReadOnlySpan<Vector2> uvs = Uvs;
        Color[]? colors = HasColors ? _colors : null;
        if (tris.Length == 0) return [];

        if (_vertices.Length <= MaxVerticesPerDraw && _subMeshes.Count == 1)
        {
            var idx = new ushort[tris.Length];
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            return [new MeshChunk(_vertices, normals.ToArray(), uvs.ToArray(), colors, idx)];
        }

        // Copy the vertices each run of triangles uses, starting a new part when the next
        // triangle would not fit.
        var chunks = new List<MeshChunk>();
        var remap = new int[_vertices.Length];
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
            p[i] = _vertices[v];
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
    public bool Faceted => _faceted ??= AllTrianglesFlat();
    bool? _faceted;

    /// <summary>The rectangle in the local XZ plane that the triangles fill without a gap, all wound
    /// the same way (a ground plane), or null.</summary>
    public FlatRectangle? FilledRectangle => _rectangleKnown ? _rectangle : FindRectangle();
    FlatRectangle? _rectangle;
    bool _rectangleKnown;

    FlatRectangle? FindRectangle()
    {
        _rectangleKnown = true;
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
        return _rectangle = new FlatRectangle(y, minX, maxX, minZ, maxZ, winding > 0);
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
