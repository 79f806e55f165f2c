using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>The arena unlock pack's popup: the heroes the player's new arena unlocks, unlocked at once with cards for each, and gold.</summary>
public sealed class ArenaUnlockPackSpecialOffer : SpecialOfferPopupElement
{
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;

    public Button? purchaseButton;
    public RectTransform? arenaBundleCard;
    public Label? arenaPackCost, arenaPackTitle, goldAmountText;
    public ResetTimerElement? arenaPackTime;
    public Transform? rewardContainer;
    public ArenaPackUnlockElement? rewardTemplate;

    [NoClone] readonly List<ArenaPackUnlockElement> rewardInstances = [];
    [NoClone] List<ProgressInfoSet>? cachedRewards;
    int cachedRewardArena = -1, displayedArena = -1;

    public IReadOnlyList<ArenaPackUnlockElement> Rows => rewardInstances;

    public override RectTransform? BundleCard => arenaBundleCard;
    public override Label? PriceText => arenaPackCost;
    public override ResetTimerElement? OfferTimer => arenaPackTime;

    public override bool HasRequiredReferences => base.HasRequiredReferences && rewardContainer is not null && rewardTemplate is { HasRequiredReferences: true };

    int ArenaLevel => (Offer as ArenaUnlockSpecialOffer)?.ArenaLevel ?? -1;

    protected override void Awake() => purchaseButton?.OnClick.AddListener(ClickOnPurchase);

    bool TryGetCurrentArenaRewards(out int arena, out List<ProgressInfoSet> rewards)
    {
        rewards = [];
        arena = m_GameDataManager.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
        if (arena is < 5 or > 12 || arena != ArenaLevel || !m_BalancingDataHandler.Required.IsLoaded) return false;
        if (cachedRewardArena == arena && cachedRewards is not null)
        {
            rewards = cachedRewards;
            return true;
        }
        List<ProgressInfoSet> read = m_BalancingDataHandler.Required.GetArenaUnlockPackRewards(arena);
        if (read.Count == 0) return false;
        (cachedRewards, cachedRewardArena, rewards) = (read, arena, read);
        return true;
    }

    public override void RefreshContent()
    {
        if (Purchases is not { } shop || string.IsNullOrEmpty(ProductId)) return;
        shop.SetPrice(ProductId, arenaPackCost, 1);
        if (goldAmountText is not null)
            goldAmountText.Text = (m_BalancingDataHandler.Required.IsLoaded ? m_BalancingDataHandler.Required.GetArenaUnlockPackData()?.Gold ?? 0 : 0).ToString("N0", CultureInfo.InvariantCulture);
        if (TryGetCurrentArenaRewards(out int arena, out List<ProgressInfoSet> rewards))
        {
            RefreshRewardPresentation(arena, rewards);
            RefreshLocalization();
        }
        if (IsInPipeline && GetOfferEndTick() is > 0 and var end) InitializeOfferTimers(end);
    }

    void RefreshRewardPresentation(int arena, List<ProgressInfoSet> rewards)
    {
        if (arena == displayedArena || rewardTemplate is null || rewardContainer is null) return;
        displayedArena = arena;
        rewardTemplate.SceneObject.SetActive(false);
        foreach (ArenaPackUnlockElement row in rewardInstances) if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        rewardInstances.Clear();
        foreach (ProgressInfoSet reward in rewards)
        {
            ArenaPackUnlockElement row = SceneObject.Instantiate(rewardTemplate.SceneObject, rewardContainer).GetComponent<ArenaPackUnlockElement>()!;
            row.SceneObject.SetActive(true);
            row.Init(reward);
            rewardInstances.Add(row);
        }
    }

    public void RefreshLocalization()
    {
        if (displayedArena > 0 && arenaPackTitle is not null)
            arenaPackTitle.Text = LocaHelper.GetPhrase("ArenaPackX", displayedArena.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();
    }

    protected override void OnEnable() => LocaHelper.Store.CurrentLanguageChanged += RefreshLocalization;

    protected override void OnDisable() => LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalization;

    public void ClickOnPurchase()
    {
        if (!IsOfferAvailable || !TryGetCurrentArenaRewards(out _, out _)) return;
        Buy(CustomPurchaseDone);
    }

    void CustomPurchaseDone(bool success) => PurchaseDoneWithFlight(success, gems: true);
}
