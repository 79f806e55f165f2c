using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Marks the director as in an interface interaction while this object is pressed.</summary>
public sealed class UIInteractionLock : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [Needs] readonly ServiceRef<UIDirector> m_UIDirector = default;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_UIDirector.Value is { } director) director.IsInUIInteraction = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_UIDirector.Value is { } director) director.IsInUIInteraction = false;
    }
}
