/*
 * Checks the hero boost's hue rotation on pure colours, on turns past either end of the circle and
 * on grey.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Screens.Shop.Offers;

namespace Bastionfray.Game.Tests.Screens.Shop;

/// <summary>The hero boost tints its gradient with the hero's colour turned round the hue circle.</summary>
public sealed class OfferPopupTests
{
    /// <summary>
    /// Blue at 240° plus 120° reaches 360° and must wrap to red; red minus 120° must wrap to 240°,
    /// blue. Grey has no hue to turn.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 120f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 120f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -120f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 40f, 0.5f, 0.5f, 0.5f)]
    public void ShiftHue_TurnsTheHueAndWrapsIt_KeepingSaturationValueAndAlpha(float r, float g, float b, float degrees, float er, float eg, float eb)
    {
        Color shifted = BoostHeroPackSpecialOffer.ShiftHue(new Color(r, g, b, 0.4f), degrees);
        Assert.Equal(er, shifted.R, 3);
        Assert.Equal(eg, shifted.G, 3);
        Assert.Equal(eb, shifted.B, 3);
        Assert.Equal(0.4f, shifted.A);
    }
}
