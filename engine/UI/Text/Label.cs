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
    string m_Text = "";
    FontAsset? m_Font;
    float m_FontSize = 36f, m_FontSizeMin = 10f, m_FontSizeMax = 72f, m_LineSpacing, m_CharacterSpacing;
    bool m_Bold, m_Wrap = true, m_AutoSize, m_RichText = true, m_UpperCase, m_ShrinkToFit = true, m_KeepWordsWhole;
    Alignment m_Alignment = Alignment.UpperLeft;
    TextOverflow m_Overflow = TextOverflow.Overflow;

    [NoClone] readonly List<TextElement> m_Elements = new();
    [NoClone] TextInfo m_Info = new();
    [NoClone] bool m_ElementsDirty = true, m_LayoutDirty = true;
    [NoClone] int m_FontRevision = -1;
    [NoClone] Color m_BuiltColor;
    [NoClone] float m_UsedSize;
    [NoClone] int m_PreferredKey = -1;
    [NoClone] Vector2 m_Preferred;
    [NoClone] float m_PreferredHeightWidth = float.NaN, m_PreferredHeight;

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value == m_Text) return;
            m_Text = value;
            TextChanged();
        }
    }

    /// <summary>The font; null uses <see cref="FontRegistry.Default"/>.</summary>
    public FontAsset? Font
    {
        get => m_Font;
        set { m_Font = value; TextChanged(); }
    }

    public FontAsset ActiveFont => m_Font ?? FontRegistry.Default;

    /// <summary>The size in canvas units per em. Reading it with auto-size on gives the size chosen.</summary>
    public float FontSize
    {
        get
        {
            if (!m_AutoSize) return m_FontSize;
            _ = TextInfo;
            return m_UsedSize;
        }
        set { m_FontSize = MathF.Max(0f, value); TextChanged(); }
    }

    public float FontSizeMin { get => m_FontSizeMin; set { m_FontSizeMin = MathF.Max(0.1f, value); TextChanged(); } }
    public float FontSizeMax { get => m_FontSizeMax; set { m_FontSizeMax = MathF.Max(0.1f, value); TextChanged(); } }

    /// <summary>Picks the largest size between min and max at which the text fits. Freeze it by reading
    /// <see cref="FontSize"/>, turning this off and setting that size.</summary>
    public bool AutoSize { get => m_AutoSize; set { m_AutoSize = value; TextChanged(); } }

    /// <summary>When the text does not fit its rectangle at <see cref="FontSize"/> (a word or an unwrapped line wider
    /// than it; with <see cref="TextOverflow.Overflow"/>, wrapped lines taller than it), it is laid out at the largest
    /// smaller size that fits, down to <see cref="FontSizeMin"/>. On by default; the size used is
    /// <see cref="TextInfo.FontSize"/>.</summary>
    public bool ShrinkToFit { get => m_ShrinkToFit; set { m_ShrinkToFit = value; TextChanged(); } }

    public bool Bold { get => m_Bold; set { m_Bold = value; TextChanged(); } }
    public bool WordWrap { get => m_Wrap; set { m_Wrap = value; TextChanged(); } }
    /// <summary>Lines break only at spaces, also in scripts written without them (a name, an amount
    /// with its unit); a word that does not fit shrinks the label instead.</summary>
    public bool KeepWordsWhole { get => m_KeepWordsWhole; set { m_KeepWordsWhole = value; TextChanged(); } }
    public bool RichText { get => m_RichText; set { m_RichText = value; m_ElementsDirty = true; TextChanged(); } }

    /// <summary>Shows letters upper-cased (with the invariant culture, whatever the player's language).</summary>
    public bool UpperCase { get => m_UpperCase; set { m_UpperCase = value; m_ElementsDirty = true; TextChanged(); } }

    public Alignment Alignment { get => m_Alignment; set { m_Alignment = value; Relayout(); } }
    public TextOverflow Overflow { get => m_Overflow; set { m_Overflow = value; Relayout(); } }

    /// <summary>Extra space between lines, in em.</summary>
    public float LineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; TextChanged(); } }

    /// <summary>Extra space after each character, in canvas units.</summary>
    public float CharacterSpacing { get => m_CharacterSpacing; set { m_CharacterSpacing = value; TextChanged(); } }

    /// <summary>The laid-out characters, lines and meshes, brought up to date first.</summary>
    public TextInfo TextInfo
    {
        get
        {
            if (m_FontRevision != FontRegistry.Revision) { m_FontRevision = FontRegistry.Revision; m_LayoutDirty = true; m_PreferredKey = -1; }
            if (m_BuiltColor != Color) m_LayoutDirty = true;
            if (m_ElementsDirty || m_LayoutDirty) Rebuild();
            return m_Info;
        }
    }

    /// <summary>Lays the text out again now (discarding rewritten vertices).</summary>
    public void ForceMeshUpdate()
    {
        m_LayoutDirty = true;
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
        int key = HashCode.Combine(m_FontRevision, FontRegistry.Revision);
        if (key != m_PreferredKey)
        {
            m_PreferredKey = key;
            m_Preferred = TextLayout.Measure(m_Elements, Settings(), m_AutoSize ? m_FontSizeMax : m_FontSize, float.PositiveInfinity);
            m_PreferredHeightWidth = float.NaN;
        }
        return m_Preferred;
    }

    /// <summary>Height the text needs when wrapped at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width)
    {
        GetPreferredValues();
        if (!m_Wrap) return m_Preferred.Y;
        if (width != m_PreferredHeightWidth)
        {
            m_PreferredHeightWidth = width;
            m_PreferredHeight = TextLayout.Measure(m_Elements, Settings(), m_AutoSize ? FontSize : m_FontSize, width).Y;
        }
        return m_PreferredHeight;
    }

    void TextChanged()
    {
        m_ElementsDirty = true;
        m_LayoutDirty = true;
        m_PreferredKey = -1;
        if (m_Owner is not null && IsAlive) SetLayoutDirty();
    }

    void Relayout() => m_LayoutDirty = true;

    void EnsureElements()
    {
        if (!m_ElementsDirty) return;
        m_ElementsDirty = false;
        RichTextParser.Parse(m_Text, m_RichText, m_UpperCase, m_Elements);
    }

    TextSettings Settings() => new()
    {
        Font = ActiveFont, FontSize = m_FontSize, Bold = m_Bold, Alignment = m_Alignment, Wrap = m_Wrap, KeepWordsWhole = m_KeepWordsWhole,
        Overflow = m_Overflow, LineSpacing = m_LineSpacing, CharacterSpacing = m_CharacterSpacing, Color = Color,
    };

    void Rebuild()
    {
        EnsureElements();
        m_LayoutDirty = false;
        m_BuiltColor = Color;
        RectF rect = m_Owner is null ? new RectF(0, 0, 0, 0) : RectTransform.Rect;
        TextSettings s = Settings();
        float size = m_AutoSize ? FitSize(s, rect, m_FontSizeMin, m_FontSizeMax, shrinking: false) : m_FontSize;
        TextInfo info = Build(s, size, rect);
        if (!m_AutoSize && m_ShrinkToFit && !LaidOutFits(info, s, rect))
            info = Build(s, size = FitSize(s, rect, MathF.Min(m_FontSizeMin, m_FontSize), m_FontSize, shrinking: true), rect);
        m_UsedSize = size;
        m_Info = info;
    }

    TextInfo Build(in TextSettings s, float size, RectF rect)
    {
        var info = new TextInfo();
        try { TextLayout.Build(m_Elements, s, size, rect, info); }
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
        Vector2 need = TextLayout.Measure(m_Elements, s, size, s.Wrap && sizedWidth ? rect.Width : float.PositiveInfinity, out int lines);
        if (sizedWidth && need.X > rect.Width + 0.01f) return false;
        if (!sizedHeight || need.Y <= rect.Height + 0.01f) return true;
        return shrinking && (lines <= 1 || s.Overflow != TextOverflow.Overflow);
    }

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        m_LayoutDirty = true;
    }

    protected override void OnPopulateMesh(UiMesh mesh) { }

    internal override void Draw(UiRenderer renderer, in UiItem item) => renderer.DrawText(this, TextInfo, item);

    // ---- layout inputs ---------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => GetPreferredValues().X;
    public float PreferredHeight => m_Owner is null ? 0f : GetPreferredHeight(m_Wrap ? RectTransform.Rect.Width : float.PositiveInfinity);
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
