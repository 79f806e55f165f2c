using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Meta.Shop.Purchases;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Makes the button beside it a buy button: each press goes through the world's purchase gate,
/// so a double tap buys once and no press is taken while a purchase is being decided.</summary>
public sealed class BuyButton : Behaviour, IPressGuard
{
    [Needs] readonly ServiceRef<PurchaseGate> _gate = default;

    /// <summary>Marks <paramref name="button"/> as a buy button (once) and hands it back.</summary>
    public static Button Mark(Button button)
    {
        button.PressGuard = button.GetComponent<BuyButton>() ?? button.SceneObject.AddComponent<BuyButton>();
        return button;
    }

    // A copy of a marked button gets its guard here: the guard itself is not copied.
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.PressGuard = this;
    }

    void IPressGuard.Press(Button button, Action listeners)
    {
        if (_gate.Value is { } gate) gate.Press(button, listeners);
        else listeners();
    }
}
