using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Shop.Offers;

/// <summary>
/// The one-time bundle packs: the starter pack after 14 played matches, the champion pack at 1000 trophies, the elite pack at 1400.
/// The managers are read live through the functions its owner gives it.
/// </summary>
public sealed class PackSpecialOffer(IAPOfferType offerType, Func<ProgressManager?> liveProgress, Func<IAPManager?> livePurchases,
    Func<GameDataManager?> liveSaves) : ISpecialOffer
{
    public IAPOfferType OfferType => offerType;
    public long OfferRevision => 0;
    public string ProductId => ProductIds.ProductOf(offerType) ?? "";

    int RequiredTrophy => offerType == IAPOfferType.ElitePack ? 1400 : 1000;

    public bool HasBeenRolled => liveProgress() is { } p &&
        (offerType == IAPOfferType.StarterPack ? p.TryGetStarterPackTimeTick(out _) : p.TryGetCustomPackTimeTick(ProductId, out _));

    public bool IsOfferAvailable
    {
        get
        {
            if (offerType == IAPOfferType.StarterPack) return livePurchases()?.IsStarterPackAvailable == true;
            if (liveProgress() is not { } progress) return false;
            if (offerType == IAPOfferType.ElitePack && progress.HasUnlockedOfferHero(IAPOfferType.ElitePack)) return false;
            if (progress.TryGetCustomPackTimeTick(ProductId, out long end)) return ProgressManager.NowTicks(progress.Clock) < end;
            return liveSaves()?.ProgressSave?.PlayerInfo is { } player && player.VictoryPoints >= RequiredTrophy;
        }
    }

    public long GetOfferEndTick() => liveProgress() is not { } p ? 0
        : offerType == IAPOfferType.StarterPack ? p.GetStarterPackTimeTick() : p.GetCustomPackTimeTick(ProductId);
}

/// <summary>The arena unlock pack of the player's arena, for 24 hours after reaching it. The managers are read live through the functions its owner gives it.</summary>
public sealed class ArenaUnlockSpecialOffer(int arenaLevel, Func<ProgressManager?> liveProgress, Func<GameDataManager?> liveSaves,
    Func<BalancingDataHandler?> liveBalancing) : ISpecialOffer
{
    public int ArenaLevel => arenaLevel;
    public IAPOfferType OfferType => IAPOfferType.UnlockArena;
    public string ProductId => ProductIds.IAP_ARENA_UNLOCK_PACK;
    public long OfferRevision => liveProgress()?.TryGetArenaUnlockPackOffer(out _, out long end) == true ? end : 0;

    int PlayerArena => liveSaves()?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;

    public bool HasBeenRolled => liveProgress()?.TryGetArenaUnlockPackOffer(out int arena, out _) == true && arena == PlayerArena && arena == arenaLevel;

    public bool IsOfferAvailable =>
        PlayerArena == arenaLevel && liveBalancing() is { IsLoaded: true } b && b.GetArenaUnlockPackRewards(arenaLevel).Count > 0
        && liveProgress()?.TryGetArenaUnlockPackOffer(out int arena, out long end) == true && arena == arenaLevel && ProgressManager.NowTicks(liveSaves()?.unbiasedTime) < end;

    public long GetOfferEndTick() => liveProgress()?.TryGetArenaUnlockPackOffer(out int arena, out long end) == true && arena == arenaLevel ? end : 0;
}

/// <summary>A bundle of cards for a newly unlocked hero, for 24 hours. The managers are read live through the functions its owner gives it.</summary>
public sealed class HeroBoostSpecialOffer(Func<ProgressManager?> liveProgress, Func<IAPManager?> livePurchases, Func<BalancingDataHandler?> liveBalancing)
    : ISpecialOffer
{
    public IAPOfferType OfferType => IAPOfferType.HeroBoost;
    public string ProductId => ProductIds.IAP_BOOST_HERO_PACK;
    public long OfferRevision => liveProgress()?.HeroBoostOfferRevision ?? 0;
    public bool HasBeenRolled => OfferRevision > 0;

    public bool IsOfferAvailable => livePurchases() is not null && liveProgress()?.TryGetHeroBoostOffer(out _) == true
        && liveBalancing() is { IsLoaded: true } b && b.GetBoostPackData() is { HeroCards: > 0 };

    public long GetOfferEndTick() => liveProgress()?.TryGetHeroBoostOffer(out HeroBoostOfferSave? offer) == true ? offer!.EndTick : 0;
}
