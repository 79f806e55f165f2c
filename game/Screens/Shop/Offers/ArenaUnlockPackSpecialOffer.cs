/*
 * Presents the arena pack and starts its purchase. RefreshContent writes the price and the gold,
 * then asks TryGetCurrentArenaRewards whether the offer fits the player's arena, and only then
 * builds the rows and the title. ClickOnPurchase repeats that check before it buys. Two arena
 * numbers are kept apart: one tells which arena the cached rewards were read for, the other which
 * arena the rows on screen belong to.
 */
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
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    public Button? purchaseButton;
    public RectTransform? arenaBundleCard;
    public Label? arenaPackCost, arenaPackTitle, goldAmountText;
    public ResetTimerElement? arenaPackTime;
    public Transform? rewardContainer;
    public ArenaPackUnlockElement? rewardTemplate;

    [NoClone] readonly List<ArenaPackUnlockElement> _rewardInstances = [];
    [NoClone] List<ProgressInfoSet>? _cachedRewards;
    /// <summary>
    /// -1 lies outside the accepted arenas 5 to 12, so the first valid refresh both reads the
    /// rewards and builds the rows.
    /// </summary>
    int _cachedRewardArena = -1, _displayedArena = -1;

    public IReadOnlyList<ArenaPackUnlockElement> Rows => _rewardInstances;

    public override RectTransform? BundleCard => arenaBundleCard;
    public override Label? PriceText => arenaPackCost;
    public override ResetTimerElement? OfferTimer => arenaPackTime;

    public override bool HasRequiredReferences => base.HasRequiredReferences && rewardContainer is not null && rewardTemplate is { HasRequiredReferences: true };

    /// <summary>
    /// An offer of another type, or none, gives -1, which can't equal an accepted arena and so
    /// makes the reward check fail.
    /// </summary>
    int ArenaLevel => (Offer as ArenaUnlockSpecialOffer)?.ArenaLevel ?? -1;

    protected override void Awake() => purchaseButton?.OnClick.AddListener(ClickOnPurchase);

    /// <summary>
    /// Succeeds only when the player's level is 5 to 12 and equals the offer's arena: an offer for
    /// arena 6 fails once the player is at 7. An empty reward list is not cached, so the next call
    /// reads the balancing data again.
    /// </summary>
    bool TryGetCurrentArenaRewards(out int arena, out List<ProgressInfoSet> rewards)
    {
        rewards = [];
        // Without a save the arena becomes 0, which the range check below rejects.
        arena = _gameDataManager.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
        if (arena is < 5 or > 12 || arena != ArenaLevel || !_balancingDataHandler.Required.IsLoaded) return false;
        if (_cachedRewardArena == arena && _cachedRewards is not null)
        {
            rewards = _cachedRewards;
            return true;
        }
        List<ProgressInfoSet> read = _balancingDataHandler.Required.GetArenaUnlockPackRewards(arena);
        if (read.Count == 0) return false;
        (_cachedRewards, _cachedRewardArena, rewards) = (read, arena, read);
        return true;
    }

    public override void RefreshContent()
    {
        if (Purchases is not { } shop || string.IsNullOrEmpty(ProductId)) return;
        shop.SetPrice(ProductId, arenaPackCost, 1);
        if (goldAmountText is not null)
            goldAmountText.Text = (_balancingDataHandler.Required.IsLoaded ? _balancingDataHandler.Required.GetArenaUnlockPackData()?.Gold ?? 0 : 0).ToString("N0", LocaHelper.NumberCulture);
        // When the check fails, rows and title stay as they were, while price and gold have
        // already been updated.
        if (TryGetCurrentArenaRewards(out int arena, out List<ProgressInfoSet> rewards))
        {
            RefreshRewardPresentation(arena, rewards);
            // Must follow the row refresh, because the title is made from _displayedArena, which
            // that call sets.
            RefreshLocalization();
        }
        // An end tick of 0 or less leaves the timers untouched.
        if (IsInPipeline && GetOfferEndTick() is > 0 and var end) InitializeOfferTimers(end);
    }

    void RefreshRewardPresentation(int arena, List<ProgressInfoSet> rewards)
    {
        // Rows are rebuilt only for a new arena, so repeated refreshes keep the existing objects.
        if (arena == _displayedArena || rewardTemplate is null || rewardContainer is null) return;
        _displayedArena = arena;
        // The template is the source of the clones and must not show up as a reward itself, so it
        // is hidden and each clone is switched on below.
        rewardTemplate.SceneObject.SetActive(false);
        // Rows that are already destroyed are skipped, and the list is cleared afterwards so that
        // Rows holds none of the old ones.
        foreach (ArenaPackUnlockElement row in _rewardInstances) if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        _rewardInstances.Clear();
        foreach (ProgressInfoSet reward in rewards)
        {
            ArenaPackUnlockElement row = SceneObject.Instantiate(rewardTemplate.SceneObject, rewardContainer).GetComponent<ArenaPackUnlockElement>()!;
            row.SceneObject.SetActive(true);
            row.Init(reward);
            _rewardInstances.Add(row);
        }
    }

    public void RefreshLocalization()
    {
        if (_displayedArena > 0 && arenaPackTitle is not null)
            arenaPackTitle.Text = LocaHelper.GetPhrase("ArenaPackX", _displayedArena.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();
    }

    protected override void OnEnable() => LocaHelper.Store.CurrentLanguageChanged += RefreshLocalization;

    protected override void OnDisable() => LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalization;

    public void ClickOnPurchase()
    {
        // The rewards themselves are not needed here; the call only confirms that the offer still
        // matches the player's arena at the moment of the click.
        if (!IsOfferAvailable || !TryGetCurrentArenaRewards(out _, out _)) return;
        Buy(CustomPurchaseDone);
    }

    void CustomPurchaseDone(bool success) => PurchaseDoneWithFlight(success, gems: true);
}
