using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>
/// A hold on a button that opens its description after <see cref="holdDuration"/> seconds of real
/// time; the release that ends such a hold does not count as a tap.
/// </summary>
public abstract class LongPressInfo : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float holdDuration = 1f;

    [NoClone] Routine? holdRoutine;
    [NoClone] bool isHolding;
    [NoClone] bool suppressClick;

    public bool IsHolding => isHolding;
    public bool SuppressesClick => suppressClick;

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
        isHolding = true;
        holdRoutine = StartRoutine(Hold());
    }

    public void EndPress()
    {
        isHolding = false;
        CancelHold();
        if (suppressClick) StartRoutine(ClearAfterFrame());
    }

    public void LeavePress()
    {
        if (suppressClick) return;
        isHolding = false;
        CancelHold();
    }

    public void ClearSuppression()
    {
        suppressClick = false;
        SetPressSuppressed(false);
    }

    protected override void OnDisable()
    {
        isHolding = false;
        CancelHold();
        if (suppressClick) ClearSuppression();
    }

    void CancelHold()
    {
        if (holdRoutine is not null) StopRoutine(holdRoutine);
        holdRoutine = null;
    }

    IEnumerator Hold()
    {
        yield return new WaitForSecondsRealtime(MathF.Max(holdDuration, 0f));
        holdRoutine = null;
        if (isHolding && TryShowInfo())
        {
            suppressClick = true;
            SetPressSuppressed(true);
        }
    }

    IEnumerator ClearAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        ClearSuppression();
    }
}
