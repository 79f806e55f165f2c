using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// A mesh whose parts follow bones: every vertex belongs to one bone (rigid per-part skinning), so
/// a character bends at its joints and can go limp as a ragdoll. The mesh is given in this
/// object's space in the bind pose; <see cref="BindPoses"/> record each bone's pose at that moment
/// (<see cref="RecordBindPoses"/>). The drawn mesh is rebuilt only when a bone or this object moved.
/// Swapping <see cref="SharedMesh"/> (an element on the same rig) keeps the bones.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    Mesh? _mesh;
    Transform?[] _bones = [];
    Matrix4x4[] _bindPoses = [];
    int[] _vertexBones = [];

    [NoClone] Mesh? _baked;
    [NoClone] Mesh? _bakedFrom;
    [NoClone] int _bakedMeshVersion = -1;
    [NoClone] int[] _bakedVersions = [];
    [NoClone] Vector3[] _positions = [], _normals = [];
    [NoClone] Matrix4x4[] _skin = [];

    /// <summary>The mesh in the bind pose, in this object's space.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _bakedFrom = null;
        }
    }

    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? []).Clone();
            _bakedFrom = null;
        }
    }

    /// <summary>Per bone: from this object's space in the bind pose into the bone's own space.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set
        {
            _bindPoses = (Matrix4x4[])(value ?? []).Clone();
            _bakedFrom = null;
        }
    }

    /// <summary>Per vertex of <see cref="SharedMesh"/>: the index of the bone it follows (−1 or out of range: none).</summary>
    public int[] VertexBones
    {
        get => (int[])_vertexBones.Clone();
        set
        {
            _vertexBones = (int[])(value ?? []).Clone();
            _bakedFrom = null;
        }
    }

    /// <summary>Swaps the mesh for another made for the same bones.</summary>
    public void SetMesh(Mesh mesh, int[] vertexBones)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(vertexBones);
        if (vertexBones.Length != mesh.VertexCount)
            throw new ArgumentException($"Expected one bone per vertex ({mesh.VertexCount}), got {vertexBones.Length}.", nameof(vertexBones));
        _mesh = mesh;
        _vertexBones = (int[])vertexBones.Clone();
        _bakedFrom = null;
    }

    /// <summary>Takes the bones' current poses as the bind pose.</summary>
    public void RecordBindPoses()
    {
        Matrix4x4 own = Transform.LocalToWorldMatrix;
        _bindPoses = new Matrix4x4[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
            _bindPoses[i] = _bones[i] is { } b ? own * b.WorldToLocalMatrix : Matrix4x4.Identity;
        _bakedFrom = null;
    }

    /// <summary>Sets up a rig from parts placed in this object's space in the bind pose, each following one bone.</summary>
    public void Build(IReadOnlyList<(Mesh Part, Transform Bone)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var bones = new List<Transform>();
        var combine = new CombineInstance[parts.Count];
        var vertexBones = new List<int>();
        for (int i = 0; i < parts.Count; i++)
        {
            (Mesh part, Transform bone) = parts[i];
            int b = bones.IndexOf(bone);
            if (b < 0) { b = bones.Count; bones.Add(bone); }
            combine[i] = new CombineInstance(part, Matrix4x4.Identity);
            for (int v = 0; v < part.VertexCount; v++) vertexBones.Add(b);
        }
        _bones = [.. bones];
        _mesh = Meshes.Combine(combine, mergeSubMeshes: true, name: Name + " Skin");
        _vertexBones = [.. vertexBones];
        RecordBindPoses();
    }

    internal override Mesh? Mesh => Bake();

    internal override bool KeepsDraws => false;

    Mesh? Bake()
    {
        Mesh? source = _mesh;
        if (source is null) return null;
        Transform own = Transform;
        int bones = _bones.Length;
        bool fresh = !ReferenceEquals(_bakedFrom, source) || _bakedMeshVersion != source.Version || _baked is null;
        if (!fresh && _bakedVersions[bones] == own.Version)
        {
            bool moved = false;
            for (int i = 0; i < bones && !moved; i++)
                moved = _bones[i] is { } b && b.IsAlive && _bakedVersions[i] != b.Version;
            if (!moved) return _baked;
        }
        if (fresh) Prepare(source);

        Matrix4x4 toOwn = own.WorldToLocalMatrix;
        if (_skin.Length != bones) _skin = new Matrix4x4[bones];
        for (int i = 0; i < bones; i++)
        {
            Transform? b = _bones[i];
            Matrix4x4 bind = i < _bindPoses.Length ? _bindPoses[i] : Matrix4x4.Identity;
            _skin[i] = b is not null && b.IsAlive ? bind * b.LocalToWorldMatrix * toOwn : Matrix4x4.Identity;
            _bakedVersions[i] = b is not null && b.IsAlive ? b.Version : -1;
        }
        _bakedVersions[bones] = own.Version;

        ReadOnlySpan<Vector3> positions = source.Vertices, normals = source.Normals;
        for (int v = 0; v < positions.Length; v++)
        {
            int b = v < _vertexBones.Length ? _vertexBones[v] : -1;
            if ((uint)b >= (uint)bones)
            {
                _positions[v] = positions[v];
                _normals[v] = normals[v];
                continue;
            }
            _positions[v] = Vector3.Transform(positions[v], _skin[b]);
            _normals[v] = Vector3.TransformNormal(normals[v], _skin[b]);
        }
        _baked!.SetVertices(_positions);
        _baked.SetNormals(_normals);
        return _baked;
    }

    void Prepare(Mesh source)
    {
        _bakedFrom = source;
        _bakedMeshVersion = source.Version;
        _baked = new Mesh(source.Name + " (Skinned)");
        _positions = source.Vertices.ToArray();
        _normals = source.Normals.ToArray();
        _baked.SetVertices(_positions);
        _baked.SetNormals(_normals);
        _baked.SetUVs(source.Uvs);
        if (source.HasColors) _baked.SetColors(source.Colors);
        _baked.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) _baked.SetTriangles(source.TrianglesOf(s), s);
        _bakedVersions = new int[_bones.Length + 1];
        Array.Fill(_bakedVersions, int.MinValue);
    }
}
