using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Engine.UI.Controls;

/// <summary>A control that calls its listeners when clicked with the primary button (press and release on it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    [field: NoClone] public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
