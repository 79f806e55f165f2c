/*
 * Turns pointer and selection callbacks into one visual state per control and fades the target
 * graphic to that state's tint. The handlers only record hover, press and selection flags, then
 * call ShowState, which picks the strongest state through Current and skips the work when it is
 * already shown. LateUpdate repeats the check, so changes that raise no callback here are picked
 * up too. Subclasses that override a handler must call the base method to keep the flags right.
 */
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

    bool _interactable = true;
    Graphic? _targetGraphic;
    [NoClone] bool _hovered, _pressed, _selected;
    /// <summary>
    /// Starts at -1, which matches no State, so the first ShowState cannot be skipped as already
    /// shown.
    /// </summary>
    [NoClone] State _shown = (State)(-1);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ShowState(instant: false); }
    }

    /// <summary>The graphic tinted by the state transitions.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; ShowState(instant: true); }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected bool IsPressed => _pressed;
    protected bool IsHovered => _hovered;

    protected override void Awake()
    {
        // A graphic assigned before Awake wins; the lookup only fills an empty slot.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ShowState(instant: true);

    /// <summary>
    /// Drops hover and press, since the matching exit or release may not arrive while disabled.
    /// White at zero duration removes the tint at once, and -1 makes the next enable start afresh.
    /// </summary>
    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        _shown = (State)(-1);
        _targetGraphic?.CrossFadeColor(Color.White, 0f);
    }

    /// <summary>
    /// Polled because a canvas group above can switch interaction without telling this control.
    /// </summary>
    protected override void LateUpdate() => ShowState(instant: false);

    /// <summary>
    /// Order is priority: a selected control that is hovered and held shows Pressed, then
    /// Highlighted once released, then Selected once the pointer leaves. Disabled beats them all.
    /// </summary>
    State Current =>
        !IsInteractable() ? State.Disabled : _pressed ? State.Pressed : _hovered ? State.Highlighted : _selected ? State.Selected : State.Normal;

    void ShowState(bool instant)
    {
        if (m_Owner is null || !IsActiveAndEnabled) return;
        State s = Current;
        // An instant call passes even when the state is unchanged, so a newly assigned graphic
        // gets its tint.
        if (s == _shown && !instant) return;
        _shown = s;
        if (Transition != SelectableTransition.ColorTint || _targetGraphic is null || !_targetGraphic.IsAlive) return;
        ColorBlock c = Colors;
        Color tint = s switch
        {
            State.Highlighted => c.Highlighted,
            State.Pressed => c.Pressed,
            State.Selected => c.Selected,
            State.Disabled => c.Disabled,
            _ => c.Normal,
        } * c.ColorMultiplier;
        _targetGraphic.CrossFadeColor(tint, instant ? 0f : c.FadeDuration);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ShowState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        // A non-interactable control does not take the selection, yet the press is still recorded;
        // Current shows it as Disabled.
        if (IsInteractable()) EventSystem.Current.SetSelected(SceneObject);
        _pressed = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Same button filter as the press, so releasing another button does not end a left press.
        if (eventData.Button != MouseButton.Left) return;
        _pressed = false;
        ShowState(false);
    }

    public virtual void OnSelect()
    {
        _selected = true;
        ShowState(false);
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        ShowState(false);
    }
}
