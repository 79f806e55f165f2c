using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using TextInfo = Bastionfray.Engine.UI.Text.TextInfo;
using Bastionfray.Tests;

namespace Bastionfray.Engine.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public sealed class TextTests : IDisposable
{
    // Stand-in metrics: 0.55 em per character, ascender 0.8 em, descender 0.2 em.
    const float Em = 0.55f;
    readonly UiScene _ui = new();
    readonly Canvas _canvas = UiScene.Canvas("c");
    public void Dispose() => _ui.Dispose();

    Label Make(string text, float w = 1000f, float h = 500f, float size = 100f)
    {
        RectTransform rt = UiScene.Rect(_canvas, "label", 0f, 0f, w, h);
        Label label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    static CharacterInfo[] Chars(Label l) => l.TextInfo.Characters.Take(l.TextInfo.CharacterCount).ToArray();

    [Fact]
    public void RichTags_SetSizeColourAlphaBoldAndBreaks()
    {
        Label l = Make("<size=70%>ab</size>c<size=30>d</size> <color=yellow>e</color><color=#852BFF>f</color> <alpha=#00>g</alpha><b>h</b><br>i");
        l.Color = new Color(0.5f, 0.5f, 0.5f, 0.8f);
        CharacterInfo[] c = Chars(l);
        string shown = string.Concat(c.Select(x => char.ConvertFromUtf32(x.Character)));
        Assert.Equal("abcd ef gh\ni", shown);
        Assert.Equal([70f, 70f, 100f, 30f], c.Take(4).Select(x => x.PointSize));
        Assert.Equal(new Color(1f, 1f, 0f, 0.8f), c[5].Color);                          // tag colour, label alpha
        Assert.Equal(Color.FromBytes(0x85, 0x2B, 0xFF).WithAlpha(0.8f), c[6].Color);
        Assert.Equal(0f, c[8].Color.A);
        Assert.True(c[8].IsVisible);                                                  // transparent but laid out
        Assert.Equal(l.Color, c[2].Color);
        Assert.True(c[9].Bold);
        Assert.False(c[2].Bold);
        Assert.Equal(2, l.TextInfo.LineCount);
        Assert.Equal(1, c[^1].LineNumber);
    }

    [Fact]
    public void SpaceTag_MovesThePen_AndUnknownTagsStayText()
    {
        Label l = Make("a<space=-0.2em>b");
        CharacterInfo[] c = Chars(l);
        Assert.Equal(2, c.Length);
        Assert.Equal(c[0].XAdvance - 20f, c[1].Origin, 3);
        Label raw = Make("<wave>x</wave>");
        Assert.Equal("<wave>x</wave>".Length, raw.TextInfo.CharacterCount);
        raw.RichText = false;
        Label off = Make("<b>x</b>");
        off.RichText = false;
        Assert.Equal(8, off.TextInfo.CharacterCount);
    }

    [Fact]
    public void Wrapping_BreaksAtSpaces_AndAlignmentPlacesEachLine()
    {
        // "aaa bbb ccc" at 100 units: 55 per character; 400 wide fits "aaa bbb" (385) but not "aaa bbb c".
        Label l = Make("aaa bbb ccc", w: 400f);
        Assert.Equal(2, l.TextInfo.LineCount);
        Assert.Equal(0, Chars(l)[4].LineNumber);
        Assert.Equal(1, Chars(l)[8].LineNumber);
        l.Alignment = Alignment.UpperRight;
        CharacterInfo last = Chars(l)[^1];
        Assert.Equal(400f, last.TopRight.X, 3);
        Assert.Equal(500f - 80f - 100f, last.Baseline, 3);     // second baseline: top, ascender, one line below
        l.WordWrap = false;
        Assert.Equal(1, l.TextInfo.LineCount);
        Assert.Equal(11 * 55f, l.PreferredWidth, 3);
    }

    static string Lines(Label l) =>
        string.Join("|", Chars(l).GroupBy(c => c.LineNumber).Select(g => string.Concat(g.Select(c => (char)c.Character)).Trim()));

    [Theory]
    // "Cannoneer" is 495 wide at 100: in 400 it shrinks to 400 / 4.95, whole.
    [InlineData("Cannoneer", 400f, 500f, "Cannoneer", 80.8f)]
    // A compound may end a line at its hyphen; the rest wraps at spaces.
    [InlineData("Goblin-Ingenieur", 600f, 500f, "Goblin-|Ingenieur", 100f)]
    // A soft hyphen takes no room on one line and shows as "-" where its line breaks, if the "-" fits.
    [InlineData("aaaaa\u00ADbbbbbbb", 670f, 500f, "aaaaa\u00ADbbbbbbb", 100f)]
    [InlineData("aaaaa\u00ADbbbbbbb", 400f, 500f, "aaaaa-|bbbbbbb", 100f)]
    [InlineData("aaaaaaa\u00ADbb", 400f, 500f, "aaaaaaa-|bb", 90.9f)]
    // Two lines of 100 do not fit 150 high: one line at 1100 / 400 of the size does.
    [InlineData("aaaa bbbb", 400f, 150f, "aaaa bbbb", 80.8f)]
    // Ideographs break anywhere, but a full stop never opens a line.
    [InlineData("あいう。", 200f, 500f, "あい|う。", 100f)]
    // A number keeps its per cent sign, whichever way it is written, and the full stop after them both.
    [InlineData("対 56%。", 300f, 500f, "対|56%。", 100f)]
    [InlineData("あいう100％", 350f, 500f, "あいう|100％", 100f)]
    [InlineData("aaa 56 %", 400f, 500f, "aaa|56 %", 100f)]
    // A word of katakana is a word: it moves to the next line whole, or shrinks when it is wider than the line.
    [InlineData("あいレンガ", 200f, 500f, "あい|レンガ", 100f)]
    [InlineData("アーチャー", 200f, 500f, "アーチャー", 72.7f)]
    public void Wrapping_NeverSplitsAWord_AndALabelShrinksUntilItFitsItsBox(string text, float w, float h, string lines, float size)
    {
        Label l = Make(text, w, h);
        Assert.Equal(lines, Lines(l));
        Assert.InRange(l.TextInfo.FontSize, size - 0.1f, size + 0.1f);
        Assert.True(l.TextInfo.Size.X <= w + 0.01f);
        Assert.Equal(100f, l.FontSize);
    }

    [Theory]
    // A line ends between phrases, not before the ending of one ("くれる|よ。", "傾けよ|う。").
    [InlineData("ターンは待ってくれるよ。", 560f, "ターンは|待ってくれるよ。")]
    [InlineData("ドラッグして大砲を回転・傾けよう。", 840f, "ドラッグして大砲を回転・|傾けよう。")]
    // Inside a phrase only when the line holds nothing else.
    [InlineData("あいうえおかきく", 300f, "あいうえお|かきく")]
    // A number keeps its unit and the word that compares it with another number.
    [InlineData("自分が優勢：100% 対 93%。", 720f, "自分が優勢：|100% 対 93%。")]
    [InlineData("あいう +50 レンガ", 450f, "あいう|+50 レンガ")]
    [InlineData("You led: 92% against 91%.", 1100f, "You led:|92% against 91%.")]
    public void Wrapping_EndsJapaneseLinesBetweenPhrases_AndKeepsANumberWithItsUnitAndComparison(string text, float w, string lines)
    {
        Label l = Make(text, w, 500f);
        Assert.Equal(lines, Lines(l));
        Assert.Equal(100f, l.TextInfo.FontSize, 1);
    }

    [Theory]
    // An amount with its unit stays whole and shrinks rather than leave the unit on a line of its own.
    [InlineData("0\u00A0ジェム", 200f, "0\u00A0ジェム", 1)]
    // A name of ideographs breaks only at its space.
    [InlineData("ゴブリン 技師", 300f, "ゴブリン|技師", 2)]
    [InlineData("ゴブリン技師", 300f, "ゴブリン技師", 1)]
    [InlineData("aaaaa\u00ADbbbbbbb", 400f, "aaaaa-|bbbbbbb", 2)]
    // A zero-width space parts the words of a compound written without spaces, and never shows.
    [InlineData("ヴァンパイア\u200Bハンター", 400f, "ヴァンパイア\u200B|ハンター", 2)]
    public void WordsKeptWhole_BreakOnlyAtSpaces_IdeographsToo(string text, float w, string lines, int count)
    {
        Label l = Make(text, w, 500f);
        l.KeepWordsWhole = true;
        Assert.Equal(lines, Lines(l));
        Assert.Equal(count, l.TextInfo.LineCount);
        Assert.True(l.TextInfo.Size.X <= w + 0.01f);
    }

    [Fact]
    public void ShrinkToFit_LeavesUnsizedAndOptedOutLabels_AtTheirSize_WithWordsWhole()
    {
        Label off = Make("Cannoneer Cannoneer", 400f, 500f);
        off.ShrinkToFit = false;
        Assert.Equal("Cannoneer|Cannoneer", Lines(off));
        Assert.Equal(100f, off.TextInfo.FontSize);
        Label point = Make("Cannoneer", 0f, 0f);
        point.WordWrap = false;
        Assert.Equal(100f, point.TextInfo.FontSize);
        Label tall = Make("a", 400f, 40f);                  // one line taller than its box stays
        Assert.Equal(100f, tall.TextInfo.FontSize);
    }

    [Fact]
    public void Ellipsis_EndsTheLastShownLineWhenTextIsCut()
    {
        Label l = Make("aaaa bbbb cccc", w: 500f, h: 100f);
        l.Overflow = TextOverflow.Ellipsis;
        CharacterInfo[] shown = Chars(l).Where(c => c.IsVisible).ToArray();
        Assert.Equal('…', shown[^1].Character);
        Assert.True(shown[^1].TopRight.X <= 500f);
        Assert.All(shown, c => Assert.Equal(0, c.LineNumber));
        l.Overflow = TextOverflow.Truncate;
        Assert.DoesNotContain(Chars(l), c => c.Character == '…');
        Assert.DoesNotContain(Chars(l), c => c.IsVisible && c.LineNumber > 0);
    }

    [Fact]
    public void AutoSize_PicksTheLargestSizeThatFits_AndCanBeFrozen()
    {
        Label l = Make("abcdefghij", w: 275f, h: 200f);   // ten characters on one line
        l.WordWrap = false;
        l.AutoSize = true;
        l.FontSizeMin = 10f;
        l.FontSizeMax = 80f;
        float chosen = l.FontSize;
        Assert.InRange(chosen, 49.5f, 50f);                // 10 × 0.55 em ≤ 275
        l.AutoSize = false;
        l.FontSize = chosen;
        l.RectTransform.SizeDelta = new Vector2(1000f, 200f);
        Assert.Equal(chosen, l.FontSize);
    }

    [Fact]
    public void CharacterVertices_CanBeRewritten_UntilTheNextLayout()
    {
        Label l = Make("ab");
        TextInfo info = l.TextInfo;
        CharacterInfo b = info.Characters[1];
        Vector3[] vertices = info.Meshes[b.MaterialIndex].Vertices;
        Assert.Equal(b.BottomLeft, vertices[b.VertexIndex]);
        Assert.Equal(b.TopRight, vertices[b.VertexIndex + 2]);
        vertices[b.VertexIndex] += new Vector3(0f, 30f, 0f);
        l.UpdateVertexData();
        Assert.Equal(b.BottomLeft + new Vector3(0f, 30f, 0f), l.TextInfo.Meshes[0].Vertices[b.VertexIndex]);
        l.ForceMeshUpdate();
        Assert.Equal(b.BottomLeft, l.TextInfo.Meshes[0].Vertices[b.VertexIndex]);
    }

    [Fact]
    public void UpperCase_UsesTheInvariantCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Label l = Make("istanbul <b>i</b>");
            l.UpperCase = true;
            Assert.Equal("ISTANBUL I", string.Concat(Chars(l).Select(c => (char)c.Character)));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void FallbackFonts_DrawTheCharactersTheFontLacks_OnePerGlyph()
    {
        FontAsset latin = FontAsset.FromBytes(TestFonts.Build(new Dictionary<int, int> { ['A'] = 600, ['B'] = 700, [' '] = 250 }), "Latin");
        FontAsset kana = FontAsset.FromBytes(TestFonts.Build(new Dictionary<int, int> { [0x3042] = 1000, [0x1F600] = 1200 }, fullUnicodeMap: true), "Kana");
        Label l = Make("AB あ😀", size: 10f);
        l.Font = latin;
        Assert.Single(l.TextInfo.Meshes);                 // no fallback yet: the font's own missing-glyph box
        FontRegistry.SetFallbacks([kana]);
        TextInfo info = l.TextInfo;
        Assert.Equal(["Latin", "Kana"], info.Meshes.Select(m => m.FontName));
        CharacterInfo[] c = Chars(l);
        Assert.Equal([0, 0, 1, 1], c.Where(x => x.IsVisible).Select(x => x.MaterialIndex));
        Assert.Equal([6f, 7f, 2.5f, 10f, 12f], c.Select(x => x.XAdvance - x.Origin));
        Assert.Equal(0x1F600, c[^1].Character);
    }

    [Fact]
    public void FontReader_ReadsAFaceOutOfACollection()
    {
        byte[] first = TestFonts.Build(new Dictionary<int, int> { ['x'] = 300 });
        byte[] second = TestFonts.Build(new Dictionary<int, int> { ['y'] = 400 }, ascender: 900, descender: -300);
        byte[] collection = TestFonts.Collection(first, second);
        FontFace face = FontFace.Load(collection, "pair", faceIndex: 1);
        Assert.True(face.HasGlyph('y'));
        Assert.False(face.HasGlyph('x'));
        Assert.Equal(400, face.Advance(face.GlyphIndex('y')));
        Assert.Equal((900, -300), (face.Ascender, face.Descender));
        FontFace alone = FontFace.Load(face.SfntData, "alone");
        Assert.Equal(400, alone.Advance(alone.GlyphIndex('y')));
        Assert.Throws<InvalidDataException>(() => FontFace.Load([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], "junk"));
    }

    [Fact]
    public void PreferredHeight_FollowsTheWidthItIsWrappedAt_ForFitters()
    {
        RectTransform rt = UiScene.Rect(_canvas, "fit", 0f, 0f, 400f, 10f);
        Label l = rt.SceneObject.AddComponent<Label>();
        l.FontSize = 100f;
        l.Text = "aaa bbb ccc";
        rt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _ui.Frame();
        Assert.Equal(200f, rt.Rect.Height, 3);
        l.Text = "aaa";
        _ui.Frame();
        Assert.Equal(100f, rt.Rect.Height, 3);
    }
}
