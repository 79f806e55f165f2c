/*
 * Runs the shop card that sells forge pass premium and computes the reward summary that the limit
 * popup also uses. RefreshFromProgress is the main path: it builds a summary from the track and
 * save, then SetPresentation copies it, switches the views and fills the reward slots, with
 * RefreshLabels writing the texts. It runs on enable, when progress changes and once a second.
 * Purchase holds a pending flag that blocks further purchases until Done clears it. The static
 * helpers BuildSummary, KeepBestChestPreview and ShowRewardSlot use no card state, so the popup
 * calls them directly.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>
/// The shop's card for 14 days of forge pass premium: what buying now grants at once (the retained
/// premium rewards of the last 20 completed levels, only the best chest kept), the store price, and
/// the active look with the time left while premium runs.
/// </summary>
public sealed class ForgePassShopCardUI : Behaviour
{
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;

    [Needs] readonly ServiceRef<IAPManager> _apManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public const int RetainedLevelLimit = 20;
    public const string ProductId = ProductIds.IAP_FORGE_PASS_BIWEEKLY;

    public sealed class Reward
    {
        public ForgePassRewardType type;
        public LootboxType chest;
        public long amount;
    }

    public sealed class Summary
    {
        /// <summary>
        /// Counts the individual rewards, while the list below merges equal kinds and drops lesser
        /// chests, so this can exceed the number of entries.
        /// </summary>
        public int rewardCount;
        public List<Reward> rewards = [];
    }

    public Label? title, boost, duration, benefit, unlockNow, retention, price;
    public Button? purchaseButton;
    /// <summary>Reward slots, each with an "Icon" image and an "Amount" label; the first one is the template of the others.</summary>
    public List<RectTransform> rewardSlots = [];
    public SceneObject? rewardRow, preLvl4View, activeView, valueBadge, rewardLimitBadge;

    [NoClone] Summary _displayedSummary = new();
    bool _displayedPremium, _purchasePending;
    float _nextRefresh;
    [NoClone] Sequence? _highlight;
    /// <summary>
    /// The scale captured in Awake, to which each highlight returns; reading it during a pulse
    /// would make the enlarged size permanent.
    /// </summary>
    System.Numerics.Vector3 _restingScale = System.Numerics.Vector3.One;

    public Summary DisplayedSummary => _displayedSummary;

    ForgePassProgress? Pass => _forgePassProgress.Value;

    public static Summary BuildSummary(ForgePassTrack? track, ForgePassSave? save)
    {
        var summary = new Summary();
        // Without a track or save the result is an empty summary rather than null, so callers can
        // show zero without a check.
        if (track is null || save is null) return summary;
        foreach (int level in ForgePassProgress.EligiblePremiumRewards(track, save))
        {
            // Levels already claimed on the premium side, or without a premium reward, are left
            // out of both the list and the count.
            if (save.PremiumClaims.Contains(track.RewardId(level)) || !track.HasReward(level, true)) continue;
            ForgePassRewardType type = track.GetRewardType(level);
            bool chest = type == ForgePassRewardType.Chest;
            // For a chest the reward value is the chest kind and not an amount, so each one counts
            // as 1. Other rewards get the kind None, which lets all rewards of one type merge.
            LootboxType box = chest ? (LootboxType)track.GetRewardValue(level, true) : LootboxType.None;
            long amount = chest ? 1 : track.GetRewardValue(level, true);
            if (summary.rewards.FirstOrDefault(r => r.type == type && r.chest == box) is { } entry) entry.amount += amount;
            else summary.rewards.Add(new Reward { type = type, chest = box, amount = amount });
            summary.rewardCount++;
        }
        summary.rewards = [.. summary.rewards.OrderBy(r => r.type).ThenBy(r => r.chest)];
        // Gold 100, gold 50 and two chests of different kinds give a count of 4, but only two
        // entries: gold 150 and one of the better chest.
        KeepBestChestPreview(summary);
        return summary;
    }

    /// <summary>Among the chest entries only those of the best chest stay; the count still counts every reward.</summary>
    public static void KeepBestChestPreview(Summary summary)
    {
        var chests = summary.rewards.Where(r => r.type == ForgePassRewardType.Chest).ToList();
        if (chests.Count == 0) return;
        // The best chest is the one with the highest LootboxType value, so the order of that
        // enum's values decides the preview.
        LootboxType best = chests.Max(r => r.chest);
        summary.rewards.RemoveAll(r => r.type == ForgePassRewardType.Chest && r.chest != best);
    }

    protected override void OnEnable()
    {
        if (Pass is { } pass) pass.Changed += RefreshFromProgress;
        LocaHelper.Store.CurrentLanguageChanged += RefreshLabels;
        RefreshFromProgress();
    }

    protected override void OnDisable()
    {
        if (Pass is { } pass) pass.Changed -= RefreshFromProgress;
        LocaHelper.Store.CurrentLanguageChanged -= RefreshLabels;
        // A pulse cut off halfway would leave the card enlarged, so the scale is put back after
        // the sequence is killed.
        if (_highlight is not null)
        {
            _highlight.Kill();
            _highlight = null;
            Transform.LocalScale = _restingScale;
        }
    }

    protected override void Awake()
    {
        _restingScale = Transform.LocalScale;
        purchaseButton?.OnClick.AddListener(Purchase);
    }

    /// <summary>The badge: warns that further premium rewards will be lost, once the tutorials are over and while premium is off.</summary>
    public void OpenLimitWarning()
    {
        // The patterns also fail when the manager or the progress is missing, in which case
        // nothing is marked and no event is raised.
        if (_apManager.Value is not { ForgePassIsActiv: true } || Pass is not { IsPremiumUnlocked: false, RetainedPremiumCount: >= RetainedLevelLimit } pass) return;
        pass.MarkLimitWarningShown();
        OWKEventManager.TriggerEventGeneric(EventName.OpenForgePassLimitPopup, []);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        // The refresh each second keeps the time left counting down and notices the end of premium
        // even if no change is announced. It also reformats the slot amounts after a language
        // change, which by itself refreshes just the labels.
        _nextRefresh = Time.UnscaledTime + 1f;
        RefreshFromProgress();
    }

    public void RefreshFromProgress()
    {
        ForgePassProgress? pass = Pass;
        ForgePassSave? save = pass?.GetSave();
        SetPresentation(BuildSummary(pass?.GetTrack(), save), pass?.IsPremiumUnlocked == true, save?.UnlockedRewards ?? 0);
    }

    public void SetPresentation(Summary summary, bool premiumActive, int currentLevel)
    {
        // The list is copied because the next call removes entries from it, and the caller's
        // summary must keep its own. The Reward objects themselves are shared.
        _displayedSummary = new Summary { rewardCount = summary.rewardCount, rewards = [.. summary.rewards] };
        KeepBestChestPreview(_displayedSummary);
        // Stored before RefreshLabels, which chooses the duration and price texts by it.
        _displayedPremium = premiumActive;
        rewardLimitBadge?.SetActive(!premiumActive && _displayedSummary.rewardCount >= RetainedLevelLimit);
        RefreshLabels();
        activeView?.SetActive(premiumActive);
        valueBadge?.SetActive(!premiumActive);
        preLvl4View?.SetActive(currentLevel < 4 && !premiumActive);
        // Below level 4, or with premium active, no slots are shown, whatever the summary holds.
        int count = premiumActive || currentLevel < 4 ? 0 : _displayedSummary.rewards.Count;
        rewardRow?.SetActive(count > 0);
        // Slots are cloned from the first one, so without any there is nothing to copy.
        if (rewardSlots.Count == 0) return;
        while (rewardSlots.Count < count)
        {
            RectTransform last = rewardSlots[^1];
            // Each copy goes directly after the last slot, which keeps the display order equal to
            // the list order. Three rewards and one slot make two copies; slots no longer needed
            // are hidden below and kept for reuse.
            SceneObject copy = SceneObject.Instantiate(rewardSlots[0].SceneObject, last.Transform.Parent);
            copy.Transform.SetSiblingIndex(last.Transform.GetSiblingIndex() + 1);
            rewardSlots.Add(copy.GetComponent<RectTransform>()!);
        }
        for (int i = 0; i < rewardSlots.Count; i++)
        {
            bool shown = i < count;
            rewardSlots[i].SceneObject.SetActive(shown);
            if (shown) ShowRewardSlot(rewardSlots[i].SceneObject, _displayedSummary.rewards[i], _itemFactory.Value);
        }
    }

    /// <summary>Shows a reward in a slot: its "Icon" image (from the item catalogue, left as it is without one) and its "Amount" label ("x" and a count for a chest).</summary>
    public static void ShowRewardSlot(SceneObject slot, Reward reward, ItemFactory? items)
    {
        bool chest = reward.type == ForgePassRewardType.Chest;
        if (UIPanel.FindDescendant(slot, "Icon")?.GetComponent<UiImage>() is { } icon && RewardIcon(reward, items) is { } sprite)
        {
            icon.Sprite = sprite;
            // White removes any tint that was set for the placeholder image, so the sprite shows
            // in its own colours.
            icon.Color = Color.White;
        }
        // The amount is grouped by the language's number format: 1500 gold reads "1,500" in
        // English, while two chests read "x2".
        if (UIPanel.FindDescendant(slot, "Amount")?.GetComponent<Label>() is { } amount)
            amount.Text = (chest ? "x" : "") + reward.amount.ToString("N0", LocaHelper.NumberCulture);
    }

    static Sprite? RewardIcon(Reward reward, ItemFactory? items)
    {
        if (items is null) return null;
        return reward.type switch
        {
            ForgePassRewardType.Chest => items.GetLootboxIcons(reward.chest),
            ForgePassRewardType.Gold or ForgePassRewardType.Wood or ForgePassRewardType.Gems => items.GetItemIcons(ForgePassTrack.GetItemType(reward.type)),
            _ => null,
        };
    }

    public void RefreshLabels()
    {
        if (title is not null) title.Text = LocaHelper.GetPhraseCached("ForgePassTitle");
        if (boost is not null) boost.Text = LocaHelper.GetPhraseCached("ForgePassShopBoost");
        if (benefit is not null) benefit.Text = "+ " + LocaHelper.GetPhraseCached("ForgePassShopBenefit");
        if (retention is not null) retention.Text = LocaHelper.GetPhraseCached("ForgePassShopRetention");
        if (unlockNow is not null) unlockNow.Text = LocaHelper.GetPhraseCached("ForgePassShopUnlockNow");
        if (duration is not null)
            duration.Text = _displayedPremium && Pass is { } pass
                ? OWKUtils.ConvertSecToFormat((int)Math.Min(int.MaxValue, pass.PremiumTimeLeft.TotalSeconds), 2, OWKUtils.MaxTimeTag.Days)
                : LocaHelper.GetPhraseCached("ForgePassShopDuration");
        if (price is not null)
        {
            if (_displayedPremium) price.Text = LocaHelper.GetPhraseCached("ForgePassShopActive");
            else if (_apManager.Value is { } shop) shop.SetPrice(ProductId, price, 1);
            else price.Text = "\u2014";
        }
        // Interactable again only once no purchase is pending and the manager reports
        // ForgePassIsActiv, the same conditions that Purchase checks first.
        if (purchaseButton is not null) purchaseButton.Interactable = !_purchasePending && _apManager.Value is { ForgePassIsActiv: true };
    }

    public void Purchase()
    {
        if (_purchasePending || _apManager.Value is not { ForgePassIsActiv: true } shop) return;
        // With premium already running, a tap shows a floating message and no purchase is started.
        if (Pass?.IsPremiumUnlocked == true)
        {
            OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = LocaHelper.GetPhrase("IsStillRunning") }]);
            return;
        }
        // Set before the refresh so that the button is disabled before the purchase begins.
        _purchasePending = true;
        RefreshLabels();
        var properties = new Dictionary<string, string>
        {
            ["triggered_by"] = "direct_widget", ["source"] = "main_shop", ["offer_type"] = "standard", ["ui_name"] = "forge_pass",
        };
        // The callback ends the pending state whatever its argument says. When BuyProduct returns
        // false, Done is called here so that the button doesn't stay blocked.
        if (!shop.BuyProduct(ProductId, "forge_pass_shop", _ => Done(), properties)) Done();
    }

    void Done()
    {
        _purchasePending = false;
        // The flag is cleared even while the card is disabled; the refresh can wait then, since
        // OnEnable does one.
        if (IsActiveAndEnabled) RefreshFromProgress();
    }

    /// <summary>Draws the eye to the card: two soft pulses, then a pulse on the buy button.</summary>
    public void PlayHighlight()
    {
        if (!IsActiveAndEnabled) return;
        // A running highlight is stopped and the scale reset, so that a repeated call starts from
        // rest instead of from the middle of a pulse.
        _highlight?.Kill();
        System.Numerics.Vector3 rest = _restingScale;
        Transform.LocalScale = rest;
        _highlight = Tweens.Sequence();
        // One loop takes 0.16 + 0.24 + 0.12 = 0.52 seconds and peaks at 3.5% above the resting
        // scale; two loops take 1.04 seconds before the buy button's pulse.
        _highlight.Append(Transform.TweenScale(rest * 1.035f, 0.16f).SetEase(Ease.OutQuad))
            .Append(Transform.TweenScale(rest, 0.24f).SetEase(Ease.OutCubic))
            .AppendInterval(0.12f)
            .SetLoops(2)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                Transform.LocalScale = rest;
                ResourceArrivalFeedback.PlayAt(purchaseButton?.Transform);
            });
    }
}
