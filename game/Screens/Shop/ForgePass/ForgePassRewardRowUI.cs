/*
 * Shows a single forge pass level from a ForgePassRowPresentation, a plain data object that its
 * caller fills. Bind writes the badge, markers, rail and both cards, and is meant to be called
 * again on the same row for another level. It calls ConfigureSteps before SetProgressFill, because
 * the fill uses the step count and markers set there. Bind knows only full or empty, so a caller
 * with partial progress must call SetProgressFill after it, as ForgePassScrollUI does.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

public enum ForgePassRewardState { Locked = 0, PremiumLocked = 1, Claimable = 2, Claimed = 3, Missed = 4 }

public sealed class ForgePassRewardPresentation
{
    public Sprite? Icon;
    public string Amount = "";
    public ForgePassRewardState State;
}

public sealed class ForgePassRowPresentation
{
    public int Milestone;
    /// <summary>
    /// The default of 5 gives four markers between this level's ends of the rail.
    /// </summary>
    public int StepSize = 5;
    public bool Reached;
    /// <summary>
    /// A null reward hides that side's card.
    /// </summary>
    public ForgePassRewardPresentation? Free, Premium;
}

/// <summary>One forge pass level: the milestone badge, a rail filling from the top with a marker per star
/// of the level's step, and the free and premium cards.</summary>
public sealed class ForgePassRewardRowUI : Behaviour
{
    static readonly Color s_reachedColor = new(1f, 0.78f, 0.1f, 1f);
    static readonly Color s_idleColor = new(0.65f, 0.71f, 0.8f, 1f);

    public UiImage? MilestoneBackground;
    public Label? MilestoneText;
    public RectTransform? Rail;
    public RectTransform? stepContainer;
    public RectTransform? stepTemplate;
    public Label? FreeAmount, PremiumAmount, FreeState, PremiumState;
    public SceneObject? FreeCard, PremiumCard;

    /// <summary>
    /// Grows to the largest step seen and is never shortened; surplus markers are hidden and reused
    /// on a later bind.
    /// </summary>
    [NoClone] readonly List<RectTransform> _stepStars = [];
    [NoClone] UiImage? _railFill;
    /// <summary>
    /// Number of equal parts of the rail, at least 1; one part has no markers.
    /// </summary>
    int _sectionSteps = 1;

    /// <summary>The step markers shown, top first.</summary>
    public IEnumerable<RectTransform> Markers => _stepStars.Where(m => m.SceneObject.ActiveSelf);

    public void Bind(ForgePassRowPresentation row)
    {
        if (MilestoneText is not null) MilestoneText.Text = row.Milestone.ToString(CultureInfo.InvariantCulture);
        if (MilestoneBackground is not null) MilestoneBackground.Color = row.Reached ? s_reachedColor : s_idleColor;
        ConfigureSteps(row.StepSize);
        // The first level has no level before it to connect to, so its rail is hidden.
        Rail?.SceneObject.SetActive(row.Milestone > 1);
        SetProgressFill(row.Reached ? 1 : 0);
        Card(FreeCard, FreeAmount, FreeState, row.Free);
        Card(PremiumCard, PremiumAmount, PremiumState, row.Premium);
    }

    static void Card(SceneObject? card, Label? amount, Label? state, ForgePassRewardPresentation? reward)
    {
        card?.SetActive(reward is not null);
        // The texts of a hidden card are left as they were; the next bind with a reward overwrites
        // them.
        if (reward is null) return;
        if (amount is not null) amount.Text = reward.Amount;
        // Locked and Claimable fall to the last case and show no state text.
        if (state is not null) state.Text = reward.State switch
        {
            ForgePassRewardState.Claimed => "\u2713",
            ForgePassRewardState.Missed => LocaHelper.GetSingleWordCached("Missed"),
            ForgePassRewardState.PremiumLocked => LocaHelper.GetSingleWordCached("Premium"),
            _ => "",
        };
    }

    /// <summary>Step size n shows n - 1 markers, marker k at (k + 1) / n of the rail below its top.</summary>
    public void ConfigureSteps(int stepSize)
    {
        _sectionSteps = stepSize < 2 ? 1 : stepSize;
        if (stepContainer is null || stepTemplate is null) return;
        if (_stepStars.Count == 0)
        {
            // The template itself becomes marker 0 and further markers are cloned from it. The
            // loop below decides for each marker whether it is active, so the template's own state
            // doesn't matter afterwards.
            stepTemplate.SceneObject.SetActive(false);
            _stepStars.Add(stepTemplate);
        }
        while (_stepStars.Count < _sectionSteps - 1)
            _stepStars.Add(SceneObject.Instantiate(stepTemplate.SceneObject, stepContainer.Transform).GetComponent<RectTransform>()!);
        // Markers keep 60 units unless a long step would make them overlap.
        float size = Math.Min(60f, stepContainer.Rect.Height > 0 ? stepContainer.Rect.Height / _sectionSteps * 0.8f : 60f);
        for (int k = 0; k < _stepStars.Count; k++)
        {
            RectTransform marker = _stepStars[k];
            bool shown = k < _sectionSteps - 1;
            marker.SceneObject.SetActive(shown);
            if (!shown) continue;
            // Anchors count from the bottom, so the share is subtracted from 1: step size 5 puts
            // the markers at 0.8, 0.6, 0.4 and 0.2, top first.
            float y = 1f - (k + 1) / (float)_sectionSteps;
            marker.AnchorMin = marker.AnchorMax = new Vector2(0.5f, y);
            marker.Pivot = new Vector2(0.5f, 0.5f);
            marker.SizeDelta = new Vector2(size, size);
            marker.AnchoredPosition = Vector2.Zero;
        }
        // Moves the markers behind their siblings in order, so that they are drawn over them.
        stepContainer.Transform.SetAsLastSibling();
    }

    /// <summary>The rail's fill from its top (0..1); a marker's reached mark shows once the fill has passed it.</summary>
    public void SetProgressFill(double value)
    {
        value = Math.Clamp(value, 0, 1);
        // The fill image is made on first use and kept. It goes to sibling index 0 so that it lies
        // beneath the rail's other children, and it takes no raycasts.
        if (Rail is not null && _railFill is null)
        {
            _railFill = UiBuild.Image(Rail.Transform, "ProgressFill", s_reachedColor, UiBuild.Rounded);
            _railFill.RectTransform.Stretch();
            _railFill.Type = ImageType.Filled;
            _railFill.FillMethod = FillMethod.Vertical;
            _railFill.FillOrigin = (int)OriginVertical.Top;
            _railFill.RaycastTarget = false;
            _railFill.Transform.SetSiblingIndex(0);
        }
        if (_railFill is not null) _railFill.FillAmount = (float)value;
        for (int k = 0; k < _stepStars.Count && k < _sectionSteps - 1; k++)
            if (_stepStars[k].Transform.ChildCount > 0)
                _stepStars[k].Transform.GetChild(0).SceneObject.SetActive(value + 0.00001 >= (k + 1) / (double)_sectionSteps);
    }
}
