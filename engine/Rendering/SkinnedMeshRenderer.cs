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
    Mesh? m_Mesh;
    Transform?[] m_Bones = [];
    Matrix4x4[] m_BindPoses = [];
    int[] m_VertexBones = [];

    [NoClone] Mesh? m_Baked;
    [NoClone] Mesh? m_BakedFrom;
    [NoClone] int m_BakedMeshVersion = -1;
    [NoClone] int[] m_BakedVersions = [];
    [NoClone] Vector3[] m_Positions = [], m_Normals = [];
    [NoClone] Matrix4x4[] m_Skin = [];

    /// <summary>The mesh in the bind pose, in this object's space.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            m_BakedFrom = null;
        }
    }

    public Transform?[] Bones
    {
        get => (Transform?[])m_Bones.Clone();
        set
        {
            m_Bones = (Transform?[])(value ?? []).Clone();
            m_BakedFrom = null;
        }
    }

    /// <summary>Per bone: from this object's space in the bind pose into the bone's own space.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])m_BindPoses.Clone();
        set
        {
            m_BindPoses = (Matrix4x4[])(value ?? []).Clone();
            m_BakedFrom = null;
        }
    }

    /// <summary>Per vertex of <see cref="SharedMesh"/>: the index of the bone it follows (−1 or out of range: none).</summary>
    public int[] VertexBones
    {
        get => (int[])m_VertexBones.Clone();
        set
        {
            m_VertexBones = (int[])(value ?? []).Clone();
            m_BakedFrom = null;
        }
    }

    /// <summary>Swaps the mesh for another made for the same bones.</summary>
    public void SetMesh(Mesh mesh, int[] vertexBones)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(vertexBones);
        if (vertexBones.Length != mesh.VertexCount)
            throw new ArgumentException($"Expected one bone per vertex ({mesh.VertexCount}), got {vertexBones.Length}.", nameof(vertexBones));
        m_Mesh = mesh;
        m_VertexBones = (int[])vertexBones.Clone();
        m_BakedFrom = null;
    }

    /// <summary>Takes the bones' current poses as the bind pose.</summary>
    public void RecordBindPoses()
    {
        Matrix4x4 own = Transform.LocalToWorldMatrix;
        m_BindPoses = new Matrix4x4[m_Bones.Length];
        for (int i = 0; i < m_Bones.Length; i++)
            m_BindPoses[i] = m_Bones[i] is { } b ? own * b.WorldToLocalMatrix : Matrix4x4.Identity;
        m_BakedFrom = null;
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
        m_Bones = [.. bones];
        m_Mesh = Meshes.Combine(combine, mergeSubMeshes: true, name: Name + " Skin");
        m_VertexBones = [.. vertexBones];
        RecordBindPoses();
    }

    internal override Mesh? Mesh => Bake();

    internal override bool KeepsDraws => false;

    Mesh? Bake()
    {
        Mesh? source = m_Mesh;
        if (source is null) return null;
        Transform own = Transform;
        int bones = m_Bones.Length;
        bool fresh = !ReferenceEquals(m_BakedFrom, source) || m_BakedMeshVersion != source.Version || m_Baked is null;
        if (!fresh && m_BakedVersions[bones] == own.Version)
        {
            bool moved = false;
            for (int i = 0; i < bones && !moved; i++)
                moved = m_Bones[i] is { } b && b.IsAlive && m_BakedVersions[i] != b.Version;
            if (!moved) return m_Baked;
        }
        if (fresh) Prepare(source);

        Matrix4x4 toOwn = own.WorldToLocalMatrix;
        if (m_Skin.Length != bones) m_Skin = new Matrix4x4[bones];
        for (int i = 0; i < bones; i++)
        {
            Transform? b = m_Bones[i];
            Matrix4x4 bind = i < m_BindPoses.Length ? m_BindPoses[i] : Matrix4x4.Identity;
            m_Skin[i] = b is not null && b.IsAlive ? bind * b.LocalToWorldMatrix * toOwn : Matrix4x4.Identity;
            m_BakedVersions[i] = b is not null && b.IsAlive ? b.Version : -1;
        }
        m_BakedVersions[bones] = own.Version;

        ReadOnlySpan<Vector3> positions = source.Vertices, normals = source.Normals;
        for (int v = 0; v < positions.Length; v++)
        {
            int b = v < m_VertexBones.Length ? m_VertexBones[v] : -1;
            if ((uint)b >= (uint)bones)
            {
                m_Positions[v] = positions[v];
                m_Normals[v] = normals[v];
                continue;
            }
            m_Positions[v] = Vector3.Transform(positions[v], m_Skin[b]);
            m_Normals[v] = Vector3.TransformNormal(normals[v], m_Skin[b]);
        }
        m_Baked!.SetVertices(m_Positions);
        m_Baked.SetNormals(m_Normals);
        return m_Baked;
    }

    void Prepare(Mesh source)
    {
        m_BakedFrom = source;
        m_BakedMeshVersion = source.Version;
        m_Baked = new Mesh(source.Name + " (Skinned)");
        m_Positions = source.Vertices.ToArray();
        m_Normals = source.Normals.ToArray();
        m_Baked.SetVertices(m_Positions);
        m_Baked.SetNormals(m_Normals);
        m_Baked.SetUVs(source.Uvs);
        if (source.HasColors) m_Baked.SetColors(source.Colors);
        m_Baked.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) m_Baked.SetTriangles(source.TrianglesOf(s), s);
        m_BakedVersions = new int[m_Bones.Length + 1];
        Array.Fill(m_BakedVersions, int.MinValue);
    }
}
