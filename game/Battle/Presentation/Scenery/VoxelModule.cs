/*
 * Keeps a grid of bytes and turns it into a mesh, with a collider on request. Awake allocates the
 * grid and mesh, then Start fills the grid if asked and calls Rebuild. FillSolid, ClearAll and
 * SetVoxel change only the bytes, so the caller must run Rebuild to see the result, while
 * CarveSphere does so itself.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>A carvable block of small cubes on a regular grid, one byte per voxel (0 empty). Its
/// mesh holds the outer face of every solid voxel, optionally also as its collision shape.</summary>
public sealed class VoxelModule : Behaviour
{
    /// <summary>
    /// The grid is allocated from these sizes in Awake and indexed with them afterwards, so they
    /// must keep their values from then on.
    /// </summary>
    public int sizeX = 16, sizeY = 24, sizeZ = 16;
    public float voxelSize = 0.25f;
    public bool fillOnStart = true;
    public bool useMeshCollider = true;
    public MeshCollider? meshCollider;

    [NoClone] byte[] _vox = [];
    [NoClone] MeshFilter? _mf;
    [NoClone] Mesh? _mesh;

    static readonly Vector3Int[] s_faceDirs = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];

    /// <summary>
    /// Rows follow the order of s_faceDirs, and corners run so that the cross product of the first
    /// two edges points outward. Reordering a row's corners can turn its triangles inside out.
    /// </summary>
    static readonly Vector3[][] s_faceVerts =
    [
        [new(1, 0, 0), new(1, 1, 0), new(1, 1, 1), new(1, 0, 1)],
        [new(0, 0, 1), new(0, 1, 1), new(0, 1, 0), new(0, 0, 0)],
        [new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0)],
        [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)],
        [new(1, 0, 1), new(1, 1, 1), new(0, 1, 1), new(0, 0, 1)],
        [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
    ];

    static readonly Vector2[] s_faceUVs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    public Mesh? Mesh => _mesh;

    protected override void Awake()
    {
        _mf = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        _mesh = new Mesh("VoxelModuleMesh");
        _mf.SharedMesh = _mesh;
        if (useMeshCollider) meshCollider ??= GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
        _vox = new byte[sizeX * sizeY * sizeZ];
    }

    protected override void Start()
    {
        if (fillOnStart) FillSolid();
        Rebuild();
    }

    public void FillSolid() => Array.Fill(_vox, (byte)1);
    public void ClearAll() => Array.Clear(_vox);
    /// <summary>
    /// X runs fastest, then y, then z. With sizes 16, 24, 16, voxel (1, 2, 3) is at 1 + 16 * (2 + 3
    /// * 24) = 1185. Nothing is checked here: x = 16 lands on x = 0 of the next row, so test
    /// InBounds first.
    /// </summary>
    public int Idx(int x, int y, int z) => x + sizeX * (y + z * sizeY);
    public bool InBounds(int x, int y, int z) => x >= 0 && x < sizeX && y >= 0 && y < sizeY && z >= 0 && z < sizeZ;
    public byte GetVoxel(int x, int y, int z) => _vox[Idx(x, y, z)];
    public void SetVoxel(int x, int y, int z, byte v) => _vox[Idx(x, y, z)] = v;

    public static Vector3 FaceNormal(int face) => face is >= 0 and <= 4 ? s_faceDirs[face].ToVector3() : new Vector3(0, 0, -1);

    public void Rebuild()
    {
        var vertices = new List<Vector3>(4096);
        var triangles = new List<int>(8192);
        var uvs = new List<Vector2>(4096);
        var normals = new List<Vector3>(4096);
        int a = 0;
        for (int z = 0; z < sizeZ; z++)
            for (int y = 0; y < sizeY; y++)
                for (int x = 0; x < sizeX; x++)
                {
                    if (_vox[Idx(x, y, z)] == 0) continue;
                    var cell = new Vector3(x, y, z);
                    for (int f = 0; f < 6; f++)
                    {
                        Vector3Int d = s_faceDirs[f];
                        int nx = x + d.X, ny = y + d.Y, nz = z + d.Z;
                        // A face is dropped only when a solid voxel covers it; the grid's edge
                        // counts as open. A lone voxel yields 6 faces, two touching ones 10.
                        if (InBounds(nx, ny, nz) && _vox[Idx(nx, ny, nz)] != 0) continue;
                        Vector3 normal = FaceNormal(f);
                        // Faces never share vertices, because each needs its own normal and UVs at
                        // a corner.
                        for (int k = 0; k < 4; k++)
                        {
                            vertices.Add((cell + s_faceVerts[f][k]) * voxelSize);
                            uvs.Add(s_faceUVs[k]);
                            normals.Add(normal);
                        }
                        // Splits the quad along its first and third corners; the second face, with
                        // a = 4, gives 4, 5, 6 and 4, 6, 7.
                        triangles.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
                        a += 4;
                    }
                }
        Mesh m = _mesh!;
        m.Clear();
        m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
        m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        m.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
        m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
        m.RecalculateBounds();
        if (useMeshCollider && meshCollider is { IsAlive: true } collider)
        {
            collider.ClearMesh();
            collider.SetMesh(m.Vertices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        }
    }

    public void CarveSphere(Vector3 worldPoint, float radiusMeters)
    {
        // Works in voxel units from here on, with the module's origin at the grid's lowest corner.
        // A 0.7 radius with 0.25 voxels becomes 2.8.
        Vector3 c = Transform.InverseTransformPoint(worldPoint) / voxelSize;
        float r = radiusMeters / voxelSize;
        // Clamping keeps the indices valid but leaves at least one layer even when the sphere
        // misses the grid. The distance test below then rejects it: for c.X = 20 and r = 2.8 only
        // x = 15 remains, and 4.5 squared exceeds 7.84.
        int x0 = Clamp((int)MathF.Floor(c.X - r), sizeX), x1 = Clamp((int)MathF.Ceiling(c.X + r), sizeX);
        int y0 = Clamp((int)MathF.Floor(c.Y - r), sizeY), y1 = Clamp((int)MathF.Ceiling(c.Y + r), sizeY);
        int z0 = Clamp((int)MathF.Floor(c.Z - r), sizeZ), z1 = Clamp((int)MathF.Ceiling(c.Z + r), sizeZ);
        float r2 = r * r;
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // The half step measures from the voxel's centre, so a voxel goes only if its
                    // centre lies within the sphere.
                    float dx = x + 0.5f - c.X, dy = y + 0.5f - c.Y, dz = z + 0.5f - c.Z;
                    if (dx * dx + dy * dy + dz * dz <= r2) _vox[Idx(x, y, z)] = 0;
                }
        Rebuild();
    }

    static int Clamp(int v, int size) => Math.Clamp(v, 0, size - 1);

    readonly record struct Vector3Int(int X, int Y, int Z)
    {
        public Vector3 ToVector3() => new(X, Y, Z);
    }
}
