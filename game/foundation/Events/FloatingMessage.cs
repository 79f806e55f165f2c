namespace Bastionfray.Game;

/// <summary>A short localised notice for the player, shown by the floating text panel.</summary>
public static class FloatingMessage
{
    public static void Show(string phraseKey) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = LocaHelper.GetPhrase(phraseKey) }]);
}
