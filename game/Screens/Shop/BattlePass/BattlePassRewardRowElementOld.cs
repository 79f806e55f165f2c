/*
 * Presents one tier and passes claim presses back to its owning screen. Initialize must run first:
 * it stores the thresholds and finds the child objects by name, so those names must match the
 * row's hierarchy. Refresh then derives everything visible from the XP it is given, the premium
 * flag and the claim state read from the ranking manager. The row never changes that state itself,
 * and waits for the owner's next Refresh to show a claim.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop.BattlePass;

/// <summary>One tier of the older battle pass: its level node, the two reward cards and the bar to the next tier.</summary>
public sealed class BattlePassRewardRowElementOld : Behaviour
{
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;

    /// <summary>One reward card, found by name below the row.</summary>
    public sealed class RewardCardView
    {
        public Button? Button;
        public Label? AmountText;
        /// <summary>
        /// False when the reward's amount is exactly 1; Apply then hides the text.
        /// </summary>
        public bool ShowAmount;
        public SceneObject? ClaimedIcon, LockedIcon;

        public void Apply(bool reached, bool claimed, bool locked)
        {
            if (Button is not null) Button.Interactable = reached && !claimed;
            // Toggles only the label component, so the text set by Card is kept.
            if (AmountText is not null) AmountText.Enabled = ShowAmount && !claimed;
            ClaimedIcon?.SetActive(claimed);
            // The lock gives way to both other states, so it is seen only on an unclaimed tier
            // that has not been reached.
            LockedIcon?.SetActive(locked && !claimed && !reached);
        }
    }

    public Slider? progressSlider;
    [NoClone] BattlePassOld? _owner;
    int _tierIndex, _previousXpRequired;
    /// <summary>
    /// Null on the last tier, which has no following threshold; its progress bar is hidden.
    /// </summary>
    int? _nextXpRequired;
    [NoClone] BattlePassTierDefinitionOld? _definition;
    [NoClone] RewardCardView? _freeCard, _premiumCard;
    [NoClone] Label? _levelText;
    [NoClone] SceneObject? _currentHalo, _reachedBackground;
    [NoClone] UiImage? _connector;

    public SceneObject? CurrentHalo => _currentHalo;

    public void Initialize(BattlePassOld battlePassUI, int index, BattlePassTierDefinitionOld tier, int previousTierXpRequired, int? nextTierXpRequired)
    {
        _owner = battlePassUI;
        _tierIndex = index;
        _definition = tier;
        _previousXpRequired = Math.Max(0, previousTierXpRequired);
        _nextXpRequired = nextTierXpRequired;
        progressSlider?.SceneObject.SetActive(_nextXpRequired is not null);
        // The slider serves as a display, so the player must not be able to drag it.
        if (progressSlider is not null) progressSlider.Interactable = false;
        _levelText ??= Find("LevelText")?.GetComponent<Label>();
        _currentHalo ??= Find("CurrentHalo");
        _reachedBackground ??= Find("Background_Claimed");
        _connector ??= Find("Connector")?.GetComponent<UiImage>();
        _freeCard = Card("FreeRewardCard", tier.FreeReward, false);
        _premiumCard = Card("PremiumRewardCard", tier.PremiumReward, true);
        if (_levelText is not null) _levelText.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    SceneObject? Find(string name) => UIPanel.FindDescendant(SceneObject, name);

    /// <summary>
    /// Returns null if the card object, the reward or the button is missing; Refresh skips a null
    /// card.
    /// </summary>
    RewardCardView? Card(string name, BattlePassRewardDefinitionOld? reward, bool premium)
    {
        SceneObject? root = Find(name);
        if (root is null || reward is null) return null;
        if (root.GetComponent<Button>() is not { } button)
        {
            Log.Error("Battle pass reward card is missing its Button component.");
            return null;
        }
        var card = new RewardCardView
        {
            Button = button,
            AmountText = UIPanel.FindDescendant(root, "AmountText")?.GetComponent<Label>(),
            ShowAmount = reward.Amount != 1,
            ClaimedIcon = UIPanel.FindDescendant(root, "ClaimedIcon"),
            LockedIcon = UIPanel.FindDescendant(root, "LockedIcon"),
        };
        if (card.AmountText is not null)
            card.AmountText.Text = reward.IsChestReward ? LocaHelper.GetChestName(reward.ChestType) : GrantNotice.Amount(reward.ItemType, reward.Amount);
        // Clears earlier handlers first, so that initializing a row again doesn't send one press
        // to the owner twice.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => _owner?.TryClaimReward(_tierIndex, premium, Transform));
        return card;
    }

    public void Refresh(int currentXp, bool premiumUnlocked)
    {
        if (_definition is null) return;
        int threshold = _definition.ExperienceRequired;
        if (progressSlider is not null && _nextXpRequired is { } next)
        {
            // Share of the way from this tier to the next: with thresholds 100 and 250, 175 XP
            // give 75 / 150 = 0.5. If the next threshold is not higher, the division is avoided
            // and the bar is either full or empty.
            float fill = threshold < next ? Math.Clamp((currentXp - threshold) / (float)(next - threshold), 0f, 1f) : currentXp >= threshold ? 1f : 0f;
            progressSlider.SetValueWithoutNotify(fill);
        }
        bool reached = currentXp >= threshold;
        // Marks the tier being worked towards. At 175 XP with thresholds 100 and 250, the 250 row
        // glows; the first row glows from 0 XP, as its previous threshold is 0.
        _currentHalo?.SetActive(!reached && currentXp >= _previousXpRequired);
        _reachedBackground?.SetActive(reached);
        if (_connector is not null) _connector.Color = reached ? Color.White : new Color(0.32f, 0.38f, 0.58f, 1f);
        RankingManager? ranking = _rankingManager.Value;
        // Without a ranking manager the rewards read as unclaimed. The free card is never locked.
        _freeCard?.Apply(reached, ranking?.IsBattlePassRewardClaimed(_tierIndex, false) == true, false);
        _premiumCard?.Apply(reached, ranking?.IsBattlePassRewardClaimed(_tierIndex, true) == true, !premiumUnlocked);
    }
}
