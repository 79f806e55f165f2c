/*
 * Draws the value that LoadingBarBase glides each frame on a slider and, if set, a label.
 */
using System.Globalization;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>The bar as a slider, optionally with the percentage as text.</summary>
public sealed class UILoadingBarSlider : LoadingBarBase
{
    public Slider? FillImage;
    public Label? PercentageText;

    protected override void Show(float value)
    {
        if (FillImage is not null) FillImage.SetValueWithoutNotify(value);
        // Rounds to a whole percent, so 0.456 gives 45.6 and shows as 46%.
        if (PercentageText is not null) PercentageText.Text = (value * 100f).ToString("0.", CultureInfo.InvariantCulture) + "%";
    }
}
