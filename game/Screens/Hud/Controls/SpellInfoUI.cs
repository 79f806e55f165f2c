/*
 * Writes a spell's localised description into the popup and rewrites it when the language changes
 * while this component is enabled.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>The description popup of a spell button; the bubble's animation and input block are the info popup's.</summary>
public sealed class SpellInfoUI : Behaviour
{
    public UIPopupInfoUI? popup;
    /// <summary>
    /// -1 means that no spell has been shown yet; WriteDescription then leaves the text alone.
    /// </summary>
    [NoClone] public SpellId spellId = (SpellId)(-1);
    [NoClone] Action? _onLanguage;

    public bool IsShown => popup is { IsVisible: true };

    protected override void Awake() => popup ??= GetComponent<UIPopupInfoUI>();

    protected override void OnEnable()
    {
        _onLanguage ??= WriteDescription;
        LocaHelper.Store.CurrentLanguageChanged += _onLanguage;
    }

    protected override void OnDisable()
    {
        if (_onLanguage is not null) LocaHelper.Store.CurrentLanguageChanged -= _onLanguage;
    }

    public void Show(SpellId id)
    {
        spellId = id;
        // The id is stored before this call because WriteDescription reads it, and the text is set
        // before the popup opens.
        WriteDescription();
        popup?.Show();
    }

    public void Hide()
    {
        if (popup is { IsVisible: true } shown) shown.Hide();
    }

    void WriteDescription()
    {
        if ((int)spellId != -1) popup?.SetText(LocaHelper.GetSpellDescription(spellId));
    }
}
