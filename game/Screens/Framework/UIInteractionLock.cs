using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Marks the director as in an interface interaction while this object is pressed.</summary>
public sealed class UIInteractionLock : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_uiDirector.Value is { } director) director.IsInUIInteraction = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_uiDirector.Value is { } director) director.IsInUIInteraction = false;
    }
}
