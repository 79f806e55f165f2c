using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Engine.UI.Controls;

/// <summary>Decides whether a press reaches a button's listeners, and runs them when it does.</summary>
public interface IPressGuard
{
    void Press(Button button, Action listeners);
}

/// <summary>A control that calls its listeners when clicked with the primary button (press and release on it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    [field: NoClone] public UiEvent OnClick { get; } = new();

    /// <summary>When set, every press goes through it; a press it refuses reaches no listener.</summary>
    [field: NoClone] public IPressGuard? PressGuard { get; set; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (PressGuard is { } guard) guard.Press(this, OnClick.Invoke);
        else OnClick.Invoke();
    }
}
