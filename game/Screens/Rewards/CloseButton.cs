using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>Asks the screen director to close the top screen.</summary>
public sealed class CloseButton : Behaviour
{
    public void OnCloseButtonClick() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);
}
