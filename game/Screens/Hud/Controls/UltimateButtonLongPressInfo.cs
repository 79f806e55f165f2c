/*
 * Joins the hold logic of LongPressInfo to the UltimateButtonView found on this object or above
 * it: the base class times the press, and the overrides here pass opening and tap suppression on
 * to the view.
 */
namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>The long press of the ultimate button: it opens the ultimate's description.</summary>
public sealed class UltimateButtonLongPressInfo : LongPressInfo
{
    public UltimateButtonView? ultimateButtonView;

    protected override void Awake() => ultimateButtonView ??= GetComponentInParent<UltimateButtonView>();

    protected override bool TryShowInfo() => ultimateButtonView is not null && ultimateButtonView.TryShowInfoPopup();

    protected override void SetPressSuppressed(bool suppressed)
    {
        if (ultimateButtonView is null) return;
        if (suppressed) ultimateButtonView.SuppressNextPress();
        else ultimateButtonView.ClearPressSuppression();
    }
}
