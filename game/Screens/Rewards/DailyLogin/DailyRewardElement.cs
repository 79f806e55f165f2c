/*
 * Holds the content and state of one day card and turns presses into a claim request. Bind fills
 * in the reward and the day, BindState only the day, and both end in SetState, which switches the
 * visuals and the animator. A press raises ClaimRequested with the day number; the screen books
 * the claim, calls BeginClaim, and later SetState once the look should follow.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.Screens.Rewards.DailyLogin;

/// <summary>One day card of the daily login screen.</summary>
public sealed class DailyRewardElement : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public Label? dayText, rewardAmountText;
    public UiImage? rewardIcon;
    public Button? claimButton;
    /// <summary>The claim pill at the card's foot, pressed as the card is.</summary>
    public Button? claimPillButton;
    public SceneObject? claimVisual, baselineGlow, claimableOuterGlow, claimedGroup;

    DailyRewardVisualState _currentState;
    [NoClone] DailyRewardAnimator? _rewardAnimator;

    public int DayNumber { get; set; }
    public DailyRewardVisualState State => _currentState;
    public RectTransform? RewardSource => rewardIcon?.RectTransform;

    [field: NoClone] public event Action<int>? ClaimRequested;

    protected override void Awake()
    {
        _rewardAnimator = GetComponent<DailyRewardAnimator>();
        claimButton?.OnClick.AddListener(OnClaimButton);
        claimPillButton?.OnClick.AddListener(OnClaimButton);
    }

    [NoClone] LanguageRefresh? _language;

    /// <summary>
    /// The watcher is made at the first enable and reused; the Stop on disable pairs with this
    /// Watch.
    /// </summary>
    protected override void OnEnable() => (_language ??= new LanguageRefresh(RefreshLocalization)).Watch();

    protected override void OnDisable() => _language?.Stop();

    public void Bind(DailyRewardViewData data)
    {
        DayNumber = data.DayNumber;
        SetDayText(data.DayNumber);
        // A hero day keeps the icon and amount the card already has; other days take theirs from
        // the data.
        if (data.RewardType != DailyLoginRewardType.HeroReward)
        {
            if (rewardIcon is not null && _itemFactory.Value is { } catalogue)
            {
                rewardIcon.Sprite = catalogue.GetDailyLoginRewardIcon((int)data.RewardType);
                rewardIcon.Enabled = true;
            }
            if (rewardAmountText is not null) rewardAmountText.Text = data.RewardAmount.ToString(CultureInfo.InvariantCulture);
        }
        SetState(data.State);
    }

    public void BindState(int dayNumber, DailyRewardVisualState state)
    {
        DayNumber = dayNumber;
        SetDayText(dayNumber);
        SetState(state);
    }

    public void SetDayText(int dayNumber)
    {
        if (dayText is not null) dayText.Text = LocaHelper.GetPhrase("DayX", dayNumber.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();
    }

    public void SetState(DailyRewardVisualState state)
    {
        _currentState = state;
        bool claimable = state == DailyRewardVisualState.Claimable;
        if (claimButton is not null) claimButton.Interactable = claimable;
        claimVisual?.SetActive(claimable);
        claimableOuterGlow?.SetActive(claimable);
        // The baseline glow stays on for locked and claimable cards, so a claimable one has both
        // glows.
        baselineGlow?.SetActive(state != DailyRewardVisualState.Claimed);
        claimedGroup?.SetActive(state == DailyRewardVisualState.Claimed);
        _rewardAnimator?.SetClaimable(claimable);
    }

    /// <summary>Marks the card claimed at once so a second tap does nothing; the look changes later.</summary>
    public void BeginClaim()
    {
        // The state is set without SetState, which would show the claimed group before the pop has
        // played.
        _currentState = DailyRewardVisualState.Claimed;
        if (claimButton is not null) claimButton.Interactable = false;
        _rewardAnimator?.SetClaimable(false);
    }

    public void OnClaimButton()
    {
        // The state is checked here because both buttons lead here, while SetState switches
        // Interactable on claimButton only.
        if (_currentState == DailyRewardVisualState.Claimable) ClaimRequested?.Invoke(DayNumber);
    }

    public IEnumerator PlayRewardPop()
    {
        // Without an animator the routine ends at once and the caller goes on to its next step.
        if (_rewardAnimator is not null) yield return _rewardAnimator.PlayRewardPop();
    }

    public IEnumerator PlayCheckmark()
    {
        if (_rewardAnimator is not null) yield return _rewardAnimator.PlayCheckmark();
    }

    public void RefreshLocalization()
    {
        // Day 0 means no day was bound yet, so a language change leaves the text alone.
        if (DayNumber > 0) SetDayText(DayNumber);
    }
}
