/*
 * Shows the state of a castle cell's marker by switching four content groups, a level badge and
 * its text on and off. On a refresh CastleEditSlot calls SetLevel first and a Show method after
 * it, since several of those hide the badge or replace its text. ShowConstruction starts the
 * hammer while a timer runs; the other states, disabling and destroying stop it.
 * CastleEditMarkers.CreateMarker fills in the public references, and a null one is skipped.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The status badge of a cell marker: its level, the running timer with a striking hammer, the build
/// and owned-block states, the hero placement target, and the top level.
/// </summary>
public sealed class CastleConstructionStatusView : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;

    /// <summary>
    /// Read anew at each use; ShowConstruction hands it to both the completion test and the
    /// remaining time, so the two follow the same rule.
    /// </summary>
    bool TimersOn => _remoteConfig.Value.IsBuildingFeatureActiv();
    public const float HammerAngle = 18f;
    public const float HammerStrikeDuration = 0.14f;
    public const float HammerReturnDuration = 0.2f;
    /// <summary>
    /// With this pause one swing takes 0.14 + 0.2 + 0.12 = 0.46 seconds.
    /// </summary>
    const float HammerPause = 0.12f;

    [NoClone] public SceneObject? regularContent, underConstructionGroup, addSlotGroup, addHeroGroup, levelBadge;
    [NoClone] public Transform? hammerIcon;
    [NoClone] public Label? remainingTimeText, levelText;

    [NoClone] Sequence? _hammerSequence;
    float _hammerRestRotation;
    bool _restTaken;

    public bool isHammering { get; private set; }

    public void ShowRegularContent() => Show(true, false, false, false, null, null);

    /// <summary>
    /// The text is left alone here: CreateMarker makes it a child of the badge, so it disappears
    /// with it.
    /// </summary>
    public void ShowBuildableSlot() => Show(true, false, true, false, false, null);

    public void ShowOwnedSlotAvailable() => Show(false, false, true, false, false, null);

    public void ShowHeroPlacementTarget() => Show(false, false, false, true, false, false);

    public void HideStatusContent() => Show(false, false, false, false, false, false);

    public void ShowMaxLevel()
    {
        // Turns badge and text back on, then overwrites the number; a later SetLevel would put the
        // number back.
        Show(false, false, false, false, true, true);
        if (levelText is not null) levelText.Text = LocaHelper.GetSingleWord("Max").ToUpperInvariant();
    }

    /// <summary>
    /// Takes the level as the player reads it, counted from 1; 0 means there is none and hides
    /// badge and text.
    /// </summary>
    public void SetLevel(int level)
    {
        if (levelText is null) return;
        levelBadge?.SetActive(level > 0);
        levelText.SceneObject.SetActive(level > 0);
        if (level > 0) levelText.Text = LocaHelper.GetSingleWord("Abbreviation_level") + " " + level;
    }

    /// <summary>The running timer of <paramref name="slot"/>, "Completed" once it has ended; the regular state without one.</summary>
    public void ShowConstruction(CastleSlotSaveData? slot, long currentTick)
    {
        if (slot is not { HasPendingUpgrade: true })
        {
            ShowRegularContent();
            return;
        }
        // Goes round Show, which would stop the hammer: this runs again at every status refresh
        // and the swing has to carry on between them.
        SetGroups(false, true, false, false);
        levelBadge?.SetActive(false);
        bool ended = slot.IsUpgradeComplete(currentTick, TimersOn);
        if (remainingTimeText is not null)
            remainingTimeText.Text = ended ? LocaHelper.GetSingleWord("Completed")
                : OWKUtils.ConvertSecToFormat(slot.GetUpgradeRemainingSeconds(currentTick, TimersOn), 2, OWKUtils.MaxTimeTag.Days);
        if (ended) StopHammerAnimation();
        else StartHammerAnimation();
    }

    /// <summary>
    /// A null badge or text keeps its present visibility, so the regular state leaves what SetLevel
    /// chose.
    /// </summary>
    void Show(bool regular, bool construction, bool addSlot, bool addHero, bool? badge, bool? text)
    {
        StopHammerAnimation();
        SetGroups(regular, construction, addSlot, addHero);
        if (badge is { } b) levelBadge?.SetActive(b);
        if (text is { } t) levelText?.SceneObject.SetActive(t);
    }

    void SetGroups(bool regular, bool construction, bool addSlot, bool addHero)
    {
        regularContent?.SetActive(regular);
        underConstructionGroup?.SetActive(construction);
        addSlotGroup?.SetActive(addSlot);
        addHeroGroup?.SetActive(addHero);
    }

    public void StartHammerAnimation()
    {
        // Repeated calls during a running swing end here, so the loop is not restarted.
        if (isHammering || hammerIcon is not { } icon) return;
        // The rest angle is taken once, before the first swing has moved the icon; a later reading
        // could catch it in mid-swing and shift the whole motion.
        if (!_restTaken)
        {
            _hammerRestRotation = Quat.ToEuler(icon.LocalRotation).Z;
            _restTaken = true;
        }
        isHammering = true;
        icon.LocalRotation = Quat.Euler(0f, 0f, _hammerRestRotation);
        _hammerSequence = Tweens.Sequence()
            .Append(icon.TweenLocalRotate(new(0f, 0f, _hammerRestRotation + HammerAngle), HammerStrikeDuration).SetEase(Ease.InQuad))
            .Append(icon.TweenLocalRotate(new(0f, 0f, _hammerRestRotation), HammerReturnDuration).SetEase(Ease.OutQuad))
            .AppendInterval(HammerPause)
            .SetLoops(-1)
            .SetUpdate(true);
    }

    public void StopHammerAnimation()
    {
        _hammerSequence?.Kill();
        _hammerSequence = null;
        // Only a started hammer is turned back, since before that no rest angle has been read; the
        // icon may already be gone when this runs from OnDestroy.
        if (isHammering && hammerIcon is { IsAlive: true } icon) icon.LocalRotation = Quat.Euler(0f, 0f, _hammerRestRotation);
        isHammering = false;
    }

    /// <summary>
    /// After re-enabling, the hammer stays still until the next ShowConstruction.
    /// </summary>
    protected override void OnDisable() => StopHammerAnimation();

    protected override void OnDestroy() => StopHammerAnimation();
}
