using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>Asks the screen director to close the top screen.</summary>
public sealed class CloseButton : Behaviour
{
    public void OnCloseButtonClick() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);
}
