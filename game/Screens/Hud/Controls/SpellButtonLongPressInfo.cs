/*
 * Joins the hold logic of LongPressInfo to a SpellButton: the base class times the press, and the
 * overrides here open the popup and set or clear the button's click suppression.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>The long press of a spell button: it opens the spell's description.</summary>
public sealed class SpellButtonLongPressInfo : LongPressInfo
{
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;

    public SpellButton? spellButton;

    /// <summary>
    /// A reference set beforehand wins, then the same object, then a parent.
    /// </summary>
    protected override void Awake() => spellButton ??= GetComponent<SpellButton>() ?? GetComponentInParent<SpellButton>();

    protected override void OnPressBegan() => _popupInputBlock.Value?.ConsumeCurrentInputSequenceAsPopupUI();

    protected override bool TryShowInfo() => spellButton is not null && spellButton.TryShowInfoPopup();

    protected override void SetPressSuppressed(bool suppressed)
    {
        if (spellButton is null) return;
        if (suppressed) spellButton.SuppressNextPress();
        else spellButton.ClearPressSuppression();
    }
}
