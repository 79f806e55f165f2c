using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards.DailyChests;

/// <summary>
/// The day's row of chests in the main menu: each won match opens the next one until the row is
/// empty; the title then counts down to the daily reset, and once a day a video refills the row. A tap on a chest
/// says what it holds and which win opens it.
/// </summary>
public sealed class DailyChestUI : Behaviour
{
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;

    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;
    [Needs] readonly ServiceRef<WatchedAdPayouts> _adPayouts = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;

    public List<DailyChestUIElement> DailyChestUIElements = [];
    public Label? titleText;
    public VideoRewardButton? unlockButton;

    [NoClone] Routine? _timerRoutine;
    bool _displayedResetAvailable;
    int _displayedChest = -1;
    [NoClone] RewardSet? _shownChest;
    [NoClone] WatchedAdPayouts? _subscribedPayouts;

    public IReadOnlyList<LootboxType> LootboxOrder => Progress?.GetDailyChestLootboxOrder() ?? [];

    UIDirector? Director => _uiDirector.Value as UIDirector;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<ItemFactory> _items = default;
    ItemFactory? Items => _items.Value;

    protected override void OnEnable()
    {
        if (_adPayouts.Value is { } payouts)
        {
            payouts.Paid -= OnAdPaid;
            payouts.Paid += OnAdPaid;
            _subscribedPayouts = payouts;
        }
        if (Progress is not null && Items is not null) InstantUpdate();
        RestartTimer();
    }

    protected override void OnDisable()
    {
        if (_subscribedPayouts is not null) _subscribedPayouts.Paid -= OnAdPaid;
        _subscribedPayouts = null;
        StopRoutine(_timerRoutine);
        _timerRoutine = null;
    }

    public void InstantUpdate()
    {
        if (Progress is not { } progress) return;
        int taken = Taken(progress);
        IReadOnlyList<LootboxType> order = LootboxOrder;
        bool refill = taken >= order.Count && progress.CanUnlockAdditionalDailyChests();
        _displayedChest = taken;
        _displayedResetAvailable = refill;
        for (int i = 0; i < DailyChestUIElements.Count && i < order.Count; i++)
            DailyChestUIElements[i].InitElement(order[i], i == taken ? 0 : i < taken ? 1 : 2, refill);
        if (refill && unlockButton is { SceneObject.ActiveSelf: false } button) button.TriggerButtonShown();
        unlockButton?.SceneObject.SetActive(refill);
        UpdateTitle(taken >= order.Count);
    }

    public void UpdateTitle(bool lockEntireSet)
    {
        if (titleText is null) return;
        if (!lockEntireSet)
        {
            titleText.Text = LocaHelper.GetSingleWordCached("DailyChests").ToUpperInvariant();
            return;
        }
        titleText.Text = ResetCountdown(Progress);
    }

    static string ResetCountdown(ProgressManager? progress)
    {
        long ticks = (progress?.GetCurrentDailyChestTimer() ?? 0) - UnbiasedTime.GetNetworkTime(progress?.Clock).Ticks;
        long seconds = Math.Max(0, ticks / TimeSpan.TicksPerSecond);
        return LocaHelper.GetPhraseCached("ResetsInX",
            OWKUtils.ConvertSecToFormat((int)Math.Min(seconds, int.MaxValue), 2, OWKUtils.MaxTimeTag.Days));
    }

    /// <summary>What a tap on chest <paramref name="chest"/> of the row tells, a line each: the chest, what it holds and
    /// the win that opens it; once opened, that it was and when the row resets.</summary>
    public string HintFor(int chest)
    {
        IReadOnlyList<LootboxType> order = LootboxOrder;
        if (Progress is not { } progress || chest < 0 || chest >= order.Count) return LocaHelper.GetPhrase("WinBattlesToEarnChests");
        LootboxType type = order[chest];
        string name = LocaHelper.GetChestFullName(type, false);
        int taken = Taken(progress);
        if (chest < taken) return string.Join('\n', name, LocaHelper.GetPhrase("DailyChestOpenedToday"), ResetCountdown(progress).TrimEnd());
        BalancingDataHandler? balancing = _balancing.Value;
        string coins = (balancing?.GetCoinAmountForChest((int)type) ?? 0).ToString("N0", LocaHelper.NumberCulture);
        string cards = (balancing?.GetCardAmountForChest((int)type) ?? 0).ToString("N0", LocaHelper.NumberCulture);
        string opens = chest == taken
            ? LocaHelper.GetPhrase("DailyChestOpensNextWin")
            : LocaHelper.GetPhrase("DailyChestOpensInXWins", (chest - taken + 1).ToString(CultureInfo.InvariantCulture));
        return string.Join('\n', name, LocaHelper.GetPhrase("DailyChestHoldsXY", [coins, cards]), opens);
    }

    /// <summary>The chest a tap on the panel outside the icons tells of: the next one, or the last of a row used up.</summary>
    public int NextChest => Math.Min(Progress is { } progress ? Taken(progress) : 0, Math.Max(0, LootboxOrder.Count - 1));

    // The chest a won match booked shows as the next one until its reward screen has opened it, after a restart too.
    RewardSet? ChestToShow => _noticeGains.Value.Untold.FirstOrDefault(k => k.DailyChest)?.Batch is { } chest && !ReferenceEquals(chest, _shownChest) ? chest : null;

    int Taken(ProgressManager progress) => progress.GetCurrentDailyChest() - (ChestToShow is null ? 0 : 1);

    public void RestartTimer()
    {
        StopRoutine(_timerRoutine);
        _timerRoutine = IsActiveAndEnabled ? StartRoutine(timerUpdate()) : null;
    }

    IEnumerator timerUpdate()
    {
        while (true)
        {
            if (Progress is { } progress && Items is not null)
            {
                int taken = Taken(progress);
                bool refill = taken >= LootboxOrder.Count && progress.CanUnlockAdditionalDailyChests();
                if (taken == _displayedChest && refill == _displayedResetAvailable) UpdateTitle(taken >= LootboxOrder.Count);
                else InstantUpdate();
            }
            yield return new WaitForSecondsRealtime(0.5f);
        }
    }

    /// <summary>Shows the chest of the row that a won match's booking opened and nothing has shown yet, after the match
    /// or, when the game closed first, at the next start; always ends with the input locked.</summary>
    public IEnumerator StartChestSequence(bool init)
    {
        UIDirector? director = Director;
        director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        if (init)
        {
            InstantUpdate();
            yield return null;
            director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        }
        if (ChestToShow is { } chest)
        {
            _shownChest = chest;
            director?.setLockState(UIDirector.LOCKSTATE_NONE);
            yield return UIDirector.PresentRewardAndWait(_uiDirector, _rewardScreen, chest);
            director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
            yield return new WaitForSecondsRealtime(0.5f);
        }
        yield return null;
        InstantUpdate();
        director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        RestartTimer();
    }

    void OnAdPaid(WatchedAdReceipt receipt)
    {
        if (receipt is { Placement: AdRWType.ResetDailyChests, Booked: true }) InstantUpdate();
    }

    public void OnUnlockButtonClick() => unlockButton?.AdClicked();

    public void ClickUI() => ClickChest(NextChest);

    public void ClickChest(int chest) => FloatingMessage.ShowText(HintFor(chest));
}
