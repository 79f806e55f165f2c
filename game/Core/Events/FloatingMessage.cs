using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Core.Events;

/// <summary>A short localised notice for the player, shown by the floating text panel.</summary>
public static class FloatingMessage
{
    public static void Show(string phraseKey) => ShowText(LocaHelper.GetPhrase(phraseKey));

    /// <summary>A text already looked up (and filled in).</summary>
    public static void ShowText(string text) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text }]);

    /// <summary>A notice about the player's progress (a grant, a forfeit, a restored or set-aside save): never
    /// dropped, it waits while a card or a popup covers the screen and stays until the player taps it away, which
    /// calls <paramref name="seen"/>.</summary>
    public static void Announce(string text, Action? seen = null) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArgSpec<Action?>(seen) { valueString = text, valueBool = true }]);
}
