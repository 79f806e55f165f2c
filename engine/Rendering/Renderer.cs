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
    Material?[] _materials = [];
    [NoClone] bool[] _owned = [];
    [NoClone] MaterialPropertyBlock? _block;
    [NoClone] internal int m_RegistryIndex = -1;
    [NoClone] int _cachedVersion = -1;
    [NoClone] Matrix4x4 _cachedWorld;
    [NoClone] Matrix4x4 _cachedGpuWorld;
    [NoClone] Bounds _cachedBounds;
    [NoClone] int _boundsVersion = -1;
    [NoClone] int _boundsKey;
    uint _renderingLayerMask = 1;
    ShadowCastingMode _shadowCastingMode = ShadowCastingMode.On;
    bool _forceRenderingOff;
    string? _hiddenUnderGlobalKeyword;
    int _sortingOrder;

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
        get => _renderingLayerMask;
        set { _renderingLayerMask = value; DrawChanged(); }
    }

    /// <summary><see cref="Engine.Rendering.ShadowCastingMode.ShadowsOnly"/> renderers are not drawn (there are no shadows).</summary>
    public ShadowCastingMode ShadowCastingMode
    {
        get => _shadowCastingMode;
        set { _shadowCastingMode = value; DrawChanged(); }
    }

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Kept enabled but not drawn.</summary>
    public bool ForceRenderingOff
    {
        get => _forceRenderingOff;
        set { _forceRenderingOff = value; DrawChanged(); }
    }

    /// <summary>Not drawn while this global shader keyword is on: detail that a lighter render path leaves out.</summary>
    public string? HiddenUnderGlobalKeyword
    {
        get => _hiddenUnderGlobalKeyword;
        set { _hiddenUnderGlobalKeyword = value; DrawChanged(); }
    }

    /// <summary>Order among transparent renderers at the same distance (higher draws later).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; DrawChanged(); }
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
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { SetMaterials([value]); return; }
            _materials[0] = value;
            DrawChanged();
            if (_owned.Length > 0) _owned[0] = false;
        }
    }

    /// <summary>A copy of the material list; setting replaces it.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => SetMaterials(value ?? []);
    }

    public int MaterialCount => _materials.Length;

    internal Material?[] MaterialsRaw => _materials;

    /// <summary>This renderer's own first material, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? Own(0) : null;
        set
        {
            SharedMaterial = value;
            if (_owned.Length > 0) _owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own materials, each copied from the shared one on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set
        {
            SetMaterials(value ?? []);
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] is not null;
        }
    }

    /// <summary>Adds a material drawn after the others (an extra pass over the last sub-mesh).</summary>
    public void AddMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        SetMaterials([.. _materials, material]);
    }

    /// <summary>Removes one use of <paramref name="material"/> from the list; false when it was not there.</summary>
    public bool RemoveMaterial(Material material)
    {
        int i = Array.IndexOf(_materials, material);
        if (i < 0) return false;
        var list = _materials.ToList();
        list.RemoveAt(i);
        SetMaterials(list.ToArray());
        return true;
    }

    void SetMaterials(Material?[] materials)
    {
        bool[] owned = new bool[materials.Length];
        for (int i = 0; i < materials.Length && i < _materials.Length; i++)
            owned[i] = _owned.Length > i && _owned[i] && ReferenceEquals(materials[i], _materials[i]);
        _materials = (Material?[])materials.Clone();
        _owned = owned;
        DrawChanged();
    }

    Material? Own(int i)
    {
        if (_owned.Length != _materials.Length) Array.Resize(ref _owned, _materials.Length);
        Material? shared = _materials[i];
        if (shared is null || _owned[i]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        DrawChanged();
        return copy;
    }

    public bool HasPropertyBlock => _block is not null && !_block.IsEmpty;

    /// <summary>Overrides applied when this renderer draws; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        DrawChanged();
        if (block is null || block.IsEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block is null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Sets one override in place (animators write here every frame).</summary>
    internal void SetBlockValue(int id, Vector4 value)
    {
        (_block ??= new MaterialPropertyBlock()).Values[id] = value;
        DrawChanged();
    }

    /// <summary>What the first material slot draws with for a property: the override, else the material's value.</summary>
    internal Vector4 CurrentValue(int id)
    {
        if (_block is not null && _block.Values.TryGetValue(id, out Vector4 v)) return v;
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
            if (_boundsVersion != _cachedVersion || key != _boundsKey)
            {
                _cachedBounds = LocalBounds.Transform(_cachedWorld);
                _boundsVersion = _cachedVersion;
                _boundsKey = key;
            }
            return _cachedBounds;
        }
    }

    /// <summary>Changes whenever <see cref="LocalBounds"/> may have changed.</summary>
    internal virtual int LocalBoundsKey => 0;

    internal Matrix4x4 WorldMatrix
    {
        get { RefreshWorld(); return _cachedWorld; }
    }

    /// <summary>The world matrix transposed into the column-vector layout the GPU layer uploads.</summary>
    internal Matrix4x4 GpuWorldMatrix
    {
        get { RefreshWorld(); return _cachedGpuWorld; }
    }

    /// <summary>Turns what is drawn about the object's origin, in its own space, without moving the
    /// transform: motion for the eye only (a swaying cloth), which colliders and children never see.</summary>
    public Quaternion DrawRotation
    {
        get => _drawRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (value == _drawRotation) return;
            _drawRotation = value;
            _cachedVersion = -1;
            _boundsVersion = -1;
            // Drawn like a move: the same parts, turned.
            m_DrawSerial++;
        }
    }

    [NoClone] Quaternion _drawRotation = Quaternion.Identity;

    void RefreshWorld()
    {
        Transform t = Transform;
        if (t.Version == _cachedVersion) return;
        _cachedWorld = _drawRotation.IsIdentity ? t.LocalToWorldMatrix : Matrix4x4.CreateFromQuaternion(_drawRotation) * t.LocalToWorldMatrix;
        _cachedGpuWorld = Matrix4x4.Transpose(_cachedWorld);
        _cachedVersion = t.Version;
    }

    /// <summary>Whether any camera could draw this renderer this frame, with these global keywords on.</summary>
    internal bool IsDrawableUnder(HashSet<string> globalKeywords) =>
        !ForceRenderingOff && ShadowCastingMode != ShadowCastingMode.ShadowsOnly && (_materials.Length > 0 || FallbackMaterial is not null)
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
