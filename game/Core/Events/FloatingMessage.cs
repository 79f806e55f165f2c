using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Core.Events;

/// <summary>A short localised notice for the player, shown by the floating text panel.</summary>
public static class FloatingMessage
{
    public static void Show(string phraseKey) => ShowText(LocaHelper.GetPhrase(phraseKey));

    /// <summary>A text already looked up (and filled in).</summary>
    public static void ShowText(string text) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text }]);
}
