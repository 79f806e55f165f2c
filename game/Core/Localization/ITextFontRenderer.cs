using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Core.Localization;

/// <summary>What the language font switch needs of the text renderer.</summary>
public interface ITextFontRenderer
{
    /// <summary>The global fallback fonts, tried in order for characters the main font lacks; null when none were set.</summary>
    IReadOnlyList<FontAsset>? FallbackFonts { get; set; }

    void ClearGlyphCache();

    /// <summary>The font asset at a resource path such as "Fonts/Localization/Jua-Regular SDF", or null.</summary>
    FontAsset? LoadFontAsset(string resourcePath);
}
