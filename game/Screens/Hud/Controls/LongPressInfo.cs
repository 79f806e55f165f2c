using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.UiHelpers;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>
/// A hold on a button that opens its description after <see cref="holdDuration"/> seconds of real
/// time; the release that ends such a hold does not count as a tap. With a mouse, a right click on the
/// button (its <see cref="RightClickEventTrigger"/>) opens the description at once.
/// </summary>
public abstract class LongPressInfo : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float holdDuration = 1f;

    [NoClone] Routine? _holdRoutine;
    [NoClone] bool _isHolding;
    [NoClone] bool _suppressClick;
    [NoClone] RightClickEventTrigger? _rightClick;

    public bool IsHolding => _isHolding;
    public bool SuppressesClick => _suppressClick;

    /// <summary>Opens the description; false when there is none to open.</summary>
    protected abstract bool TryShowInfo();

    /// <summary>Sets or clears the tap suppression of the button.</summary>
    protected abstract void SetPressSuppressed(bool suppressed);

    protected virtual void OnPressBegan() { }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) BeginPress();
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnPointerExit(PointerEventData eventData) => LeavePress();

    public void BeginPress()
    {
        OnPressBegan();
        CancelHold();
        _isHolding = true;
        _holdRoutine = StartRoutine(Hold());
    }

    public void EndPress()
    {
        _isHolding = false;
        CancelHold();
        if (_suppressClick) StartRoutine(ClearAfterFrame());
    }

    public void LeavePress()
    {
        if (_suppressClick) return;
        _isHolding = false;
        CancelHold();
    }

    public void ClearSuppression()
    {
        _suppressClick = false;
        SetPressSuppressed(false);
    }

    protected override void OnEnable()
    {
        _rightClick = GetComponent<RightClickEventTrigger>();
        if (_rightClick is not null) _rightClick.onRightClick += ShowAtOnce;
    }

    void ShowAtOnce()
    {
        OnPressBegan();
        TryShowInfo();
    }

    protected override void OnDisable()
    {
        if (_rightClick is not null) _rightClick.onRightClick -= ShowAtOnce;
        _isHolding = false;
        CancelHold();
        if (_suppressClick) ClearSuppression();
    }

    void CancelHold()
    {
        if (_holdRoutine is not null) StopRoutine(_holdRoutine);
        _holdRoutine = null;
    }

    IEnumerator Hold()
    {
        yield return new WaitForSecondsRealtime(MathF.Max(holdDuration, 0f));
        _holdRoutine = null;
        if (_isHolding && TryShowInfo())
        {
            _suppressClick = true;
            SetPressSuppressed(true);
        }
    }

    IEnumerator ClearAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        ClearSuppression();
    }
}
