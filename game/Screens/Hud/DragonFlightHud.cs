/*
 * Draws the strip for a dragon volley in flight. Show rebuilds the shot icons for one element,
 * makes a first Render with a full route and then activates the strip; later Render calls bring in
 * the flight's current values and Hide deactivates the object. Render moves the progress fill on
 * every call, but touches icons and text only when its values differ from the ones it stored last.
 * Show therefore has to come first, since it creates the icons and resets that memory.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Combat.Ports;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>The strip shown while the dragon queen flies her volley: the route's progress in the
/// element's colour, one icon per shot (greyed once fired) and the instruction line.</summary>
public sealed class DragonFlightHud : Behaviour, IDragonFlightHud
{
    public RectTransform? progressFill;
    public UiImage? progressFillImage;
    public Label? controlsText;
    public Color fireColor = new(1f, 0.4f, 0.1f, 1f);
    public Color frostColor = new(0.3f, 0.8f, 1f, 1f);
    public Color lightningColor = new(0.8f, 0.4f, 1f, 1f);
    public RectTransform? shotIconsParent;
    public DragonFlightShotUIElement? fireShotPrefab, frostShotPrefab, lightningShotPrefab;
    public string flightText = "Release to fire";
    public string finalAimTextFormat = "Release to fire | {0}s left";
    public string noShotsText = "No shots remaining";

    /// <summary>
    /// The values drawn last, which Render compares to skip unchanged work; -1 differs from any
    /// count of zero or more, so the next Render goes through.
    /// </summary>
    int _displayedShots = -1, _displayedSeconds = -1;
    DragonQueenElement _displayedElement;
    bool _displayedFinalAim;
    [NoClone] readonly List<DragonFlightShotUIElement> _shotIcons = [];

    public IReadOnlyList<DragonFlightShotUIElement> ShotIcons => _shotIcons;

    public void Show(DragonQueenElement element, int totalShots)
    {
        // Without this reset a new volley with the same count as the last drawn one could return
        // early from Render and leave the fresh icons in their prefab state.
        _displayedShots = -1;
        foreach (DragonFlightShotUIElement icon in _shotIcons)
        {
            // Hidden before it is destroyed, so the old icon leaves the strip at once whenever the
            // destruction itself takes effect.
            icon.SceneObject.SetActive(false);
            Destroy(icon.SceneObject);
        }
        _shotIcons.Clear();
        DragonFlightShotUIElement? template = element switch
        {
            DragonQueenElement.Frost => frostShotPrefab,
            DragonQueenElement.Lightning => lightningShotPrefab,
            _ => fireShotPrefab,
        };
        if (shotIconsParent is not null && template is not null)
            for (int i = 0; i < totalShots; i++)
            {
                SceneObject copy = SceneObject.Instantiate(template.SceneObject, shotIconsParent.Transform);
                copy.Transform.LocalPosition = copy.Transform.LocalPosition with { Z = 0f };
                copy.SetActive(true);
                if (copy.GetComponent<DragonFlightShotUIElement>() is { } icon) _shotIcons.Add(icon);
            }
        if (progressFillImage is not null) progressFillImage.Color = ColorOf(element);
        Render(1f, false, element, totalShots, 0f);
        SceneObject.SetActive(true);
    }

    Color ColorOf(DragonQueenElement element) => element switch
    {
        DragonQueenElement.Frost => frostColor,
        DragonQueenElement.Lightning => lightningColor,
        _ => fireColor,
    };

    public void Render(float progress, bool finalAim, DragonQueenElement element, int shotsRemaining, float finalAimSecondsLeft)
    {
        // The fill grows by its right anchor: a progress of 0.25 ends it at a quarter of the
        // parent's width, and values outside 0 to 1 are clamped.
        if (progressFill is not null) progressFill.AnchorMax = new Vector2(Math.Clamp(progress, 0f, 1f), 1f);
        // Rounded up, so 1.2 seconds left reads 2 and 0 appears only when the time is gone.
        // Outside the final aim it is fixed at 0, so a changing time argument causes no text
        // update.
        int seconds = finalAim ? (int)MathF.Ceiling(MathF.Max(finalAimSecondsLeft, 0f)) : 0;
        // Icons below the remaining count stay coloured: with three icons and one shot left, icon
        // 0 is coloured and icons 1 and 2 are grey.
        if (shotsRemaining != _displayedShots)
            for (int i = 0; i < _shotIcons.Count; i++) _shotIcons[i].SetAvailable(i < shotsRemaining);
        else if (seconds == _displayedSeconds && element == _displayedElement && finalAim == _displayedFinalAim) return;
        _displayedShots = shotsRemaining;
        _displayedSeconds = seconds;
        _displayedElement = element;
        _displayedFinalAim = finalAim;
        if (controlsText is null) return;
        // Having no shots outranks the final aim, so the countdown disappears with the last shot.
        controlsText.Text = shotsRemaining <= 0 ? noShotsText
            : finalAim ? string.Format(CultureInfo.InvariantCulture, finalAimTextFormat, seconds)
            : flightText;
    }

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>One shot of the dragon's volley on the flight strip: coloured while it is left, greyed once fired.</summary>
public sealed class DragonFlightShotUIElement : Behaviour
{
    public UiImage? coloredImage, greyedOutImage;

    public void SetAvailable(bool available)
    {
        coloredImage?.SceneObject.SetActive(available);
        greyedOutImage?.SceneObject.SetActive(!available);
    }
}
