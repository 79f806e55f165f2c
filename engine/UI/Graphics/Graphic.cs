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
    Color m_Color = Color.White;
    UiMaterial? m_Material;
    [NoClone] readonly UiMesh m_Mesh = new();
    [NoClone] readonly UiMesh m_Scratch = new();
    [NoClone] bool m_VerticesDirty = true;
    [NoClone] Color m_TintFrom = Color.White, m_TintTo = Color.White;
    [NoClone] double m_TintStart;
    [NoClone] float m_TintDuration;
    [NoClone] bool m_TintUnscaled;

    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Whether the pointer can hit this graphic (transparent ones too).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material, shared unless the owner copied it.</summary>
    public UiMaterial? Material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>The texture the mesh's coordinates refer to.</summary>
    public virtual Texture MainTexture => Texture.White;

    /// <summary>The mesh in local space, rebuilt first when something changed.</summary>
    public UiMesh Mesh
    {
        get
        {
            if (m_VerticesDirty) RebuildMesh();
            return m_Mesh;
        }
    }

    /// <summary>Asks for the mesh to be built again before it is next used.</summary>
    public void SetVerticesDirty() => m_VerticesDirty = true;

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
        m_VerticesDirty = false;
        m_Mesh.Clear();
        try
        {
            OnPopulateMesh(m_Mesh);
            foreach (Component c in SceneObject.Components)
                if (c is IMeshModifier mod && (c is not Behaviour b || b.IsActiveAndEnabled)) mod.ModifyMesh(m_Mesh);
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
        m_TintFrom = now;
        m_TintTo = target;
        m_TintUnscaled = ignoreTimeScale;
        m_TintStart = ignoreTimeScale ? World.Time.UnscaledTimeExact : World.Time.GameTimeExact;
        m_TintDuration = MathF.Max(0f, duration);
    }

    /// <summary>Fades only the alpha of the transition tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(m_TintTo with { A = alpha }, duration, ignoreTimeScale);

    /// <summary>The transition tint now.</summary>
    public Color Tint
    {
        get
        {
            if (m_TintDuration <= 0f) return m_TintTo;
            double now = m_TintUnscaled ? World.Time.UnscaledTimeExact : World.Time.GameTimeExact;
            float t = (float)((now - m_TintStart) / m_TintDuration);
            if (t >= 1f) { m_TintDuration = 0f; return m_TintTo; }
            return Tweens.LerpColor(m_TintFrom, m_TintTo, Math.Clamp(t, 0f, 1f));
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
        if (m_Material?.Effect is not { } effect) return mesh;
        m_Scratch.CopyFrom(mesh);
        try { effect.Apply(m_Scratch, this, m_Material); }
        catch (Exception e) { Log.Exception(e, $"Material effect of '{Name}'"); }
        return m_Scratch;
    }

    /// <summary>Draws through the window's renderer (never called on headless runs).</summary>
    internal virtual void Draw(UiRenderer renderer, in UiItem item) =>
        renderer.DrawMesh(this, MeshForDrawing(), MainTexture, item);
}
