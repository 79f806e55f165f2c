/*
 * Carries the tutorial's requests for locks, hints and highlights to the UIDirector it is built
 * with, so sequences need only ITutorialScreens. Panel questions look up the active panel at each
 * call, and HUD calls do nothing unless the in-game panel is an InGameUI. It keeps no state of its
 * own, so whoever places a hint or a lock also has to take it away.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Tutorial;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>The tutorial's input lock, hand hint and highlight through the screen director.</summary>
public sealed class TutorialScreens(UIDirector director) : ITutorialScreens
{
    /// <summary>
    /// The tutorial passes -1 to give the input back and -2 when a sequence takes hold of it.
    /// </summary>
    public void SetLockState(int lockId) => director.setLockState(lockId);

    public void SetLockState(List<SceneObject> allowedObjects) => director.setLockState(allowedObjects);

    public void DestroyUIArrowHint() => director.DestroyUIArrowHint();

    public bool IsInLootboxUI => director.IsInLootboxUI;

    public bool IsInIngameUI => director.IsInIngameUI;

    /// <summary>
    /// With three interaction lists, ids 0 to 2 can be true and 3 is false; an empty list also
    /// counts as no target.
    /// </summary>
    public bool HasActiveTarget(int id) =>
        director.GetCurrentActivePanel() is { } panel && id >= 0 && id < panel._allowedInteratctions.Count && panel.GetAllowedInteractions(id).Count > 0;

    public int CurrentMenuPage =>
        director.GetCurrentActivePanel() is MainMenueUI menu ? menu.GetMenuePoint() : -1;

    /// <summary>
    /// A page below 0 means the active panel is not the main menu, which counts as covered even
    /// when the director reports nothing on top.
    /// </summary>
    public bool IsMenuCovered => director.CoversNotices || CurrentMenuPage < 0;

    public void PlaceUIArrowHint(int id, HandPosition handPos, float additionalDelay) => director.PlaceUIArrowHint(id, handPos, additionalDelay);

    public void PlaceUIArrowHint(RectTransform target, HandPosition handPos, float additionalDelay) => director.PlaceUIArrowHint(target, handPos, additionalDelay);

    public void PlaceTutorialHighlight(int id, bool withoutCutout)
    {
        // An id outside the active panel's highlight list is dropped here and does not reach the
        // director.
        if (director.GetCurrentActivePanel() is { } panel && id >= 0 && id < panel._HighlightObjects.Count) director.PlaceTutorialHighlight(id, withoutCutout);
    }

    public void RemoveTutorialHighlight() => director.RemoveTutorialHighlight();

    public RectTransform? CreateUIObjectInCenter() => director.CreateUIObjectInCenter();

    /// <summary>
    /// Creates a new object under the active panel at each call, or returns null without a panel.
    /// The caller owns it and must destroy it, as RemoveDragHand in TutorialSequence does.
    /// </summary>
    public RectTransform? CreateAnchorOnPanel(Vector2 anchor)
    {
        if (director.GetCurrentActivePanel() is not { } panel) return null;
        RectTransform rt = RectTransform.Create("TutorialAnchor", panel.Transform);
        UiBuild.Place(rt, anchor, new Vector2(50f, 50f));
        return rt;
    }

    public RectTransform? CreateUIOverObject(Transform worldObject, Vector3 offset) => director.CreateUIOverObject(worldObject, offset);

    public bool CanShowTutorialCard => director.TutorialUI is not null;

    public SceneObject? AimingHint => (director.InGameUIPanel as InGameUI)?.AimingHint;

    public void ShowStepHint(string? phrase) => (director.InGameUIPanel as InGameUI)?.ShowStepHint(phrase);

    public void ShowGoalHint(string? phrase) => (director.InGameUIPanel as InGameUI)?.ShowGoalHint(phrase);

    public void TriggerWindAnimation() => (director.InGameUIPanel as InGameUI)?.TriggerWindAnimation();

    public void ShowWindIndicatorInPlace() => (director.InGameUIPanel as InGameUI)?.ShowWindIndicatorInPlace();

    public void ContinueTutorialAnimation() => (director.InGameUIPanel as InGameUI)?.ContinueTutorialAnimation();

    /// <summary>
    /// Raising gives the indicator a canvas of its own and lowering destroys that canvas. Either
    /// call can be repeated, because the presence of the canvas tells whether it is raised.
    /// </summary>
    public void RaiseWindIndicator(bool raised)
    {
        if ((director.InGameUIPanel as InGameUI)?.Wind?.WindObjectContainer is not { IsAlive: true } wind) return;
        Canvas? canvas = wind.GetComponent<Canvas>();
        if (!raised)
        {
            if (canvas is not null) EngineObject.Destroy(canvas);
            return;
        }
        if (canvas is not null) return;
        canvas = wind.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // Three above the main canvas: an order of 10 gives 13, and without a main canvas it is 3.
        canvas.SortingOrder = (director.m_mainCanvas?.SortingOrder ?? 0) + 3;
    }
}
