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
    Sprite? _sprite;
    ImageType _type;
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    int _fillOrigin;
    float _fillAmount = 1f, _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>The sprite drawn: <see cref="Sprite"/> or the white fallback.</summary>
    public Sprite ActiveSprite => _sprite ?? Sprite.White;

    public override Texture MainTexture => ActiveSprite.Texture;

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetAllDirty(); }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetVerticesDirty(); }
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { _fillCenter = value; SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>A value of <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/>, by fill method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value; SetVerticesDirty(); }
    }

    /// <summary>The filled share, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a radial fill runs clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set { _fillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Scales the sliced borders down (above 1) or up (below 1).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetAllDirty(); }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float reference = GetComponentInParent<Canvas>()?.ReferencePixelsPerUnit ?? 100f;
            return ActiveSprite.PixelsPerUnit / reference * _pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        float ppu = PixelsPerUnit;
        RectTransform.SizeDelta = _sprite.Rect.Size / ppu;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        if (_type == ImageType.Sliced && ActiveSprite.Border != Vector4.Zero) ImageGeometry.Sliced(mesh, RectTransform.Rect, ActiveSprite, PixelsPerUnit, _fillCenter);
        else
        {
            RectF r = DrawRect();
            if (_type == ImageType.Filled) ImageGeometry.Filled(mesh, r, ActiveSprite.UvRect, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
            else ImageGeometry.Simple(mesh, r, ActiveSprite.UvRect);
        }
    }

    RectF DrawRect()
    {
        RectF r = RectTransform.Rect;
        if (!_preserveAspect || _sprite is null || _sprite.Rect.Height <= 0f || r.Height <= 0f) return r;
        float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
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

    public float MinWidth => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0f;
    public float MinHeight => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0f;
    public float PreferredWidth => _sprite is null ? 0f : _sprite.Rect.Width / PixelsPerUnit;
    public float PreferredHeight => _sprite is null ? 0f : _sprite.Rect.Height / PixelsPerUnit;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
