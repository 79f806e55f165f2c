using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The X of a screen that only closes it: a press asks the screen director to close the top screen.</summary>
public sealed class CloseButton : Behaviour
{
    [NoClone] Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnCloseButtonClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnCloseButtonClick);

    public void OnCloseButtonClick() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);
}
