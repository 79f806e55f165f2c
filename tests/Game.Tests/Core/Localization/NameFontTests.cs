/*
 * Checks with the real font files that player names and the language list can be drawn under
 * several chosen languages. Each test makes a GameTextFonts the current one and then applies a
 * language through LanguageFontSwitcher, which sets up the fallback chain on it. The first test
 * asks the fonts of that chain for each character, while the second lays out labels and looks at
 * the meshes they produce.
 */
using System.Text;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Tests.Core.Localization;

/// <summary>Player names in any script draw whatever the language, through the shipped name fonts.</summary>
public sealed class NameFontTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Kana, Han characters in traditional and simplified forms, Hangul, Cyrillic, and Latin
    /// letters beyond ASCII with digits and an underscore.
    /// </summary>
    static readonly string[] s_names = ["勇者タロウ", "龍騎士", "飞龙骑士", "용사김", "Богатырь", "Ærøskøbing_99"];

    [Theory]
    [InlineData(LanguageOption.EN)]
    [InlineData(LanguageOption.KO)]
    [InlineData(LanguageOption.RU)]
    public void NamesInEveryScript_AreDrawn_WhateverTheLanguage(LanguageOption language)
    {
        var fonts = new GameTextFonts();
        // Must come before Apply, because the chain read below is the one Apply leaves on this
        // object.
        GameTextFonts.Current = fonts;
        LanguageFontSwitcher.Apply(language);

        FontAsset[] nameFonts = LanguageFontSwitcher.Entries
            .Select(e => Assert.IsType<FontAsset>(fonts.LoadFontAsset(LanguageFontSwitcher.RESOURCES_FOLDER + e.FontAssetName + LanguageFontSwitcher.NAMES_SUFFIX)))
            .ToArray();
        IReadOnlyList<FontAsset> chain = fonts.FallbackFonts!;
        Assert.All(nameFonts, f => Assert.Contains(f, chain));
        // No font may stand in the chain twice. The name fonts are counted after Distinct, so
        // entries that share one count once.
        Assert.Equal(chain.Count, chain.Distinct().Count());
        Assert.Equal(4, nameFonts.Distinct().Count());

        // Runes are whole code points, so a character stored as a surrogate pair is looked up
        // once, not as two halves.
        foreach (string name in s_names)
            foreach (Rune rune in name.EnumerateRunes())
                Assert.True(fonts.Primary!.HasCharacter(rune.Value) || chain.Any(f => f.HasCharacter(rune.Value)), $"{rune} of {name}");
        Assert.Contains(nameFonts, f => f.Path!.EndsWith("Mplus1-ExtraBold.otf") && f.HasCharacter('勇'));
    }

    // The language list names each language in its own script, in bold, whatever the language chosen:
    // each name comes out in one font and one weight, though no single font of the chain is asked first.
    [Theory]
    [InlineData(LanguageOption.EN)]
    [InlineData(LanguageOption.KO)]
    [InlineData(LanguageOption.JA)]
    public void EachLanguagesOwnName_IsDrawnInOneFontAndWeight(LanguageOption language)
    {
        GameTextFonts.Current = new GameTextFonts();
        LanguageFontSwitcher.Apply(language);
        Canvas canvas = Canvas.CreateRoot("Languages");
        foreach (string name in new[] { "简体中文", "繁體中文", "日本語", "한국어" })
        {
            Label label = UiBuild.Text(canvas.Transform, name, name, 44f, Color.White);
            label.RectTransform.SizeDelta = new System.Numerics.Vector2(600f, 100f);
            label.Bold = true;
            // Each mesh is taken as one face in one weight, so a name whose characters come from
            // two fonts gives two meshes and fails.
            MeshInfo[] faces = label.TextInfo.Meshes;
            Assert.True(faces.Length == 1, $"{name} under {language} is drawn in {faces.Length} faces or weights: "
                + string.Join(", ", faces.Select(m => m.FontName)));
        }
    }
}
