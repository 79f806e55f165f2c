using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Drawing;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.UI.Graphics;

// Inside the namespace, so that the Tweens class wins over the namespace of the same name.
using Bastionfray.Engine.Tweens;

/// <summary>
/// Something drawn in a canvas: it builds a mesh in its rectangle and draws it tinted by its colour,
/// the tint of a control's transitions and the alpha of the canvas groups above it. A raycast target
/// graphic can be hit by the pointer, even at alpha 0.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    Color _color = Color.White;
    UiMaterial? _material;
    [NoClone] readonly UiMesh _mesh = new();
    [NoClone] readonly UiMesh _scratch = new();
    [NoClone] bool _verticesDirty = true;
    [NoClone] Color _tintFrom = Color.White, _tintTo = Color.White;
    [NoClone] double _tintStart;
    [NoClone] float _tintDuration;
    [NoClone] bool _tintUnscaled;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer can hit this graphic (transparent ones too).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material, shared unless the owner copied it.</summary>
    public UiMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The texture the mesh's coordinates refer to.</summary>
    public virtual Texture MainTexture => Texture.White;

    /// <summary>The mesh in local space, rebuilt first when something changed.</summary>
    public UiMesh Mesh
    {
        get
        {
            if (_verticesDirty) RebuildMesh();
            return _mesh;
        }
    }

    /// <summary>Asks for the mesh to be built again before it is next used.</summary>
    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Asks the layout above to be done again (size inputs of this graphic changed).</summary>
    public void SetLayoutDirty()
    {
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    void RebuildMesh()
    {
        _verticesDirty = false;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            foreach (Component c in SceneObject.Components)
                if (c is IMeshModifier mod && (c is not Behaviour b || b.IsActiveAndEnabled)) mod.ModifyMesh(_mesh);
        }
        catch (Exception e) { Log.Exception(e, $"Building the mesh of '{Name}'"); }
    }

    /// <summary>Builds the mesh; the default is a white quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        RectF r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, Color.White);
    }

    /// <summary>Extra hit test after the rectangle test (true by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint, IUiCamera? camera) => true;

    // ---- transitions -----------------------------------------------------------------------

    /// <summary>Fades the transition tint (not <see cref="Color"/>) to <paramref name="target"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        Color now = Tint;
        _tintFrom = now;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? World.Time.UnscaledTimeExact : World.Time.GameTimeExact;
        _tintDuration = MathF.Max(0f, duration);
    }

    /// <summary>Fades only the alpha of the transition tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(_tintTo with { A = alpha }, duration, ignoreTimeScale);

    /// <summary>The transition tint now.</summary>
    public Color Tint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            double now = _tintUnscaled ? World.Time.UnscaledTimeExact : World.Time.GameTimeExact;
            float t = (float)((now - _tintStart) / _tintDuration);
            if (t >= 1f) { _tintDuration = 0f; return _tintTo; }
            return Tweens.LerpColor(_tintFrom, _tintTo, Math.Clamp(t, 0f, 1f));
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnEnable()
    {
        _ = RectTransform;
        SetAllDirty();
    }

    protected override void OnDisable() => SetLayoutDirty();

    protected override void OnRectSizeChanged() => SetVerticesDirty();

    /// <summary>The mesh as drawn: the material's effect applied to a copy.</summary>
    internal UiMesh MeshForDrawing()
    {
        UiMesh mesh = Mesh;
        if (_material?.Effect is not { } effect) return mesh;
        _scratch.CopyFrom(mesh);
        try { effect.Apply(_scratch, this, _material); }
        catch (Exception e) { Log.Exception(e, $"Material effect of '{Name}'"); }
        return _scratch;
    }

    /// <summary>Draws through the window's renderer (never called on headless runs).</summary>
    internal virtual void Draw(UiRenderer renderer, in UiItem item) =>
        renderer.DrawMesh(this, MeshForDrawing(), MainTexture, item);
}
