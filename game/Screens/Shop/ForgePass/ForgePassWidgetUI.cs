/*
 * Drives the badge from the save when idle and from a timed fill while stars fly in. RefreshLive
 * takes PresentedResources as the total, and PresentStars turns it into level, stars and reward
 * for SetPresentation, which redraws through RefreshDisplay when something changed.
 * AnimateTransfer starts the Transfer routine, which raises _displayedStars and calls PresentLevel
 * at each threshold crossed. While _transferring is true, RefreshLive leaves the level and bar to
 * the routine. StopTransfer ends a fill without calling its completion callback.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>
/// The forge pass badge on the play page: completed levels, the stars towards the next level, the next
/// level's reward and the limit warning. It is also where the stars flown from the resource bar land:
/// it fills at a steady rate, no faster than the stars arrive, and at each level it crosses it marks the
/// stars presented (which grants the level), flies the level's currency to the bar and opens a chest's receipt.
/// </summary>
public sealed class ForgePassWidgetUI : Behaviour
{
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    public Label? title, levelText, progressText, nextLevelText, rewardAmount;
    public Slider? progressSlider;
    public UiImage? rewardIcon;
    public SceneObject? rewardLimitWarning;
    /// <summary>Seconds per star while filling.</summary>
    public float starFillDuration = 0.12f;

    int _level = 1, _stars = 2, _starsRequired = 5;
    long _freeRewardAmount = 100, _premiumRewardAmount = 200;
    [NoClone] Sprite? _nextRewardIcon;
    bool _premiumActive, _presentationInitialized;
    /// <summary>
    /// Stars over the whole track, fractional while filling. The label shows whole stars; the bar
    /// uses the fraction.
    /// </summary>
    double _displayedStars;
    [NoClone] Routine? _transfer;
    bool _transferring;
    float _nextRefresh;

    public double DisplayedStars => _displayedStars;
    public bool IsTransferring => _transferring;
    public (int Level, int Stars, int Required) Shown => (_level, _stars, _starsRequired);

    ForgePassProgress? Pass => _forgePassProgress.Value;

    /// <summary>Where the flying stars aim: the bar, else the widget.</summary>
    public RectTransform StarTarget => progressSlider?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>()!;

    protected override void OnEnable()
    {
        // Forces the next SetPresentation to redraw even when the numbers are the same as before.
        _presentationInitialized = false;
        LocaHelper.Store.CurrentLanguageChanged += RefreshDisplay;
        if (Pass is { } pass) pass.Changed += RefreshLive;
        _loadingManager.Value?.OnLoadingComplete(RefreshLive);
        RefreshLive();
    }

    protected override void OnDisable()
    {
        LocaHelper.Store.CurrentLanguageChanged -= RefreshDisplay;
        if (Pass is { } pass) pass.Changed -= RefreshLive;
        StopTransfer();
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + 1f;
        RefreshLive();
    }

    public void RefreshLive()
    {
        // OnDisable does not withdraw the callback given to OnLoadingComplete, so this can be
        // called after the widget has gone.
        if (!IsAlive) return;
        ForgePassProgress? pass = Pass;
        rewardLimitWarning?.SetActive(pass is { IsPremiumUnlocked: false, RetainedPremiumCount: >= ForgePassTrack.PremiumRetentionLimit });
        // During a transfer the saved total must not replace the one being animated, or the bar
        // would jump.
        if (_transferring || pass?.GetTrack() is not { } track || pass.GetSave() is not { } save) return;
        _displayedStars = save.PresentedResources;
        PresentStars(track, _displayedStars);
    }

    /// <summary>Shows a star total: the level reached, the stars into the next one and its reward.</summary>
    void PresentStars(ForgePassTrack track, double total)
    {
        if (track.Count == 0) return;
        // Example: with thresholds 5 and 10 and a total of 7.5, one level is completed, start is 5
        // and current 2.5 of 5, so the label reads 2/5 and the bar stands at half. With the whole
        // track completed, index stays on the last level, the bar is full and the next-level label
        // is hidden.
        int completed = track.CompletedLevels(total);
        int index = Math.Min(completed, track.Count - 1);
        long start = completed == 0 ? 0 : track.RequiredResources(completed - 1);
        int required = track.StepSize(index);
        bool inProgress = completed < track.Count;
        double current = inProgress ? Math.Max(0, total - start) : required;
        (Sprite? icon, long free, long premium) = NextReward(track, index);
        SetPresentation(completed, (int)current, required, icon, free, premium, Pass?.IsPremiumUnlocked == true);
        // Comes after SetPresentation, whose redraw sets the bar from whole stars; this puts the
        // fraction back, also on frames when nothing was redrawn.
        progressSlider?.SetValueWithoutNotify((float)(current / Math.Max(1, required)));
        nextLevelText?.SceneObject.SetActive(inProgress);
    }

    (Sprite? Icon, long Free, long Premium) NextReward(ForgePassTrack track, int index)
    {
        ItemFactory? items = _itemFactory.Value;
        // A chest's value picks its type, so both amounts count as one chest. A special reward has
        // no icon here, which makes RefreshDisplay hide the image.
        return track.GetRewardType(index) switch
        {
            ForgePassRewardType.Chest => (items?.GetLootboxIcons((LootboxType)track.GetRewardValue(index, false)), 1, 1),
            ForgePassRewardType.Special => (null, track.GetRewardValue(index, false), track.GetRewardValue(index, true)),
            var type => (items?.GetItemIcons(ForgePassTrack.GetItemType(type)), track.GetRewardValue(index, false), track.GetRewardValue(index, true)),
        };
    }

    public void SetPresentation(int currentLevel, int currentStars, int requiredStars, Sprite? nextIcon, long freeAmount, long premiumAmount, bool hasPremium)
    {
        currentLevel = Math.Max(0, currentLevel);
        requiredStars = Math.Max(1, requiredStars);
        currentStars = Math.Clamp(currentStars, 0, requiredStars);
        freeAmount = Math.Max(0, freeAmount);
        premiumAmount = Math.Max(0, premiumAmount);
        // Transfer comes through here frame after frame, so equal values return without rewriting
        // the texts.
        if (_presentationInitialized && (_level, _stars, _starsRequired, _freeRewardAmount, _premiumRewardAmount, _premiumActive) == (currentLevel, currentStars, requiredStars, freeAmount, premiumAmount, hasPremium)
            && ReferenceEquals(_nextRewardIcon, nextIcon)) return;
        _presentationInitialized = true;
        (_level, _stars, _starsRequired, _nextRewardIcon, _freeRewardAmount, _premiumRewardAmount, _premiumActive) = (currentLevel, currentStars, requiredStars, nextIcon, freeAmount, premiumAmount, hasPremium);
        RefreshDisplay();
    }

    void RefreshDisplay()
    {
        if (title is not null) title.Text = LocaHelper.GetPhraseCached("ForgePassWidgetTitle");
        if (levelText is not null) levelText.Text = _level.ToString(CultureInfo.InvariantCulture);
        progressSlider?.SetValueWithoutNotify(_stars / (float)_starsRequired);
        if (progressText is not null) progressText.Text = _stars.ToString(CultureInfo.InvariantCulture) + "/" + _starsRequired.ToString(CultureInfo.InvariantCulture);
        if (nextLevelText is not null) nextLevelText.Text = LocaHelper.GetPhraseCached("NextLevelX", (_level + 1).ToString(CultureInfo.InvariantCulture));
        if (rewardIcon is not null)
        {
            rewardIcon.SceneObject.SetActive(_nextRewardIcon is not null);
            if (_nextRewardIcon is not null) rewardIcon.Sprite = _nextRewardIcon;
        }
        // With premium the two amounts are added: 100 free and 200 premium show 300, against 100
        // without.
        if (rewardAmount is not null)
            rewardAmount.Text = (_premiumActive ? _freeRewardAmount + _premiumRewardAmount : _freeRewardAmount).ToString("N0", LocaHelper.NumberCulture);
    }

    /// <summary>One star has landed: the bar pops and the collect sound plays.</summary>
    public void PlayStarArrival()
    {
        if (!IsActiveAndEnabled) return;
        ResourceArrivalFeedback.PlayAt(StarTarget.Transform);
        _audioManager.Value?.PlayOneShot(AudioManager.SoundType.Collect_Gems);
    }

    /// <summary>Fills up to <paramref name="snapshot"/> stars, never past those <paramref name="receivedResources"/> says have landed; <paramref name="completed"/> runs once at the end.</summary>
    public void AnimateTransfer(long snapshot, Action? completed, Func<long>? receivedResources)
    {
        // A transfer still running is dropped, and its completed callback is not called.
        StopTransfer();
        // Set before StartRoutine, because the routine may reach its end inside that call. In that
        // case _transferring is already false again and the finished routine is not stored.
        _transferring = true;
        Routine started = StartRoutine(Transfer(snapshot, completed, receivedResources));
        if (_transferring) _transfer = started;
    }

    public void CancelTransfer()
    {
        StopTransfer();
        RefreshLive();
    }

    void StopTransfer()
    {
        if (_transfer is not null) StopRoutine(_transfer);
        _transfer = null;
        _transferring = false;
    }

    IEnumerator Transfer(long snapshot, Action? completed, Func<long>? receivedResources)
    {
        ForgePassProgress? pass = Pass;
        ForgePassTrack? track = pass?.GetTrack();
        int nextLevel = track?.CompletedLevels(_displayedStars) ?? 0;
        // 0.12 seconds a star gives about 8.3 stars a second; the floor of 0.01 caps the rate at
        // 100.
        double rate = 1.0 / Math.Max(0.01, starFillDuration);
        while (_displayedStars < snapshot)
        {
            while (pass?.CanAdvanceStarPresentation == false) yield return null;
            // The value from receivedResources is compared with whole-track totals, not with the
            // number of stars flown. As long as it stays below snapshot the loop goes on waiting.
            double limit = Math.Min(snapshot, receivedResources?.Invoke() ?? snapshot);
            double target = Math.Min(limit, _displayedStars + rate * Time.UnscaledDeltaTime);
            // A loop rather than a single test, since one long frame can cross several thresholds.
            while (pass is not null && track is not null && nextLevel < track.Count && target >= track.RequiredResources(nextLevel))
            {
                long threshold = track.RequiredResources(nextLevel);
                // Just short of the threshold the level still counts as unfinished, so its own
                // reward stays shown. The label would read 4/5 for a step of 5, so the bar and
                // text are then set to full by hand for a frame.
                PresentStars(track, threshold - 0.001);
                progressSlider?.SetValueWithoutNotify(1f);
                int step = track.StepSize(nextLevel);
                if (progressText is not null) progressText.Text = step.ToString(CultureInfo.InvariantCulture) + "/" + step.ToString(CultureInfo.InvariantCulture);
                yield return null;
                while (!pass.CanAdvanceStarPresentation) yield return null;
                PresentLevel(pass, track, nextLevel, threshold);
                nextLevel++;
                if (track.GetRewardType(nextLevel - 1) == ForgePassRewardType.Chest)
                {
                    // The level is drawn as completed before the chest is presented, and filling
                    // pauses until the pass allows it to go on.
                    _displayedStars = threshold;
                    PresentStars(track, threshold);
                    pass.PresentPendingChest();
                    yield return null;
                    while (!pass.CanAdvanceStarPresentation) yield return null;
                }
            }
            // If fewer stars have landed than are shown, target lies below the current value;
            // Math.Max keeps the bar from running back.
            _displayedStars = Math.Max(_displayedStars, target);
            if (track is not null) PresentStars(track, _displayedStars);
            yield return null;
        }
        // The flags are cleared before the callback and RefreshLive, which would otherwise leave
        // the level and bar untouched.
        _transfer = null;
        _transferring = false;
        _displayedStars = snapshot;
        completed?.Invoke();
        RefreshLive();
    }

    /// <summary>Marks a level's stars presented (granting it) and flies its currency to the bar.</summary>
    void PresentLevel(ForgePassProgress pass, ForgePassTrack track, int index, long threshold)
    {
        ForgePassSave? save = pass.GetSave();
        ForgePassRewardType type = track.GetRewardType(index);
        long id = track.RewardId(index);
        int amount = 0;
        // The amount is summed before marking, while the claims still show what has not been
        // granted. With 100 free and 200 premium unclaimed it is 300; chests and specials leave it
        // at 0.
        if (type is not (ForgePassRewardType.Chest or ForgePassRewardType.Special) && save is not null)
        {
            if (track.HasReward(index, false) && !save.FreeClaims.Contains(id)) amount += track.GetRewardValue(index, false);
            if (pass.IsPremiumUnlocked && track.HasReward(index, true) && !save.PremiumClaims.Contains(id)) amount += track.GetRewardValue(index, true);
        }
        ResourceContainer? bar = _uiDirector.Value?.ResourceBar;
        InventoryItemType item = type is ForgePassRewardType.Chest or ForgePassRewardType.Special ? InventoryItemType.Coins : ForgePassTrack.GetItemType(type);
        // The bar is asked to defer the amount before the marking below grants it, so the new
        // total does not show ahead of the flight.
        Action? release = bar is not null && amount > 0 ? bar.DeferRewardDisplay(item, amount) : null;
        pass.MarkResourcesPresented(threshold);
        if (amount <= 0) return;
        // The save is read again: if the marking did not record the free claim, nothing flies and
        // the deferred amount is released at once.
        if (pass.GetSave()?.FreeClaims.Contains(id) != true)
        {
            release?.Invoke();
            return;
        }
        ResourceArrivalFeedback.PlayCollectionSound(_audioManager.Value, item);
        ResourceArrivalFeedback.PlayAt((rewardIcon?.Transform) ?? Transform);
        // The release callback passes to the particle effect; without one it is called here, so
        // the deferred amount is still let go.
        if (_customParticle.Value is { } particles)
            particles.AddCollectedResourceFX(item, FlightIcons(amount), rewardIcon?.RectTransform ?? StarTarget, release, true, true);
        else release?.Invoke();
    }

    /// <summary>Icons flown for a currency reward: between 5 and 10.</summary>
    public static int FlightIcons(long amount) => (int)Math.Clamp(amount, 5, 10);
}
