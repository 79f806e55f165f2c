/*
 * Drives the popup that shows how many premium rewards are retained against the limit of 20. Awake
 * finds the controls by name or type, Init stores the optional shop action, and Refresh rebuilds
 * the texts, bar and slots from the summary that ForgePassShopCardUI computes. Refresh runs on
 * enable, on progress and language changes, and once a second from Update. Both exits pass through
 * Close, which records the dismissal and raises ScreenCancel; OpenShop then also opens the shop.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>Warns that the 20 retained premium rewards are full and further ones will be lost; offers
/// premium (the shop) or closing, which records the dismissal at the current level.</summary>
public sealed class ForgePassRewardLimitPopup : UIPanel, IScreenInitWithArgs
{
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;

    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;
    [Needs] readonly ServiceRef<IShopScroll> _shopScroll = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public Label? body, countText;
    public Slider? countSlider;
    /// <summary>The children named "RewardItem…"; the one holding "MultipleChestsIcon" shows the best chest.</summary>
    public List<RectTransform> rewardSlots = [];

    [NoClone] Action? _shopRequested;
    /// <summary>
    /// Holds the instance that received the push, so that OnDisable pops that same one and the two
    /// calls stay paired.
    /// </summary>
    [NoClone] IPopupInputBlock? _blockedInput;
    /// <summary>
    /// Set by the first Close, so that repeated taps or the premium check in Update can't record
    /// the dismissal or raise ScreenCancel twice.
    /// </summary>
    bool _closing;
    float _nextRefresh;

    ForgePassProgress? Pass => _forgePassProgress.Value;

    protected override void Awake()
    {
        foreach (Button button in GetComponentsInChildren<Button>(true))
            button.OnClick.AddListener(button.SceneObject.Name == "UnlockBTN" ? OpenShop : Close);
        if (rewardSlots.Count == 0)
            rewardSlots = [.. GetComponentsInChildren<RectTransform>(true).Where(r => r.SceneObject.Name.StartsWith("RewardItem", StringComparison.Ordinal))];
        body ??= FindDescendant(SceneObject, "Offer_Text")?.GetComponent<Label>();
        countSlider ??= GetComponentsInChildren<Slider>(true).FirstOrDefault();
        // The count text is recognised as a label with a Slider among its parents; the last match
        // is taken.
        countText ??= GetComponentsInChildren<Label>(true).LastOrDefault(l => l.GetComponentInParent<Slider>() is not null);
    }

    /// <summary>Argument 0, when given, is the shop action; without it the shop opens at the forge pass card.</summary>
    public void InitScreen(EventArg[] args) => Init(args.Length > 0 && args[0] is EventArgSpec<Action> shop ? shop.value : null);

    public void Init(Action? onShop)
    {
        _shopRequested = onShop;
        Refresh();
    }

    protected override void OnEnable()
    {
        _blockedInput = _popupInputBlock.Value;
        _blockedInput?.PushUIInputBlockPopup();
        LocaHelper.Store.CurrentLanguageChanged += Refresh;
        if (Pass is { } pass) pass.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        _blockedInput?.PopUIInputBlockPopup();
        _blockedInput = null;
        LocaHelper.Store.CurrentLanguageChanged -= Refresh;
        if (Pass is { } pass) pass.Changed -= Refresh;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        // Unscaled time keeps the one second rhythm independent of the time scale. When premium
        // has become active in the meantime, the warning no longer applies and the popup closes
        // itself.
        _nextRefresh = Time.UnscaledTime + 1f;
        if (Pass?.IsPremiumUnlocked == true) Close();
        else Refresh();
    }

    public void Refresh()
    {
        ForgePassShopCardUI.Summary summary = ForgePassShopCardUI.BuildSummary(Pass?.GetTrack(), Pass?.GetSave());
        int limit = ForgePassShopCardUI.RetainedLevelLimit;
        string count = summary.rewardCount.ToString(CultureInfo.InvariantCulture);
        if (countText is not null) countText.Text = count + "/" + limit.ToString(CultureInfo.InvariantCulture);
        // The bar takes a fraction, so 7 retained rewards out of 20 set 0.35, and it is set
        // without notifying the slider's listeners.
        countSlider?.SetValueWithoutNotify(summary.rewardCount / (float)limit);
        // The localized phrase carries a literal "20" that is swapped for the actual count, so
        // translations must keep those digits for the number to be updated.
        if (body is not null) body.Text = LocaHelper.GetPhraseCached("ForgePassRewardLimitBody").Replace("20", count, StringComparison.Ordinal);
        FillSlots(summary);
    }

    void FillSlots(ForgePassShopCardUI.Summary summary)
    {
        // BuildSummary leaves at most one chest entry, the best one, so the first match is that
        // chest.
        ForgePassShopCardUI.Reward? chest = summary.rewards.FirstOrDefault(r => r.type == ForgePassRewardType.Chest);
        int position = 0;
        foreach (RectTransform slot in rewardSlots)
        {
            SceneObject? many = FindDescendant(slot.SceneObject, "MultipleChestsIcon");
            ForgePassShopCardUI.Reward? reward;
            if (many is not null)
            {
                reward = chest;
                many.SetActive(false);
                FindDescendant(slot.SceneObject, "Icon")?.SetActive(true);
            }
            else
            {
                // Plain slots take the entries in order. A chest entry still uses up its position
                // but leaves that slot hidden, since the marked slot shows it: gold followed by a
                // chest fills slot 0 and the marked slot and hides slot 1.
                reward = position < summary.rewards.Count ? summary.rewards[position] : null;
                position++;
                if (reward?.type == ForgePassRewardType.Chest) reward = null;
            }
            slot.SceneObject.SetActive(reward is not null);
            if (reward is not null) ForgePassShopCardUI.ShowRewardSlot(slot.SceneObject, reward, _itemFactory.Value);
        }
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        Pass?.DismissLimitWarning();
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
    }

    public void OpenShop()
    {
        if (_closing) return;
        // The action is read before Close runs, and the popup is closed before the shop opens.
        Action? shop = _shopRequested;
        Close();
        if (shop is not null) shop();
        else _shopScroll.Value?.OpenForgePassShop();
    }
}
