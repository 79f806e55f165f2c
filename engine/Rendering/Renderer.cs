using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something drawn with materials: meshes, lines, sprites, text, particles. Shared materials are
/// used as they are; <see cref="Material"/> and <see cref="Materials"/> give this renderer its own
/// copies, named "&lt;name&gt; (Instance)", made once. Materials beyond a mesh's sub-meshes draw its last
/// sub-mesh again as extra passes.
/// </summary>
public abstract class Renderer : Behaviour, ITransformWatcher
{
    Material?[] m_Materials = [];
    [NoClone] bool[] m_Owned = [];
    [NoClone] MaterialPropertyBlock? m_Block;
    [NoClone] internal int m_RegistryIndex = -1;
    [NoClone] int m_CachedVersion = -1;
    [NoClone] Matrix4x4 m_CachedWorld;
    [NoClone] Matrix4x4 m_CachedGpuWorld;
    [NoClone] Bounds m_CachedBounds;
    [NoClone] int m_BoundsVersion = -1;
    [NoClone] int m_BoundsKey;
    uint m_RenderingLayerMask = 1;
    ShadowCastingMode m_ShadowCastingMode = ShadowCastingMode.On;
    bool m_ForceRenderingOff;
    string? m_HiddenUnderGlobalKeyword;
    int m_SortingOrder;

    /// <summary>Bumped whenever anything this renderer draws may have changed: its transform (or one
    /// above it) moved, its materials, overrides, draw rotation or drawing flags were set, or its
    /// mesh filter changed. Draw lists keep what they worked out for it while this stands still.</summary>
    [NoClone] internal int m_DrawSerial;

    /// <summary>Bumped with <see cref="m_DrawSerial"/> for every change but a move of the transform.</summary>
    [NoClone] internal int m_StateSerial;

    [NoClone] internal int m_VisibleFrame = -1;

    /// <summary>Bits tested by passes that pick renderers (bit 8, value 256, marks outlined characters).</summary>
    public uint RenderingLayerMask
    {
        get => m_RenderingLayerMask;
        set { m_RenderingLayerMask = value; DrawChanged(); }
    }

    /// <summary><see cref="Engine.Rendering.ShadowCastingMode.ShadowsOnly"/> renderers are not drawn (there are no shadows).</summary>
    public ShadowCastingMode ShadowCastingMode
    {
        get => m_ShadowCastingMode;
        set { m_ShadowCastingMode = value; DrawChanged(); }
    }

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Kept enabled but not drawn.</summary>
    public bool ForceRenderingOff
    {
        get => m_ForceRenderingOff;
        set { m_ForceRenderingOff = value; DrawChanged(); }
    }

    /// <summary>Not drawn while this global shader keyword is on: detail that a lighter render path leaves out.</summary>
    public string? HiddenUnderGlobalKeyword
    {
        get => m_HiddenUnderGlobalKeyword;
        set { m_HiddenUnderGlobalKeyword = value; DrawChanged(); }
    }

    /// <summary>Order among transparent renderers at the same distance (higher draws later).</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set { m_SortingOrder = value; DrawChanged(); }
    }

    /// <summary>True when some camera drew this renderer in the last drawn frame (never on headless runs).</summary>
    public bool IsVisible => m_VisibleFrame >= 0 && m_VisibleFrame == RenderSystem.Current.LastDrawnFrame;

    void ITransformWatcher.TransformMoved(Transform transform) => m_DrawSerial++;

    /// <summary>Something this renderer draws changed other than by a move: its materials, overrides,
    /// flags or its mesh filter's mesh.</summary>
    internal void DrawChanged()
    {
        m_DrawSerial++;
        m_StateSerial++;
    }

    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0) { SetMaterials([value]); return; }
            m_Materials[0] = value;
            DrawChanged();
            if (m_Owned.Length > 0) m_Owned[0] = false;
        }
    }

    /// <summary>A copy of the material list; setting replaces it.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set => SetMaterials(value ?? []);
    }

    public int MaterialCount => m_Materials.Length;

    internal Material?[] MaterialsRaw => m_Materials;

    /// <summary>This renderer's own first material, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get => m_Materials.Length > 0 ? Own(0) : null;
        set
        {
            SharedMaterial = value;
            if (m_Owned.Length > 0) m_Owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own materials, each copied from the shared one on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[m_Materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set
        {
            SetMaterials(value ?? []);
            for (int i = 0; i < m_Owned.Length; i++) m_Owned[i] = m_Materials[i] is not null;
        }
    }

    /// <summary>Adds a material drawn after the others (an extra pass over the last sub-mesh).</summary>
    public void AddMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        SetMaterials([.. m_Materials, material]);
    }

    /// <summary>Removes one use of <paramref name="material"/> from the list; false when it was not there.</summary>
    public bool RemoveMaterial(Material material)
    {
        int i = Array.IndexOf(m_Materials, material);
        if (i < 0) return false;
        var list = m_Materials.ToList();
        list.RemoveAt(i);
        SetMaterials(list.ToArray());
        return true;
    }

    void SetMaterials(Material?[] materials)
    {
        bool[] owned = new bool[materials.Length];
        for (int i = 0; i < materials.Length && i < m_Materials.Length; i++)
            owned[i] = m_Owned.Length > i && m_Owned[i] && ReferenceEquals(materials[i], m_Materials[i]);
        m_Materials = (Material?[])materials.Clone();
        m_Owned = owned;
        DrawChanged();
    }

    Material? Own(int i)
    {
        if (m_Owned.Length != m_Materials.Length) Array.Resize(ref m_Owned, m_Materials.Length);
        Material? shared = m_Materials[i];
        if (shared is null || m_Owned[i]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        m_Materials[i] = copy;
        m_Owned[i] = true;
        DrawChanged();
        return copy;
    }

    public bool HasPropertyBlock => m_Block is not null && !m_Block.IsEmpty;

    /// <summary>Overrides applied when this renderer draws; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        DrawChanged();
        if (block is null || block.IsEmpty) { m_Block = null; return; }
        m_Block ??= new MaterialPropertyBlock();
        m_Block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (m_Block is null) dest.Clear();
        else dest.CopyFrom(m_Block);
    }

    internal MaterialPropertyBlock? PropertyBlock => m_Block;

    /// <summary>Sets one override in place (animators write here every frame).</summary>
    internal void SetBlockValue(int id, Vector4 value)
    {
        (m_Block ??= new MaterialPropertyBlock()).Values[id] = value;
        DrawChanged();
    }

    /// <summary>What the first material slot draws with for a property: the override, else the material's value.</summary>
    internal Vector4 CurrentValue(int id)
    {
        if (m_Block is not null && m_Block.Values.TryGetValue(id, out Vector4 v)) return v;
        return SharedMaterial?.GetVector(id) ?? Vector4.Zero;
    }

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space box around what this renderer draws.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            RefreshWorld();
            int key = LocalBoundsKey;
            if (m_BoundsVersion != m_CachedVersion || key != m_BoundsKey)
            {
                m_CachedBounds = LocalBounds.Transform(m_CachedWorld);
                m_BoundsVersion = m_CachedVersion;
                m_BoundsKey = key;
            }
            return m_CachedBounds;
        }
    }

    /// <summary>Changes whenever <see cref="LocalBounds"/> may have changed.</summary>
    internal virtual int LocalBoundsKey => 0;

    internal Matrix4x4 WorldMatrix
    {
        get { RefreshWorld(); return m_CachedWorld; }
    }

    /// <summary>The world matrix transposed into the column-vector layout the GPU layer uploads.</summary>
    internal Matrix4x4 GpuWorldMatrix
    {
        get { RefreshWorld(); return m_CachedGpuWorld; }
    }

    /// <summary>Turns what is drawn about the object's origin, in its own space, without moving the
    /// transform: motion for the eye only (a swaying cloth), which colliders and children never see.</summary>
    public Quaternion DrawRotation
    {
        get => m_DrawRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (value == m_DrawRotation) return;
            m_DrawRotation = value;
            m_CachedVersion = -1;
            m_BoundsVersion = -1;
            // Drawn like a move: the same parts, turned.
            m_DrawSerial++;
        }
    }

    [NoClone] Quaternion m_DrawRotation = Quaternion.Identity;

    void RefreshWorld()
    {
        Transform t = Transform;
        if (t.Version == m_CachedVersion) return;
        m_CachedWorld = m_DrawRotation.IsIdentity ? t.LocalToWorldMatrix : Matrix4x4.CreateFromQuaternion(m_DrawRotation) * t.LocalToWorldMatrix;
        m_CachedGpuWorld = Matrix4x4.Transpose(m_CachedWorld);
        m_CachedVersion = t.Version;
    }

    /// <summary>Whether any camera could draw this renderer this frame, with these global keywords on.</summary>
    internal bool IsDrawableUnder(HashSet<string> globalKeywords) =>
        !ForceRenderingOff && ShadowCastingMode != ShadowCastingMode.ShadowsOnly && (m_Materials.Length > 0 || FallbackMaterial is not null)
        && (HiddenUnderGlobalKeyword is null || !globalKeywords.Contains(HiddenUnderGlobalKeyword));

    /// <summary>Renderers that build camera-facing geometry each frame (lines, sprites, text, particles).</summary>
    internal virtual bool IsImmediate => false;

    /// <summary>The material used when none is set.</summary>
    internal virtual Material? FallbackMaterial => null;

    /// <summary>Adds this renderer's world-space quads for <paramref name="view"/>.</summary>
    internal virtual void Emit(ImmediateGeometry geometry, in CameraView view) { }

    protected sealed override void OnEnable()
    {
        RenderSystem.Current.Register(this);
        Transform.AddWatcher(this);
        DrawChanged();
        OnRendererEnable();
    }

    protected sealed override void OnDisable()
    {
        RenderSystem.Current.Unregister(this);
        Transform.RemoveWatcher(this);
        m_VisibleFrame = -1;
        OnRendererDisable();
    }

    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }
}
