/*
 * Switches its own scene object by the count and writes the number in invariant digits, so a count
 * of 0 or less leaves the old text.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>A count badge; hidden below 1.</summary>
public sealed class BaseIndicator : Behaviour
{
    public Label? AmountText;

    public void SetValue(int count)
    {
        SceneObject.SetActive(count >= 1);
        if (count >= 1 && AmountText is not null) AmountText.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
