using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// What a draw list's main pass worked out for the renderer at one place of the renderer list, kept
/// between builds: whether it draws at all, its layer, its world bounds, and the instances and
/// transparent parts it adds, with what they were worked out from. The renderer's change counter
/// (its transform, materials, overrides and mesh filter), the list's stamp (layers, global keywords,
/// batches let go) and the change counters of the mesh and materials it draws must all be as they
/// were for the entry to be taken again; what depends on the camera is worked out every build.
/// When only the renderer's place changed (its transform or draw rotation), the entry keeps its
/// parts and works out their matrices and its bounds again.
/// </summary>
internal struct KeptEntry
{
    public enum State : byte { Unknown, Hidden, Mesh, Live }

    public Renderer? Renderer;
    public int Serial, StateSerial, Stamp;
    // Which working out of the entry its instances come from (the list numbers every one).
    public int Version;
    public State Kind;
    public int LayerBit;
    public uint RenderingLayerMask;
    public Bounds Bounds;
    // Whether the entry was in the view the list's view counter named (0: not worked out).
    public int SeenInView;
    public bool InView;
    public Mesh? Mesh;
    public long MeshStamp;
    Material? _material;
    long _materialStamp;
    Material?[]? _materials;
    long[]? _materialStamps;

    // The one instance most renderers add, kept here; anything more goes to the parts. An
    // instance's matrix is the renderer's with the mesh's drawing scale and the tint in its free row.
    public MeshBatch? Batch;
    public Matrix4x4 World;
    public bool Tinted;
    public string? MeshName;
    public Vector3? Scale;
    public Vector3 Tint;
    public KeptParts? Parts;

    /// <summary>Whether the entry was worked out for <paramref name="r"/> as it is now, under <paramref name="stamp"/>.</summary>
    public readonly bool Holds(Renderer r, int stamp) =>
        ReferenceEquals(Renderer, r) && Serial == r.m_DrawSerial && Stamp == stamp
        && (Mesh is null || Mesh.DrawStamp == MeshStamp) && MaterialsHold();

    /// <summary>Whether only the renderer's place changed since the entry was worked out: its parts still hold.</summary>
    public readonly bool HoldsButPlace(Renderer r, int stamp) =>
        Kind == State.Mesh && ReferenceEquals(Renderer, r) && StateSerial == r.m_StateSerial && Stamp == stamp
        && Mesh!.DrawStamp == MeshStamp && MaterialsHold();

    /// <summary>Works out the bounds and every instance's matrix again from the renderer's place now.</summary>
    public void Move(Renderer r, int version)
    {
        Version = version;
        Serial = r.m_DrawSerial;
        SeenInView = 0;
        Bounds = r.Bounds;
        Matrix4x4 gpu = r.GpuWorldMatrix;
        if (Batch is not null) World = InstanceMatrix(gpu, Scale, Tinted, Tint);
        if (Parts is not { } parts) return;
        for (int i = 0; i < parts.InstanceCount; i++) parts.Worlds[i] = InstanceMatrix(gpu, parts.Scales[i], parts.Tinted[i], parts.Tints[i]);
    }

    /// <summary>A GPU-layout world matrix, scaled along its local axes first when <paramref name="scale"/> is given, with one
    /// minus <paramref name="tint"/> in its bottom row (an affine matrix leaves it free) when <paramref name="tinted"/>.</summary>
    public static Matrix4x4 InstanceMatrix(in Matrix4x4 gpu, Vector3? scale, bool tinted, Vector3 tint)
    {
        Matrix4x4 m = gpu;
        if (scale is { } s)
        {
            m.M11 *= s.X; m.M21 *= s.X; m.M31 *= s.X; m.M41 *= s.X;
            m.M12 *= s.Y; m.M22 *= s.Y; m.M32 *= s.Y; m.M42 *= s.Y;
            m.M13 *= s.Z; m.M23 *= s.Z; m.M33 *= s.Z; m.M43 *= s.Z;
        }
        if (tinted)
        {
            m.M41 = 1f - tint.X;
            m.M42 = 1f - tint.Y;
            m.M43 = 1f - tint.Z;
        }
        return m;
    }

    readonly bool MaterialsHold()
    {
        if (_materials is null) return _material is null || _material.DrawStamp == _materialStamp;
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i] is { } m && m.DrawStamp != _materialStamps![i]) return false;
        return true;
    }

    /// <summary>Starts the entry anew for <paramref name="r"/>: nothing drawn, nothing read yet.</summary>
    public void Begin(Renderer r, int stamp)
    {
        Renderer = r;
        Serial = r.m_DrawSerial;
        StateSerial = r.m_StateSerial;
        Stamp = stamp;
        SeenInView = 0;
        Kind = State.Unknown;
        Mesh = null;
        _material = null;
        _materials = null;
        _materialStamps = null;
        Batch = null;
        MeshName = null;
        Tinted = false;
        Parts?.Clear();
    }

    /// <summary>Notes the materials the renderer drew with (a change to one of them works the entry out again).</summary>
    public void ReadMaterials(Material?[] materials)
    {
        if (materials.Length == 1)
        {
            _material = materials[0];
            _materialStamp = _material?.DrawStamp ?? 0;
            return;
        }
        _materials = (Material?[])materials.Clone();
        _materialStamps = new long[materials.Length];
        for (int i = 0; i < materials.Length; i++) _materialStamps[i] = materials[i]?.DrawStamp ?? 0;
    }

    public void AddInstance(MeshBatch batch, in Matrix4x4 world, bool tinted, string? meshName, Vector3? scale, Vector3 tint)
    {
        if (Batch is null)
        {
            Batch = batch;
            World = world;
            Tinted = tinted;
            MeshName = meshName;
            Scale = scale;
            Tint = tint;
            return;
        }
        (Parts ??= new KeptParts()).AddInstance(batch, world, tinted, meshName, scale, tint);
    }

    public void AddTransparent(Material material, int subMesh) => (Parts ??= new KeptParts()).AddTransparent(material, subMesh);

    /// <summary>Lets go of everything the entry holds.</summary>
    public void Clear() => this = default;
}

/// <summary>The instances beyond the first and the transparent parts of a kept entry.</summary>
internal sealed class KeptParts
{
    public int InstanceCount, TransparentCount;
    public MeshBatch[] Batches = new MeshBatch[2];
    public Matrix4x4[] Worlds = new Matrix4x4[2];
    public bool[] Tinted = new bool[2];
    public string?[] MeshNames = new string?[2];
    public Vector3?[] Scales = new Vector3?[2];
    public Vector3[] Tints = new Vector3[2];
    public Material[] TransparentMaterials = new Material[1];
    public int[] TransparentSubMeshes = new int[1];

    public void Clear()
    {
        Array.Clear(Batches, 0, InstanceCount);
        Array.Clear(MeshNames, 0, InstanceCount);
        Array.Clear(TransparentMaterials, 0, TransparentCount);
        InstanceCount = TransparentCount = 0;
    }

    public void AddInstance(MeshBatch batch, in Matrix4x4 world, bool tinted, string? meshName, Vector3? scale, Vector3 tint)
    {
        if (InstanceCount == Batches.Length)
        {
            int size = InstanceCount * 2;
            Array.Resize(ref Batches, size);
            Array.Resize(ref Worlds, size);
            Array.Resize(ref Tinted, size);
            Array.Resize(ref MeshNames, size);
            Array.Resize(ref Scales, size);
            Array.Resize(ref Tints, size);
        }
        Batches[InstanceCount] = batch;
        Worlds[InstanceCount] = world;
        Tinted[InstanceCount] = tinted;
        MeshNames[InstanceCount] = meshName;
        Scales[InstanceCount] = scale;
        Tints[InstanceCount] = tint;
        InstanceCount++;
    }

    public void AddTransparent(Material material, int subMesh)
    {
        if (TransparentCount == TransparentMaterials.Length)
        {
            Array.Resize(ref TransparentMaterials, TransparentCount * 2);
            Array.Resize(ref TransparentSubMeshes, TransparentCount * 2);
        }
        TransparentMaterials[TransparentCount] = material;
        TransparentSubMeshes[TransparentCount] = subMesh;
        TransparentCount++;
    }
}
