using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.UI.Controls;

public enum SelectableTransition { None, ColorTint }

/// <summary>The tints of a control's target graphic in its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups above it), hover, press and
/// selection states shown as a tint of its target graphic (the graphic on its own object by default).
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    enum State { Normal, Highlighted, Pressed, Selected, Disabled }

    bool m_Interactable = true;
    Graphic? m_TargetGraphic;
    [NoClone] bool m_Hovered, m_Pressed, m_Selected;
    [NoClone] State m_Shown = (State)(-1);

    public bool Interactable
    {
        get => m_Interactable;
        set { m_Interactable = value; ShowState(instant: false); }
    }

    /// <summary>The graphic tinted by the state transitions.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set { m_TargetGraphic = value; ShowState(instant: true); }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected bool IsPressed => m_Pressed;
    protected bool IsHovered => m_Hovered;

    protected override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ShowState(instant: true);

    protected override void OnDisable()
    {
        m_Hovered = m_Pressed = false;
        m_Shown = (State)(-1);
        m_TargetGraphic?.CrossFadeColor(Color.White, 0f);
    }

    protected override void LateUpdate() => ShowState(instant: false);

    State Current =>
        !IsInteractable() ? State.Disabled : m_Pressed ? State.Pressed : m_Hovered ? State.Highlighted : m_Selected ? State.Selected : State.Normal;

    void ShowState(bool instant)
    {
        if (m_Owner is null || !IsActiveAndEnabled) return;
        State s = Current;
        if (s == m_Shown && !instant) return;
        m_Shown = s;
        if (Transition != SelectableTransition.ColorTint || m_TargetGraphic is null || !m_TargetGraphic.IsAlive) return;
        ColorBlock c = Colors;
        Color tint = s switch
        {
            State.Highlighted => c.Highlighted,
            State.Pressed => c.Pressed,
            State.Selected => c.Selected,
            State.Disabled => c.Disabled,
            _ => c.Normal,
        } * c.ColorMultiplier;
        m_TargetGraphic.CrossFadeColor(tint, instant ? 0f : c.FadeDuration);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_Hovered = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_Hovered = false;
        ShowState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        if (IsInteractable()) EventSystem.Current.SetSelected(SceneObject);
        m_Pressed = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        m_Pressed = false;
        ShowState(false);
    }

    public virtual void OnSelect()
    {
        m_Selected = true;
        ShowState(false);
    }

    public virtual void OnDeselect()
    {
        m_Selected = false;
        ShowState(false);
    }
}
