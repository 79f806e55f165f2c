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
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;
    [Needs] readonly ServiceRef<IAPManager> m_IAPManager = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<LoadingManager> m_LoadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;

    public const float RefreshInterval = 0.5f;

    public static readonly IReadOnlyList<IAPOfferType> DefaultCandidates =
        [IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];

    float nextRefreshTime;

    public SpecialOfferPipeline Pipeline { get; private set; }

    public SpecialOfferPopupController() => Pipeline = new(
        [Pack(IAPOfferType.StarterPack), Pack(IAPOfferType.ChampionPack), Pack(IAPOfferType.ElitePack),
         .. Enumerable.Range(ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA, ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA - ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA + 1)
             .Select(a => (ISpecialOffer)new ArenaUnlockSpecialOffer(a, () => m_ProgressManager.Value, () => m_GameDataManager.Value, () => m_BalancingDataHandler.Value)),
         new HeroBoostSpecialOffer(() => m_ProgressManager.Value, () => m_IAPManager.Value, () => m_BalancingDataHandler.Value)],
        DefaultCandidates);

    PackSpecialOffer Pack(IAPOfferType offerType) =>
        new(offerType, () => m_ProgressManager.Value, () => m_IAPManager.Value, () => m_GameDataManager.Value);

    public bool CanShowOffers => m_IAPManager.Value is { MonitorizationFeaturesActiv: true };

    public void UsePipeline(SpecialOfferPipeline pipeline) => Pipeline = pipeline;

    public void RefreshOfferPipeline()
    {
        if (!IsActiveAndEnabled) return;
        if (CanShowOffers && m_LoadingManager.Value?.IsLoadingComplete == true && m_ProgressManager.Value is { } progress && m_GameDataManager.Value?.ProgressSave?.PlayerInfo is { } player)
            progress.TryStartArenaUnlockPackOffer(player.PlayerLevel, out _);
        Pipeline.Refresh(CanShowOffers);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < nextRefreshTime) return;
        nextRefreshTime = Time.UnscaledTime + RefreshInterval;
        RefreshOfferPipeline();
    }

    protected override void OnDisable() => Pipeline.Clear();
}
