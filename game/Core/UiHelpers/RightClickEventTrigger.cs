using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Game.Core.UiHelpers;

/// <summary>Turns a right click on an interface element into a notification.</summary>
public sealed class RightClickEventTrigger : Behaviour, IPointerClickHandler
{
    public event Action? onRightClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Right) onRightClick?.Invoke();
    }
}
