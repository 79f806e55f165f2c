using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.UiHelpers;

namespace Bastionfray.Game.Screens.Framework;

// Which interface objects may still be pressed, and the tutorial's darkening with one object
// raised above it.
public sealed partial class UIDirector : ILockScreen
{
    /// <summary>The lock screen; carries <see cref="UILockedScreen"/>.</summary>
    public SceneObject? DarkOverlayBG;
    public SceneObject? DarkOverlayBG_Tutorial;
    public SceneObject? DarkOverlayBG_CUTOUT_Tutorial;
    public SceneObject? DialogUI;
    public Label? DialogText;

    /// <summary>Set while an object with <see cref="UIInteractionLock"/> is pressed.</summary>
    public bool IsInUIInteraction;

    public Canvas? m_mainCanvas;
    [NoClone] Action? _releaseHighlightAction;
    RectTransform? _tmpRectTransform;

    /// <summary>-2 allows only the director's own object, -1 lifts the lock, any other id allows the
    /// current panel's objects of that id that are active now.</summary>
    public void setLockState(int id)
    {
        UiInputLock inputLock = EventSystem.Current.InputLock;
        switch (id)
        {
            case LOCKSTATE_FULL_LOCK: inputLock.Set([SceneObject]); break;
            case LOCKSTATE_NONE: inputLock.Set([]); break;
            default: inputLock.Set(_currentActivePanel?.GetAllowedInteractions(id) ?? []); break;
        }
    }

    public void setLockState(List<SceneObject> allowedObjects) => EventSystem.Current.InputLock.Set(allowedObjects.ToList());

    public void SetLockScreen(bool state, bool invisible)
    {
        if (DarkOverlayBG is null) return;
        DarkOverlayBG.SetActive(state);
        if (state) DarkOverlayBG.GetComponent<UILockedScreen>()?.SetInvisable(invisible);
    }

    /// <summary>Darkens the screen and raises the current panel's highlight object <paramref name="id"/> above it.</summary>
    public void PlaceTutorialHighlight(int id, bool wihtoutCutout)
    {
        DarkOverlayBG_Tutorial?.SetActive(true);
        DarkOverlayBG_CUTOUT_Tutorial?.SetActive(!wihtoutCutout);
        SceneObject? target = _currentActivePanel?.GetHighlightObject(id);
        if (target is null) return;
        if (DarkOverlayBG_CUTOUT_Tutorial is not null) DarkOverlayBG_CUTOUT_Tutorial.Transform.Position = target.Transform.Position;
        RaiseAboveOverlay(target);
    }

    public void PlaceTutorialHighlight(SceneObject ObjectToHighlight)
    {
        DarkOverlayBG_Tutorial?.SetActive(true);
        RaiseAboveOverlay(ObjectToHighlight);
    }

    void RaiseAboveOverlay(SceneObject target)
    {
        Canvas? addedCanvas = null;
        if (target.GetComponent<Canvas>() is null)
        {
            addedCanvas = target.AddComponent<Canvas>();
            addedCanvas.OverrideSorting = true;
            // Above the overlay, which lies on top of the director's own canvas.
            addedCanvas.SortingOrder = (m_mainCanvas?.SortingOrder ?? 0) + 3;
        }
        UiRaycaster? addedRaycaster = target.GetComponent<UiRaycaster>() is null ? target.AddComponent<UiRaycaster>() : null;
        if (addedRaycaster is not null) _raycastHandler.Value?.AddRaycaster(addedRaycaster);
        _releaseHighlightAction = () =>
        {
            DarkOverlayBG_Tutorial?.SetActive(false);
            if (addedRaycaster is not null)
            {
                _raycastHandler.Value?.RemoveRaycaster(addedRaycaster);
                Destroy(addedRaycaster);
            }
            if (addedCanvas is not null) Destroy(addedCanvas);
        };
    }

    public void RemoveTutorialHighlight()
    {
        Action? release = _releaseHighlightAction;
        _releaseHighlightAction = null;
        release?.Invoke();
    }

    /// <summary>An invisible anchor at the centre of the director, for the hand hint to point at.</summary>
    public RectTransform CreateUIObjectInCenter()
    {
        RectTransform rt = RectTransform.Create("DynamicUIElement", Transform);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalRotation = Quaternion.Identity;
        _tmpRectTransform = rt;
        return rt;
    }

    /// <summary>An invisible 50 by 50 anchor over a world object, for the hand hint to point at;
    /// null without a camera or when the point does not map onto the director's canvas.</summary>
    public RectTransform? CreateUIOverObject(Transform worldObject, Vector3 offset)
    {
        if (_cameraBehavior.Value?.MainCamera is not { } main) return null;
        Vector3 screen = main.WorldToScreenPoint(worldObject.Position + offset);
        Vector3 point = _cameraBehavior.Value.UICamera is { } ui ? ui.ScreenToWorldPoint(screen) : screen;
        Canvas? canvas = m_mainCanvas ?? GetComponentInChildren<Canvas>();
        if (canvas is null) return null;
        IUiCamera? camera = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        if (!canvas.RectTransform.ScreenPointToLocalPoint(new Vector2(point.X, point.Y), camera, out Vector2 local)) return null;
        RectTransform rt = RectTransform.Create("DynamicUIElement", canvas.Transform);
        rt.Transform.LocalPosition = new Vector3(local, 0f);
        rt.SizeDelta = new Vector2(50f, 50f);
        rt.Transform.LocalScale = Vector3.One;
        _tmpRectTransform = rt;
        return rt;
    }

    public RectTransform? LastAnchorElement => _tmpRectTransform;

    public void ShowDialog(string text)
    {
        DialogUI?.SetActive(true);
        if (DialogText is not null) DialogText.Text = text;
    }

    public void HideDialog() => DialogUI?.SetActive(false);
}
