/*
 * Drives the offer pipeline from the frame loop: Update limits the rate, RefreshOfferPipeline
 * starts a due arena offer and then lets the pipeline match its badges to what is available. The
 * constructor builds the catalog of offers, and the pipeline is handed the current monetisation
 * state on each refresh. Disabling the controller removes the badges, and refreshes do nothing
 * until it is active again.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Meta.Shop.Offers;

/// <summary>Refreshes the offer pipeline every half second of real time while monetisation is on.</summary>
public sealed class SpecialOfferPopupController : Singleton<SpecialOfferPopupController>
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public const float RefreshInterval = 0.5f;

    /// <summary>
    /// The order is the priority: the pipeline queues newly available offers in this order for its
    /// limited badge slots.
    /// </summary>
    public static readonly IReadOnlyList<IAPOfferType> DefaultCandidates =
        [IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];

    float _nextRefreshTime;

    public SpecialOfferPipeline Pipeline { get; private set; }

    /// <summary>
    /// Services are passed as lambdas, so they are read when an offer asks for them and not during
    /// construction. The + 1 makes the arena range include its last arena: 2 to 5 would give 4
    /// offers.
    /// </summary>
    public SpecialOfferPopupController() => Pipeline = new(
        [Pack(IAPOfferType.StarterPack), Pack(IAPOfferType.ChampionPack), Pack(IAPOfferType.ElitePack),
         .. Enumerable.Range(ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA, ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA - ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA + 1)
             .Select(a => (ISpecialOffer)new ArenaUnlockSpecialOffer(a, () => _progressManager.Value, () => _gameDataManager.Value, () => _balancingDataHandler.Value)),
         new HeroBoostSpecialOffer(() => _progressManager.Value, () => _iapManager.Value, () => _balancingDataHandler.Value)],
        DefaultCandidates);

    PackSpecialOffer Pack(IAPOfferType offerType) =>
        new(offerType, () => _progressManager.Value, () => _iapManager.Value, () => _gameDataManager.Value);

    public bool CanShowOffers => _iapManager.Value is { MonitorizationFeaturesActiv: true };

    public void UsePipeline(SpecialOfferPipeline pipeline) => Pipeline = pipeline;

    public void RefreshOfferPipeline()
    {
        if (!IsActiveAndEnabled) return;
        // Runs before the refresh so that an arena offer started here can get its badge in the
        // same pass. Unfinished loading or a missing save skips only this step.
        if (CanShowOffers && _loadingManager.Value?.IsLoadingComplete == true && _progressManager.Value is { } progress && _gameDataManager.Value?.ProgressSave?.PlayerInfo is { } player)
            progress.TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);
        Pipeline.Refresh(CanShowOffers);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRefreshTime) return;
        _nextRefreshTime = Time.UnscaledTime + RefreshInterval;
        RefreshOfferPipeline();
    }

    protected override void OnDisable() => Pipeline.Clear();
}
