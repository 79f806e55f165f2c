/*
 * Drives the battle pass screen. InitUI makes sure that a pass is running, rebuilds one row per
 * tier and starts a count from the XP last presented to the current XP. RefreshUI is the common
 * redraw for rows and header, and picks the counting value while _isPresentingXp is set, else the
 * live one. Claims from a row or from the claim-all button go through TryClaimReward, which leaves
 * the decision to the ranking manager and then redraws. The tier's index in _tiers identifies it
 * in rows and claims alike.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.BattlePass;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.BattlePass;

/// <summary>
/// The older battle pass screen: a header with the next level and the XP inside it, one row per tier
/// with its free and premium reward, and claims. The pass grants a claim in the same save as its claim
/// bit; a chest is then shown as a receipt.
/// </summary>
public sealed class BattlePassOld : UIPanel, IScreenInit
{
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;

    public BattlePassRewardRowElementOld? ElementPrefab;
    public Transform? SpawnParent;
    public Button? claimAllButton, unlockPremiumButton, closeButton;
    public Label? unlockPremiumButtonText, levelText, LevelprogressText;
    public Slider? LevelProgressBar;
    public ResetTimerElement? seasonTimer;
    public float XpCountStartDelay = 0.5f;
    public float XpCountAnimationDuration = 0.75f;

    [NoClone] List<BattlePassTierDefinitionOld> _tiers = [];
    [NoClone] readonly List<BattlePassRewardRowElementOld> _spawnedObjects = [];
    [NoClone] Routine? _xpCountPresentationCoroutine;
    /// <summary>
    /// The XP value of the running count. RefreshUI uses it only while _isPresentingXp is true, so
    /// stopping a count switches the screen to the live XP at once.
    /// </summary>
    int _displayedXp;
    bool _isPresentingXp;

    public int DisplayedXp => _displayedXp;

    public IReadOnlyList<BattlePassRewardRowElementOld> Rows => _spawnedObjects;

    /// <summary>
    /// A missing manager or a negative amount reads as 0, so comparisons with tier thresholds never
    /// see a negative value.
    /// </summary>
    int Xp => Math.Max(0, _progressManager.Value?.GetBattlePassXP() ?? 0);
    bool Premium => _rankingManager.Value?.IsBattlePassPremiumUnlocked() == true;

    protected override void Awake()
    {
        claimAllButton?.OnClick.AddListener(ClaimAllAvailableRewards);
        unlockPremiumButton?.OnClick.AddListener(RequestPremiumPurchase);
        closeButton?.OnClick.AddListener(ClosePanel);
    }

    public void InitScreen() => InitUI();

    public void InitUI()
    {
        // Without a started pass there is nothing to show, so the screen cancels itself before
        // building anything.
        if (_rankingManager.Value is not { } ranking || !ranking.EnsureBattlePassStarted())
        {
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return;
        }
        if (ElementPrefab is null || SpawnParent is null)
        {
            Log.Error("BattlePassOld requires an element prefab and a spawn parent.");
            return;
        }
        _tiers = BattlePassDefaultsOld.GetConfiguredTiers();
        // The callback hands out the rewards of the expired pass through the ranking manager.
        seasonTimer?.InitTimer(ranking.GetBattlePassEndTick(), () => ranking.GrantExpiredBattlePassRewards());
        // InitUI can run more than once on the same screen, so the rows of the previous run are
        // removed first.
        foreach (BattlePassRewardRowElementOld row in _spawnedObjects) Destroy(row.SceneObject);
        _spawnedObjects.Clear();
        int xp = Xp;
        _displayedXp = ranking.GetBattlePassPresentedXpAmount();
        // Set before the first RefreshUI, so the screen opens at the old XP and doesn't flash the
        // final value before the count.
        _isPresentingXp = _displayedXp < xp;
        // The prefab sits in the scene as a pattern and must not appear as a row itself; copies
        // are switched on one by one.
        ElementPrefab.SceneObject.SetActive(false);
        for (int i = 0; i < _tiers.Count; i++)
        {
            SceneObject copy = SceneObject.Instantiate(ElementPrefab.SceneObject, SpawnParent);
            copy.SetActive(true);
            BattlePassRewardRowElementOld row = copy.GetComponent<BattlePassRewardRowElementOld>()!;
            // Each row gets its neighbours' thresholds. With tiers at 100, 250 and 400 XP, the
            // middle row gets 100 and 400, the first gets 0 as its previous value, and the last
            // gets null as its next.
            row.Initialize(this, i, _tiers[i], i == 0 ? 0 : _tiers[i - 1].ExperienceRequired, i + 1 < _tiers.Count ? _tiers[i + 1].ExperienceRequired : null);
            _spawnedObjects.Add(row);
        }
        RefreshUI();
        StartXpCountPresentation(_displayedXp, xp);
    }

    protected override void OnDisable() => StopXpCount();

    void StopXpCount()
    {
        if (_xpCountPresentationCoroutine is not null) StopRoutine(_xpCountPresentationCoroutine);
        _xpCountPresentationCoroutine = null;
        _isPresentingXp = false;
    }

    /// <summary>Counts the shown XP up to <paramref name="targetXp"/>; only a count that ends stores it as presented.</summary>
    public void StartXpCountPresentation(int startingXp, int targetXp)
    {
        StopXpCount();
        // A start above the target is pulled down to it, so the XP never counts backwards: a
        // stored 500 with a target of 300 starts at 300 and has nothing to count.
        int start = Math.Clamp(startingXp, 0, Math.Max(0, targetXp));
        _displayedXp = start;
        _isPresentingXp = start < targetXp;
        _xpCountPresentationCoroutine = StartRoutine(CountXp(start, targetXp));
    }

    IEnumerator CountXp(int start, int target)
    {
        // Taken before the first yield, so that frame counts towards the start delay.
        float begin = Time.UnscaledTime;
        yield return null;
        if (start >= target)
        {
            _displayedXp = target;
            _isPresentingXp = false;
            RefreshUI();
            yield break;
        }
        while (Time.UnscaledTime - begin < Math.Max(0f, XpCountStartDelay)) yield return null;
        // With a duration of zero or less the loop is skipped and the code below jumps straight to
        // the target.
        float duration = Math.Max(0f, XpCountAnimationDuration), elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            // Rounds down so that no tier counts as reached early. Counting from 100 to 300 over
            // 0.75 seconds, 0.375 seconds give 100 + 200 * 0.5 = 200.
            int xp = start + (int)Math.Floor((target - start) * Math.Clamp(elapsed / duration, 0f, 1f));
            // Redraws all rows only if the whole number has changed, not on every frame.
            if (xp != _displayedXp)
            {
                _displayedXp = xp;
                RefreshUI();
            }
            yield return null;
        }
        // Cleared before RefreshUI, so the final redraw uses the live XP, which may have grown
        // past the target during the count. The target is what gets stored as presented, so such a
        // gain is counted up the next time.
        _isPresentingXp = false;
        _displayedXp = target;
        _xpCountPresentationCoroutine = null;
        RefreshUI();
        _rankingManager.Value?.SetBattlePassPresentedXpAmount(target);
    }

    public override void OnPanelFocus()
    {
        if (_rankingManager.Value?.IsBattlePassRunning() == true) RefreshUI();
    }

    public void RefreshUI()
    {
        // During a count the rows see the counting value, so tiers light up one after another as
        // it passes their thresholds.
        int xp = _isPresentingXp ? _displayedXp : Xp;
        foreach (BattlePassRewardRowElementOld row in _spawnedObjects) row.Refresh(xp, Premium);
        RefreshHeader(xp, Premium);
    }

    void RefreshHeader(int xp, bool premium)
    {
        var (level, into, span) = BattlePassDefaultsOld.GetLevelProgress(_tiers, xp);
        // Level 3 shows "NextLevelX" with 4; once the level equals the number of tiers, there is
        // no next one and "MAX" is shown.
        if (levelText is not null)
            levelText.Text = level < _tiers.Count
                ? LocaHelper.GetPhraseCached("NextLevelX", (level + 1).ToString(CultureInfo.InvariantCulture))
                : LocaHelper.GetSingleWordCached("Max").ToUpperInvariant();
        if (LevelprogressText is not null) LevelprogressText.Text = into.ToString(CultureInfo.InvariantCulture) + "/" + span.ToString(CultureInfo.InvariantCulture);
        if (LevelProgressBar is not null)
        {
            LevelProgressBar.WholeNumbers = false;
            LevelProgressBar.MinValue = 0;
            LevelProgressBar.MaxValue = span;
            // Sets the bar without raising its change event, since this is a display update and
            // not user input.
            LevelProgressBar.SetValueWithoutNotify(into);
        }
        if (claimAllButton is not null) claimAllButton.Interactable = HasClaimableReward(xp, premium);
        if (unlockPremiumButton is not null) unlockPremiumButton.Interactable = !premium;
        if (unlockPremiumButtonText is not null) unlockPremiumButtonText.Text = LocaHelper.GetSingleWordCached(premium ? "Unlocked" : "Unlock").ToUpperInvariant();
    }

    /// <summary>
    /// Uses the XP on display, so the claim-all button becomes active as the count reaches a tier.
    /// Rewards with an amount of zero or less don't count, and premium rewards count only with
    /// premium unlocked.
    /// </summary>
    bool HasClaimableReward(int xp, bool premium)
    {
        RankingManager? ranking = _rankingManager.Value;
        for (int i = 0; i < _tiers.Count; i++)
        {
            if (xp < _tiers[i].ExperienceRequired || ranking is null) continue;
            if (_tiers[i].FreeReward is { Amount: > 0 } && !ranking.IsBattlePassRewardClaimed(i, false)) return true;
            if (premium && _tiers[i].PremiumReward is { Amount: > 0 } && !ranking.IsBattlePassRewardClaimed(i, true)) return true;
        }
        return false;
    }

    public void RequestPremiumPurchase()
    {
        // Requires a purchase panel and a running pass without premium, and does not open the
        // popup over itself.
        if (_uiDirector.Value is not { BattlePassPurchasePanel: { } popup } director || director.GetCurrentActivePanel() is BattlePassIAPUIOld
            || _rankingManager.Value is not { } ranking || !ranking.IsBattlePassRunning() || ranking.IsBattlePassPremiumUnlocked()) return;
        director.setActiveMenuPanel(popup, true);
        // Initializes the popup only if the director really made it the current panel.
        if (director.GetCurrentActivePanel() is BattlePassIAPUIOld opened) opened.Initialize("battle_pass_ui");
    }

    public void ClosePanel() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);

    /// <summary>Claims one reached reward through the pass, which grants and saves it; a chest is then shown.</summary>
    public bool TryClaimReward(int tierIndex, bool premium, Transform? rewardSource)
    {
        // The index is checked before the ranking manager is asked. A refusal returns false
        // without a redraw, which lets ClaimAllAvailableRewards try tiers that are already
        // claimed.
        if (tierIndex < 0 || tierIndex >= _tiers.Count || _rankingManager.Value is not { } ranking
            || !ranking.ClaimBattlePassReward(tierIndex, premium, out RewardSet? chest)) return false;
        // A chest goes to the reward screen; for other rewards the event tells listeners that the
        // resources have changed.
        if (chest is not null) _rewardScreen.Value?.Post(chest);
        else OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        _ = rewardSource;
        RefreshUI();
        return true;
    }

    /// <summary>
    /// Works from the live XP and stops after the first chest, so one chest is presented at a time.
    /// With an item, a chest and an item waiting, the first press claims two and the second press
    /// claims the last.
    /// </summary>
    public void ClaimAllAvailableRewards()
    {
        int xp = Xp;
        for (int i = 0; i < _tiers.Count; i++)
        {
            if (xp < _tiers[i].ExperienceRequired) continue;
            Transform source = i < _spawnedObjects.Count ? _spawnedObjects[i].Transform : SpawnParent ?? Transform;
            if (TryClaimReward(i, false, source) && _tiers[i].FreeReward!.IsChestReward) return;
            if (Premium && TryClaimReward(i, true, source) && _tiers[i].PremiumReward!.IsChestReward) return;
        }
        RefreshUI();
    }
}
