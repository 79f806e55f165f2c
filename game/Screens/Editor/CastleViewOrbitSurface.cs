using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The castle view between the panel's boxes, an invisible surface under the cell markers. A press held
/// still for the hold time and then dragged sideways orbits the editing camera; a drag that moves sooner
/// is handed to the menu's page swipe, so a quick swipe still changes pages. In free spectate a tap on a
/// built cell goes back to editing it.
/// </summary>
public sealed class CastleViewOrbitSurface : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The menu's page scroll view that quick drags go to; none when the page stands alone.</summary>
    [NoClone] public Func<SceneObject?>? PageSwipe;
    [NoClone] public CastleEditMarkers? Markers;
    [NoClone] PointerEventData? _press;
    [NoClone] SceneObject? _forwarded;

    [Needs] readonly ServiceRef<CastleEditor> _editor = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;
    CastleEditor? Editor => _editor.Value;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Editor is not { IsInEdit: true } editor) return;
        _press = eventData;
        _forwarded = null;
        if (editor.IsCastleCameraOrbitEnabled) editor.Orbit.BeginEmptyAreaPress(eventData.Position, false);
        if (editor.IsCastleCameraRotationEnabled && CastleEditor.CanClickCastleSlots(_tutorialManager.Value)) editor.Orbit.BeginTap(eventData.Position, false);
    }

    protected override void Update()
    {
        if (_press is not { } press || Editor is not { } editor) return;
        if (!press.IsPressed || !editor.IsInEdit)
        {
            Release();
            return;
        }
        if (Input.TouchCount > 1)
        {
            editor.Orbit.CancelEmptyAreaCameraOrbit();
            editor.Orbit.m_freeSpectateTapCandidate = false;
            return;
        }
        editor.Orbit.MoveTap(press.Position);
        if (!editor.IsCastleCameraOrbitEnabled) return;
        float degrees = editor.Orbit.HoldEmptyAreaPress(press.Position, Time.UnscaledDeltaTime);
        if (degrees != 0f) editor.RotateCastleEditCamera(degrees);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Editor is { } editor && _press is not null && _forwarded is null && Markers is not null)
        {
            Markers.TryGetCastleSlotAtScreenPosition(eventData.Position, out CastleSlotPosition position, out int layer);
            editor.HandleFreeSpectateSlotTap(eventData.Position, position, layer);
        }
        Release();
    }

    void Release()
    {
        Editor?.Orbit.CancelEmptyAreaCameraOrbit();
        _press = null;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = true;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Editor is { Orbit.m_isOrbitingCastleCamera: true }) return;
        if (PageSwipe?.Invoke() is not { IsAlive: true } page) return;
        // Not held long enough to orbit: the drag is the page swipe's from here on.
        Editor?.Orbit.CancelEmptyAreaCameraOrbit();
        if (Editor is { } editor) editor.Orbit.m_freeSpectateTapCandidate = false;
        _forwarded = page;
        eventData.PassDragTo(page);
        UiEvents.Execute<IInitializePotentialDragHandler>(page, h => h.OnInitializePotentialDrag(eventData));
        UiEvents.Execute<IBeginDragHandler>(page, h => h.OnBeginDrag(eventData));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_forwarded is { IsAlive: true } page) UiEvents.Execute<IDragHandler>(page, h => h.OnDrag(eventData));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_forwarded is { IsAlive: true } page) UiEvents.Execute<IEndDragHandler>(page, h => h.OnEndDrag(eventData));
        _forwarded = null;
    }

    protected override void OnDisable()
    {
        Release();
        _forwarded = null;
    }
}
