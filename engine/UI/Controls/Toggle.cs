using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.UI.Controls;

/// <summary>An on/off control: a click flips it, its mark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool m_IsOn = true;
    Graphic? m_Graphic;

    [field: NoClone] public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set { m_Graphic = value; ShowMark(instant: true); }
    }

    /// <summary>Setting it (also from code) calls the listeners when the value changes.</summary>
    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        ShowMark(instant: !IsActiveAndEnabled);
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowMark(bool instant) => m_Graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f);

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowMark(instant: true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }
}
