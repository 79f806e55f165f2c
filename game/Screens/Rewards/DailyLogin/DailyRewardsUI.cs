using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards.DailyLogin;

/// <summary>
/// The daily login track: one card per day, past days claimed, today's card claimable while its reward
/// is due. A claim is booked together with the day advance in one save before anything is shown: a
/// currency goes into the inventory; the hero day unlocks the hero and adds its 100 cards, then shows
/// both on the reward screen as already granted.
/// </summary>
public sealed class DailyRewardsUI : UIPanel, IDailyLoginScreen
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public const HeroType UnlockedHero = HeroType.FireMage;
    public const int HeroCardAmount = 100;

    public List<DailyRewardElement> rewardElements = [];
    /// <summary>Shown only while no reward waits: the screen cannot be left before today's claim.</summary>
    public Button? closeButton;
    [NoClone] readonly List<DailyRewardElement> _elements = [];
    [NoClone] DailyRewardsPresentation? _presentation;
    [NoClone] readonly Dictionary<DailyRewardElement, Action<int>> _subscribed = [];

    public IReadOnlyList<DailyRewardElement> Cards => _elements;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    protected override void Awake()
    {
        base.Awake();
        _presentation = GetComponent<DailyRewardsPresentation>();
        closeButton?.OnClick.AddListener(OnCloseButtonClick);
        CacheRewardElements();
    }

    /// <summary>The rows of the login track; the balancing may list more days than a track has.</summary>
    public List<DailyRewardViewData> TrackRewards() =>
        _balancingDataHandler.Required.GetDailyLoginRewards().Take(ProgressManager.DAILY_LOGIN_DAYS).ToList();

    protected override void OnEnable()
    {
        CacheRewardElements();
        SetElementSubscriptions(true);
    }

    protected override void OnDisable() => SetElementSubscriptions(false);

    public void CacheRewardElements()
    {
        _elements.Clear();
        _elements.AddRange(rewardElements.Where(e => e is not null));
        foreach (DailyRewardElement found in GetComponentsInChildren<DailyRewardElement>(true))
            if (!_elements.Contains(found)) _elements.Add(found);
    }

    public void SetElementSubscriptions(bool subscribe)
    {
        foreach ((DailyRewardElement card, Action<int> handler) in _subscribed) card.ClaimRequested -= handler;
        _subscribed.Clear();
        if (!subscribe) return;
        foreach (DailyRewardElement card in _elements)
        {
            Action<int> handler = OnElementClaimRequested;
            card.ClaimRequested += handler;
            _subscribed[card] = handler;
        }
    }

    public void InitUI()
    {
        SetRewards(TrackRewards());
        if (Progress is not { } progress) return;
        int day = progress.GetDailyLoginDay();
        bool due = progress.CheckDailyLoginReward();
        closeButton?.SceneObject.SetActive(!due);
        for (int i = 0; i < _elements.Count; i++)
            _elements[i].BindState(i + 1, i < day ? DailyRewardVisualState.Claimed
                : i == day && due ? DailyRewardVisualState.Claimable : DailyRewardVisualState.Locked);
    }

    public void SetRewards(List<DailyRewardViewData> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        CacheRewardElements();
        if (rewards.Count > _elements.Count)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} received {1} rewards, ", nameof(DailyRewardsUI), rewards.Count)
                + string.Format(CultureInfo.InvariantCulture, "but only has {0} elements.", _elements.Count));
        for (int i = 0; i < _elements.Count; i++)
        {
            _elements[i].SceneObject.SetActive(i < rewards.Count);
            if (i < rewards.Count) _elements[i].Bind(rewards[i]);
        }
    }

    public void SetRewardState(int dayNumber, DailyRewardVisualState state)
    {
        CacheRewardElements();
        _elements.FirstOrDefault(e => e.DayNumber == dayNumber)?.SetState(state);
    }

    public void OnElementClaimRequested(int day)
    {
        List<DailyRewardViewData> rewards = TrackRewards();
        if (day < 1 || day > rewards.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "No daily login reward is configured for day {0}.", day));
            return;
        }
        if (_elements.FirstOrDefault(e => e.DayNumber == day) is not { } card) return;
        if (Progress is not { } progress || day != progress.GetDailyLoginDay() + 1) return;
        DailyRewardViewData reward = rewards[day - 1];
        if (reward.RewardType is < DailyLoginRewardType.Coin or > DailyLoginRewardType.HeroReward)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Daily login day {0} has the unknown reward type {1}; nothing is claimed.", day, (int)reward.RewardType));
            return;
        }
        if (!progress.IncreaseDailyLogin()) return;
        card.BeginClaim();
        closeButton?.SceneObject.SetActive(true);
        // The full track also unlocks its hero.
        if (progress.GetDailyLoginDay() >= ProgressManager.DAILY_LOGIN_DAYS) progress.CheckUnlockedHeros();
        if (reward.RewardType == DailyLoginRewardType.HeroReward)
        {
            (RewardSet unlock, RewardSet cards) = BookHeroDay(reward);
            StartRoutine(HeroRewardSequence(card, unlock, cards));
            return;
        }
        var item = (InventoryItemType)(int)reward.RewardType;
        PlayerInventory.AddItem(_gameDataManager.Value?.InventoryData, item, reward.RewardAmount, true);
        _progressionAnalytics.Value?.SendItemTransaction(item, reward.RewardAmount, true, "daily_login_free", "");
        _gameDataManager.Value?.TrySaveData(true);
        if (_presentation is not null) StartRoutine(_presentation.Collect(card, item));
        else card.SetState(DailyRewardVisualState.Claimed);
    }

    /// <summary>The hero unlock and its cards, booked with the day advance in one save.</summary>
    (RewardSet Unlock, RewardSet Cards) BookHeroDay(DailyRewardViewData reward)
    {
        var unlock = new RewardSet { RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.DailyLogin };
        unlock.heroes.Add(new HeroReward { HeroType = UnlockedHero, HeroLevel = reward.RewardAmount });
        var cards = new RewardSet { RewardType = RewardContextType.Chest, TriggerContext = TriggerContext.DailyLogin };
        cards.heroes.Add(new HeroReward(UnlockedHero, HeroCardAmount));
        var booking = new RewardBooking(World.Services);
        booking.Book(unlock, save: false);
        booking.Book(cards, save: false);
        _progress.Value?.CheckUnlockedHeros();
        _gameDataManager.Value?.TrySaveData(true);
        return (unlock, cards);
    }

    IEnumerator HeroRewardSequence(DailyRewardElement card, RewardSet unlock, RewardSet cards)
    {
        yield return card.PlayRewardPop();
        card.SetState(DailyRewardVisualState.Claimed);
        yield return card.PlayCheckmark();
        yield return UIDirector.PresentRewardAndWait(_uiDirector, unlock);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return UIDirector.PresentRewardAndWait(_uiDirector, cards);
        yield return null;
        _sequenceManager.Value?.ResetSkip();
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        yield return new WaitForSecondsRealtime(0.5f);
        if (_presentation is not null) yield return _presentation.Close();
    }

    public void OnCloseButtonClick() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);
}
