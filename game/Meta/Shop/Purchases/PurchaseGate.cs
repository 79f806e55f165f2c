using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>
/// One purchase per press, shared by every buy button of the game: a press is taken only once the last
/// purchase has been decided (a store purchase stays undecided until the store answers), and a press
/// within a double tap of the last one taken is that tap's second half, not a second purchase.
/// </summary>
/// <param name="storeDeciding">True while the store has a purchase it has not answered.</param>
public sealed class PurchaseGate(Func<bool> storeDeciding) : IPressGuard
{
    /// <summary>Longer than the double-click time of the desktops the game runs on.</summary>
    public const double DoubleTapSeconds = 0.5;

    int _deciding;
    double _openAt = double.NegativeInfinity;

    static double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>True when a buy press would be taken now.</summary>
    public bool IsOpen => _deciding == 0 && !storeDeciding() && Now >= _openAt;

    /// <summary>Makes each given button a buy button: its presses go through this gate.</summary>
    public void Guard(params Button?[] buttons)
    {
        foreach (Button? button in buttons)
            if (button is not null) button.PressGuard = this;
    }

    public void Press(Button button, Action listeners)
    {
        if (!IsOpen)
        {
            Log.Debug("A buy press on " + button.SceneObject.Name + " was not taken: the last purchase is being decided or was a moment ago.");
            return;
        }
        _deciding++;
        try { listeners(); }
        finally
        {
            _deciding--;
            _openAt = Now + DoubleTapSeconds;
        }
    }
}
