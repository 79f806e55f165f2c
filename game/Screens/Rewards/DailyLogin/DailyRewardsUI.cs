/*
 * Runs the daily login track from laying out the cards to showing a claim. InitUI binds the
 * rewards through SetRewards, then sets each card's state from the progress. While the screen is
 * enabled, a card's ClaimRequested leads to OnElementClaimRequested, which books the claim and
 * starts DailyRewardsPresentation.Collect for a currency or HeroRewardSequence for a hero day.
 * These work on _elements, which CacheRewardElements rebuilds.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards.DailyLogin;

/// <summary>
/// The daily login track: one card per day, past days claimed, today's card claimable while its reward
/// is due. A claim is booked by the login claims before anything is shown: a currency flies to its
/// counter; the hero day shows the hero's unlock and its cards on the reward screen as already granted.
/// </summary>
public sealed class DailyRewardsUI : UIPanel, IDailyLoginScreen
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<DailyLoginClaims> _claims = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;

    public List<DailyRewardElement> rewardElements = [];
    /// <summary>Shown only while no reward waits: the screen cannot be left before today's claim.</summary>
    public Button? closeButton;
    [NoClone] readonly List<DailyRewardElement> _elements = [];
    [NoClone] DailyRewardsPresentation? _presentation;
    /// <summary>
    /// Remembers which cards hold a handler, since _elements may be rebuilt between subscribing and
    /// unsubscribing.
    /// </summary>
    [NoClone] readonly Dictionary<DailyRewardElement, Action<int>> _subscribed = [];

    public IReadOnlyList<DailyRewardElement> Cards => _elements;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    protected override void Awake()
    {
        base.Awake();
        _presentation = GetComponent<DailyRewardsPresentation>();
        CacheRewardElements();
    }

    /// <summary>The rows of the login track; the balancing may list more days than a track has.</summary>
    public List<DailyRewardViewData> TrackRewards() => DailyLoginClaims.Track(_balancingDataHandler.Required);

    protected override void OnEnable()
    {
        CacheRewardElements();
        SetElementSubscriptions(true);
    }

    protected override void OnDisable() => SetElementSubscriptions(false);

    public void CacheRewardElements()
    {
        // Assigned cards come first in their given order, then child cards not yet listed,
        // inactive ones included. The order matters, as InitUI takes the day from the index.
        _elements.Clear();
        _elements.AddRange(rewardElements.Where(e => e is not null));
        foreach (DailyRewardElement found in GetComponentsInChildren<DailyRewardElement>(true))
            if (!_elements.Contains(found)) _elements.Add(found);
    }

    public void SetElementSubscriptions(bool subscribe)
    {
        // Old handlers go first in both cases, so a repeated call with true does not pile them up.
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
        // Must come before the loop below, where BindState replaces the day and state given by the
        // track with those of the progress.
        SetRewards(TrackRewards());
        // Without progress the cards keep the track's states and the close button stays as it is.
        if (Progress is not { } progress) return;
        int day = progress.GetDailyLoginDay();
        bool due = progress.CheckDailyLoginReward();
        closeButton?.SceneObject.SetActive(!due);
        // The login day is used as the index of the next card. With day 2 and a reward due, cards
        // 1 and 2 are claimed, card 3 is claimable and the rest are locked; with none due, card 3
        // is locked too.
        for (int i = 0; i < _elements.Count; i++)
            _elements[i].BindState(i + 1, i < day ? DailyRewardVisualState.Claimed
                : i == day && due ? DailyRewardVisualState.Claimable : DailyRewardVisualState.Locked);
    }

    public void SetRewards(List<DailyRewardViewData> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        CacheRewardElements();
        // Surplus rewards are only logged and not shown; with fewer rewards than cards, the cards
        // past the end are hidden.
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
        // Looks the card up by its bound day, not its index; a day without a card changes nothing.
        _elements.FirstOrDefault(e => e.DayNumber == dayNumber)?.SetState(state);
    }

    public void OnElementClaimRequested(int day)
    {
        // A day without a card ends here, before anything is booked.
        if (_elements.FirstOrDefault(e => e.DayNumber == day) is not { } card) return;
        if (_claims.Value?.Claim(day) is not { } claim) return;
        // Comes after the booking, so a claim that gave no result leaves the card claimable, and
        // before the routines, so a second press during the pop is ignored.
        card.BeginClaim();
        closeButton?.SceneObject.SetActive(true);
        // The hero show needs both sets and the currency show needs the presentation; what remains
        // only switches the card's look.
        if (claim is { HeroUnlock: { } unlock, HeroCards: { } cards }) StartRoutine(HeroRewardSequence(card, unlock, cards));
        else if (_presentation is not null && claim.Currency is { } item) StartRoutine(_presentation.Collect(card, item));
        else card.SetState(DailyRewardVisualState.Claimed);
    }

    /// <summary>
    /// The unlock is presented and waited for before the cards, so the two reward screens follow
    /// each other.
    /// </summary>
    IEnumerator HeroRewardSequence(DailyRewardElement card, RewardSet unlock, RewardSet cards)
    {
        yield return card.PlayRewardPop();
        card.SetState(DailyRewardVisualState.Claimed);
        yield return card.PlayCheckmark();
        yield return UIDirector.PresentRewardAndWait(_uiDirector, _rewardScreen, unlock);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return UIDirector.PresentRewardAndWait(_uiDirector, _rewardScreen, cards);
        yield return null;
        _sequenceManager.Value?.ResetSkip();
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        yield return new WaitForSecondsRealtime(0.5f);
        // Close checks for itself that this screen is the current panel again.
        if (_presentation is not null) yield return _presentation.Close();
    }

}
