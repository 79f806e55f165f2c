using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Drawing;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.UI.Text;

/// <summary>
/// A text drawn in its rectangle with a TrueType font (and per-character fallbacks), rich-text tags,
/// alignment, wrapping, overflow handling and optional auto-size. Layout needs no window: the
/// character quads in <see cref="TextInfo"/> are known on headless runs too, and code may rewrite them.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    string _text = "";
    FontAsset? _font;
    float _fontSize = 36f, _fontSizeMin = 10f, _fontSizeMax = 72f, _lineSpacing, _characterSpacing;
    bool _bold, _wrap = true, _autoSize, _richText = true, _upperCase, _shrinkToFit = true, _keepWordsWhole;
    Alignment _alignment = Alignment.UpperLeft;
    TextOverflow _overflow = TextOverflow.Overflow;

    [NoClone] readonly List<TextElement> _elements = new();
    [NoClone] TextInfo _info = new();
    [NoClone] bool _elementsDirty = true, _layoutDirty = true;
    [NoClone] int _fontRevision = -1;
    [NoClone] Color _builtColor;
    [NoClone] float _usedSize;
    [NoClone] int _preferredKey = -1;
    [NoClone] Vector2 _preferred;
    [NoClone] float _preferredHeightWidth = float.NaN, _preferredHeight;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            TextChanged();
        }
    }

    /// <summary>The font; null uses <see cref="FontRegistry.Default"/>.</summary>
    public FontAsset? Font
    {
        get => _font;
        set { _font = value; TextChanged(); }
    }

    public FontAsset ActiveFont => _font ?? FontRegistry.Default;

    /// <summary>The size in canvas units per em. Reading it with auto-size on gives the size chosen.</summary>
    public float FontSize
    {
        get
        {
            if (!_autoSize) return _fontSize;
            _ = TextInfo;
            return _usedSize;
        }
        set { _fontSize = MathF.Max(0f, value); TextChanged(); }
    }

    public float FontSizeMin { get => _fontSizeMin; set { _fontSizeMin = MathF.Max(0.1f, value); TextChanged(); } }
    public float FontSizeMax { get => _fontSizeMax; set { _fontSizeMax = MathF.Max(0.1f, value); TextChanged(); } }

    /// <summary>Picks the largest size between min and max at which the text fits. Freeze it by reading
    /// <see cref="FontSize"/>, turning this off and setting that size.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; TextChanged(); } }

    /// <summary>When the text does not fit its rectangle at <see cref="FontSize"/> (a word or an unwrapped line wider
    /// than it; with <see cref="TextOverflow.Overflow"/>, wrapped lines taller than it), it is laid out at the largest
    /// smaller size that fits, down to <see cref="FontSizeMin"/>. On by default; the size used is
    /// <see cref="TextInfo.FontSize"/>.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set { _shrinkToFit = value; TextChanged(); } }

    public bool Bold { get => _bold; set { _bold = value; TextChanged(); } }
    public bool WordWrap { get => _wrap; set { _wrap = value; TextChanged(); } }
    /// <summary>Lines break only at spaces, also in scripts written without them (a name, an amount
    /// with its unit); a word that does not fit shrinks the label instead.</summary>
    public bool KeepWordsWhole { get => _keepWordsWhole; set { _keepWordsWhole = value; TextChanged(); } }
    public bool RichText { get => _richText; set { _richText = value; _elementsDirty = true; TextChanged(); } }

    /// <summary>Shows letters upper-cased (with the invariant culture, whatever the player's language).</summary>
    public bool UpperCase { get => _upperCase; set { _upperCase = value; _elementsDirty = true; TextChanged(); } }

    public Alignment Alignment { get => _alignment; set { _alignment = value; Relayout(); } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; Relayout(); } }

    /// <summary>Extra space between lines, in em.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; TextChanged(); } }

    /// <summary>Extra space after each character, in canvas units.</summary>
    public float CharacterSpacing { get => _characterSpacing; set { _characterSpacing = value; TextChanged(); } }

    /// <summary><paramref name="text"/> as a label with rich text shows it, its tags read and dropped.</summary>
    public static string WithoutTags(string text) => RichTextParser.WithoutTags(text);

    /// <summary>The laid-out characters, lines and meshes, brought up to date first.</summary>
    public TextInfo TextInfo
    {
        get
        {
            if (_fontRevision != FontRegistry.Revision) { _fontRevision = FontRegistry.Revision; _layoutDirty = true; _preferredKey = -1; }
            if (_builtColor != Color) _layoutDirty = true;
            if (_elementsDirty || _layoutDirty) Rebuild();
            return _info;
        }
    }

    /// <summary>Lays the text out again now (discarding rewritten vertices).</summary>
    public void ForceMeshUpdate()
    {
        _layoutDirty = true;
        _ = TextInfo;
    }

    /// <summary>Tells the label its mesh vertices were rewritten; they draw as they are until the next layout.</summary>
    public void UpdateVertexData() { }

    /// <summary>The box around the visible characters, in local space.</summary>
    public RectF TextBounds => TextInfo.Bounds;

    /// <summary>Width and height the text needs without wrapping (at the label's own size).</summary>
    public Vector2 GetPreferredValues()
    {
        EnsureElements();
        int key = HashCode.Combine(_fontRevision, FontRegistry.Revision);
        if (key != _preferredKey)
        {
            _preferredKey = key;
            _preferred = TextLayout.Measure(_elements, Settings(), _autoSize ? _fontSizeMax : _fontSize, float.PositiveInfinity);
            _preferredHeightWidth = float.NaN;
        }
        return _preferred;
    }

    /// <summary>Height the text needs when wrapped at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width)
    {
        GetPreferredValues();
        if (!_wrap) return _preferred.Y;
        if (width != _preferredHeightWidth)
        {
            _preferredHeightWidth = width;
            _preferredHeight = TextLayout.Measure(_elements, Settings(), _autoSize ? FontSize : _fontSize, width).Y;
        }
        return _preferredHeight;
    }

    void TextChanged()
    {
        _elementsDirty = true;
        _layoutDirty = true;
        _preferredKey = -1;
        if (m_Owner is not null && IsAlive) SetLayoutDirty();
    }

    void Relayout() => _layoutDirty = true;

    void EnsureElements()
    {
        if (!_elementsDirty) return;
        _elementsDirty = false;
        RichTextParser.Parse(_text, _richText, _upperCase, _elements);
    }

    TextSettings Settings() => new()
    {
        Font = ActiveFont, FontSize = _fontSize, Bold = _bold, Alignment = _alignment, Wrap = _wrap, KeepWordsWhole = _keepWordsWhole,
        Overflow = _overflow, LineSpacing = _lineSpacing, CharacterSpacing = _characterSpacing, Color = Color,
    };

    void Rebuild()
    {
        EnsureElements();
        _layoutDirty = false;
        _builtColor = Color;
        RectF rect = m_Owner is null ? new RectF(0, 0, 0, 0) : RectTransform.Rect;
        TextSettings s = Settings();
        float size = _autoSize ? FitSize(s, rect, _fontSizeMin, _fontSizeMax, shrinking: false) : _fontSize;
        TextInfo info = Build(s, size, rect);
        if (!_autoSize && _shrinkToFit && !LaidOutFits(info, s, rect))
            info = Build(s, size = FitSize(s, rect, MathF.Min(_fontSizeMin, _fontSize), _fontSize, shrinking: true), rect);
        _usedSize = size;
        _info = info;
    }

    TextInfo Build(in TextSettings s, float size, RectF rect)
    {
        var info = new TextInfo();
        try { TextLayout.Build(_elements, s, size, rect, info); }
        catch (Exception e) { Log.Exception(e, $"Laying out text of '{Name}'"); }
        return info;
    }

    /// <summary><see cref="Fits"/> for shrinking, read off a layout where it can be (no second measuring).</summary>
    bool LaidOutFits(TextInfo info, in TextSettings s, RectF rect)
    {
        // A cut layout or one wrapped at no width does not show what the text needs.
        if (s.Overflow != TextOverflow.Overflow || rect.Width <= 1f) return Fits(s, info.FontSize, rect, shrinking: true);
        if (info.Size.X > rect.Width + 0.01f) return false;
        return rect.Height <= 1f || info.Size.Y <= rect.Height + 0.01f || info.LineCount <= 1;
    }

    float FitSize(in TextSettings s, RectF rect, float min, float max, bool shrinking)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (Fits(s, hi, rect, shrinking)) return hi;
        if (!Fits(s, lo, rect, shrinking)) return lo;
        for (int i = 0; i < 14 && hi - lo > 0.05f; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Fits(s, mid, rect, shrinking)) lo = mid; else hi = mid;
        }
        return MathF.Floor(lo * 20f) / 20f;
    }

    /// <summary>Auto-size asks for the whole text inside the rectangle. Shrinking to fit asks only what an unsized
    /// side allows, and leaves a single line taller than its box, or lines a truncating label cuts, as they are.</summary>
    bool Fits(in TextSettings s, float size, RectF rect, bool shrinking)
    {
        bool sizedWidth = !shrinking || rect.Width > 1f, sizedHeight = !shrinking || rect.Height > 1f;
        if (!sizedWidth && !sizedHeight) return true;
        Vector2 need = TextLayout.Measure(_elements, s, size, s.Wrap && sizedWidth ? rect.Width : float.PositiveInfinity, out int lines);
        if (sizedWidth && need.X > rect.Width + 0.01f) return false;
        if (!sizedHeight || need.Y <= rect.Height + 0.01f) return true;
        return shrinking && (lines <= 1 || s.Overflow != TextOverflow.Overflow);
    }

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        _layoutDirty = true;
    }

    protected override void OnPopulateMesh(UiMesh mesh) { }

    internal override void Draw(UiRenderer renderer, in UiItem item) => renderer.DrawText(this, TextInfo, item);

    // ---- layout inputs ---------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => GetPreferredValues().X;
    public float PreferredHeight => m_Owner is null ? 0f : GetPreferredHeight(_wrap ? RectTransform.Rect.Width : float.PositiveInfinity);
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
