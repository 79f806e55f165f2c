using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Core.Ports.Tutorial;

/// <summary>What the tutorial asks of the screen director.</summary>
public interface ITutorialScreens
{
    /// <summary>-1 unlocks all input, -2 locks all of it, n allows the active panel's objects of entry n.</summary>
    void SetLockState(int lockId);

    void SetLockState(List<SceneObject> allowedObjects) { }

    void DestroyUIArrowHint();

    bool IsInLootboxUI { get; }

    bool IsInIngameUI => false;

    /// <summary>The active panel has an object, shown now, that entry <paramref name="id"/> lets the player press.</summary>
    bool HasActiveTarget(int id) => false;

    /// <summary>The main menu's page in view; -1 while another panel is the active one.</summary>
    int CurrentMenuPage => -1;

    /// <summary>The main menu is not what the player looks at: a card, a popup or another screen stands over it.</summary>
    bool IsMenuCovered => CurrentMenuPage < 0;

    void PlaceUIArrowHint(int id, HandPosition handPos, float additionalDelay) { }

    void PlaceUIArrowHint(RectTransform target, HandPosition handPos, float additionalDelay) { }

    void PlaceTutorialHighlight(int id, bool withoutCutout) { }

    void RemoveTutorialHighlight() { }

    RectTransform? CreateUIObjectInCenter() => null;

    /// <summary>An invisible 50 by 50 element on the active panel at a point given in fractions of its size.</summary>
    RectTransform? CreateAnchorOnPanel(Vector2 anchor) => null;

    RectTransform? CreateUIOverObject(Transform worldObject, Vector3 offset) => null;

    /// <summary>A card screen opens on "openTutorialVideo".</summary>
    bool CanShowTutorialCard => false;

    /// <summary>The match screen's aiming hint ("drag to aim", "release to fire").</summary>
    SceneObject? AimingHint => null;

    /// <summary>Shows the phrase <paramref name="phrase"/> as the line of what the step waits for on the
    /// match screen; null hides it.</summary>
    void ShowStepHint(string? phrase) { }

    /// <summary>Shows the phrase <paramref name="phrase"/> as what wins the match, below the wind
    /// indicator; null hides it.</summary>
    void ShowGoalHint(string? phrase) { }

    /// <summary>The wind indicator's entrance after the wind card.</summary>
    void TriggerWindAnimation() { }

    /// <summary>The wind indicator shows in its place at the top, with no intro.</summary>
    void ShowWindIndicatorInPlace() { }

    /// <summary>The wind indicator goes back to its place.</summary>
    void ContinueTutorialAnimation() { }

    /// <summary>Draws the wind indicator above the card screen, or back in the match screen.</summary>
    void RaiseWindIndicator(bool raised) { }
}
