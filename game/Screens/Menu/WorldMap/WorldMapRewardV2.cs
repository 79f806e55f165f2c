/*
 * Shows a single trophy-road reward and answers taps on it. Initialize fills the texts and icon
 * and settles the slot height, which the owning section reads back through SlotHeight to place the
 * marker. SetReached can then be called as often as the trophy count changes, and its last value
 * decides the tap message.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Screens.Menu.WorldMap;

/// <summary>One reward marker of a world map section: the step's trophy count, its reward, and whether the player reached it.</summary>
public sealed class WorldMapRewardV2 : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public const float MinimumSlotHeight = 300f;

    public LayoutElement? layoutElement;
    public RectTransform? marker;
    public SceneObject? markerReached, glow, newHeroTag;
    public Label? trophyText, resourceAmount;
    public UiImage? resourceIcon;
    public Button? rewardButton;

    bool _reached;
    /// <summary>
    /// Remembered from Initialize because SetReached needs it each time to decide on the hero hint.
    /// </summary>
    bool _unlockHero;
    /// <summary>
    /// Set only when the amount label shows a translated word; empty means RefreshLocalization has
    /// nothing to redo.
    /// </summary>
    string _localizedResourceKey = "";

    public int TrophyThreshold { get; private set; }
    public bool Reached => _reached;
    public RectTransform? Marker => marker;
    public float SlotHeight { get; private set; }
    public ProgressInfoSet? Info { get; private set; }

    public void Initialize(ProgressInfoSet info, int trophies, float spacing)
    {
        Info = info;
        _localizedResourceKey = "";
        TrophyThreshold = trophies;
        if (trophyText is not null) trophyText.Text = OWKUtils.ConvertNumberToShortFormat(trophies);
        // The slot is never lower than 300 or the layout element's own minimum: a spacing of 250
        // becomes 300, while 330 stays 330.
        float minimum = Math.Max(layoutElement?.MinHeight ?? 0f, MinimumSlotHeight);
        SlotHeight = Math.Max(spacing, minimum);
        if (layoutElement is not null)
        {
            layoutElement.MinHeight = minimum;
            layoutElement.PreferredHeight = SlotHeight;
            // Zero flexibility keeps a layout group from stretching the slot beyond the height
            // that SlotHeight reports.
            layoutElement.FlexibleHeight = 0f;
        }
        _unlockHero = info.FeatureType == ProgressFeatureType.UnlockHero;
        if (resourceIcon is not null && _itemFactory.Value is { } catalogue)
        {
            Sprite? icon = catalogue.GetProgressIcon(info);
            resourceIcon.Sprite = icon;
            resourceIcon.PreserveAspect = true;
            // A reward without an icon hides the image instead of showing an empty one.
            resourceIcon.SceneObject.SetActive(icon is not null);
        }
        if (resourceAmount is not null)
        {
            // Four cases: a feature unlock shows a translated word, hero cards and chests show "x"
            // and the amount, hero, spell and builder unlocks show no text, and the rest show the
            // bare amount.
            if (info.FeatureType == ProgressFeatureType.FeatureUnlock)
            {
                _localizedResourceKey = "NewFeature";
                resourceAmount.Text = LocaHelper.GetSingleWord(_localizedResourceKey);
            }
            else resourceAmount.Text = info.FeatureType is ProgressFeatureType.HeroCard or ProgressFeatureType.Chest
                ? "x" + OWKUtils.ConvertNumberToShortFormat(info.Amount)
                : info.FeatureType is ProgressFeatureType.UnlockHero or ProgressFeatureType.UnlockSpell or ProgressFeatureType.UnlockBuilder ? ""
                : OWKUtils.ConvertNumberToShortFormat(info.Amount);
        }
        if (rewardButton is not null)
        {
            // Removing first keeps a repeated Initialize from firing the tap message twice.
            rewardButton.OnClick.RemoveListener(OnRewardClicked);
            rewardButton.OnClick.AddListener(OnRewardClicked);
        }
        // Has to come after _unlockHero is set, since the tag and glow depend on it.
        SetReached(false);
    }

    public void SetReached(bool value)
    {
        _reached = value;
        markerReached?.SetActive(value);
        // The tag and glow advertise a hero still to be won, so they go out once the step is
        // reached.
        bool hint = !value && _unlockHero;
        newHeroTag?.SetActive(hint);
        glow?.SetActive(hint);
    }

    /// <summary>
    /// A tap claims nothing; it only raises a floating text that depends on whether the step was
    /// reached.
    /// </summary>
    public void OnRewardClicked() =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText,
            [new EventArg { valueString = LocaHelper.GetPhrase(_reached ? "MilestoneReached" : "WinBattlesAndEarnRewards") }]);

    protected override void OnDestroy() => rewardButton?.OnClick.RemoveListener(OnRewardClicked);

    /// <summary>
    /// Rewrites the translated word after a language change; amounts and trophy counts are left as
    /// they are.
    /// </summary>
    public void RefreshLocalization()
    {
        if (_localizedResourceKey.Length > 0 && resourceAmount is not null) resourceAmount.Text = LocaHelper.GetSingleWord(_localizedResourceKey);
    }
}
