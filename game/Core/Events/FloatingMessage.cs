using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Core.Events;

/// <summary>A short localised notice for the player, shown by the floating text panel.</summary>
public static class FloatingMessage
{
    public static void Show(string phraseKey) => ShowText(LocaHelper.GetPhrase(phraseKey));

    /// <summary>A text already looked up (and filled in).</summary>
    public static void ShowText(string text) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text }]);

    /// <summary>A notice the player must not miss (a grant, a forfeit): it waits for its turn instead of
    /// being dropped when another notice showed just before.</summary>
    public static void Announce(string text) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text, valueBool = true }]);
}
