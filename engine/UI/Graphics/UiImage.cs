using System.Numerics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.UI.Graphics;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left, Right }
/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }
/// <summary>Where a radial fill starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A sprite drawn in its rectangle: stretched (optionally keeping the sprite's aspect), nine-sliced by
/// the sprite's border, or filled part-way horizontally, vertically or radially. Without a sprite it
/// draws plain white, tinted by its colour.
/// </summary>
public sealed class UiImage : Graphic, ILayoutElement
{
    Sprite? m_Sprite;
    ImageType m_Type;
    bool m_PreserveAspect, m_FillCenter = true, m_FillClockwise = true;
    FillMethod m_FillMethod = FillMethod.Radial360;
    int m_FillOrigin;
    float m_FillAmount = 1f, m_PixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; SetAllDirty(); } }
    }

    /// <summary>The sprite drawn: <see cref="Sprite"/> or the white fallback.</summary>
    public Sprite ActiveSprite => m_Sprite ?? Sprite.White;

    public override Texture MainTexture => ActiveSprite.Texture;

    public ImageType Type
    {
        get => m_Type;
        set { m_Type = value; SetAllDirty(); }
    }

    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set { m_PreserveAspect = value; SetVerticesDirty(); }
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => m_FillCenter;
        set { m_FillCenter = value; SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => m_FillMethod;
        set { m_FillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>A value of <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/>, by fill method.</summary>
    public int FillOrigin
    {
        get => m_FillOrigin;
        set { m_FillOrigin = value; SetVerticesDirty(); }
    }

    /// <summary>The filled share, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == m_FillAmount) return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a radial fill runs clockwise.</summary>
    public bool FillClockwise
    {
        get => m_FillClockwise;
        set { m_FillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Scales the sliced borders down (above 1) or up (below 1).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set { m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetAllDirty(); }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float reference = GetComponentInParent<Canvas>()?.ReferencePixelsPerUnit ?? 100f;
            return ActiveSprite.PixelsPerUnit / reference * m_PixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite is null) return;
        float ppu = PixelsPerUnit;
        RectTransform.SizeDelta = m_Sprite.Rect.Size / ppu;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        if (m_Type == ImageType.Sliced && ActiveSprite.Border != Vector4.Zero) ImageGeometry.Sliced(mesh, RectTransform.Rect, ActiveSprite, PixelsPerUnit, m_FillCenter);
        else
        {
            RectF r = DrawRect();
            if (m_Type == ImageType.Filled) ImageGeometry.Filled(mesh, r, ActiveSprite.UvRect, m_FillMethod, m_FillOrigin, m_FillAmount, m_FillClockwise);
            else ImageGeometry.Simple(mesh, r, ActiveSprite.UvRect);
        }
    }

    RectF DrawRect()
    {
        RectF r = RectTransform.Rect;
        if (!m_PreserveAspect || m_Sprite is null || m_Sprite.Rect.Height <= 0f || r.Height <= 0f) return r;
        float spriteAspect = m_Sprite.Rect.Width / m_Sprite.Rect.Height;
        float rectAspect = r.Width / r.Height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    // ---- layout inputs ---------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float MinWidth => m_Type == ImageType.Sliced && m_Sprite is not null ? (m_Sprite.Border.X + m_Sprite.Border.Z) / PixelsPerUnit : 0f;
    public float MinHeight => m_Type == ImageType.Sliced && m_Sprite is not null ? (m_Sprite.Border.Y + m_Sprite.Border.W) / PixelsPerUnit : 0f;
    public float PreferredWidth => m_Sprite is null ? 0f : m_Sprite.Rect.Width / PixelsPerUnit;
    public float PreferredHeight => m_Sprite is null ? 0f : m_Sprite.Rect.Height / PixelsPerUnit;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
