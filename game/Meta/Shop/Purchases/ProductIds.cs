/*
 * Defines the store ids and the catalogue built from them, and maps products to offer types. Find
 * looks an id up in a dictionary made once from All, so an entry added to the list is found
 * without further change. OfferTypeOf and ProductOf mirror each other for the seven offers, and a
 * new offer has to be entered in both. SellsPackage covers five of the seven: the arena unlock and
 * the hero boost are left out, and the purchase code prepares those through the progression
 * instead.
 */
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>One product of the catalogue: its id, its number in the purchase history, its analytics name and reference price.</summary>
public sealed record CatalogueProduct(string Id, int NumericId, string Name, float UsdPrice);

/// <summary>The 23 products the game sells, in catalogue order.</summary>
public static class ProductIds
{
    /// <summary>
    /// The six gem pack ids begin with this text and the five wildcard pack ids with the next one,
    /// so a new pack has to keep its group's beginning to be recognised by it.
    /// </summary>
    public const string IAP_GEM_PACK_PREFIX = "bastionfray.gems.";
    public const string IAP_CARD_PACK_PREFIX = "bastionfray.wildcards.";

    public const string IAP_GEM_PACK_1 = "bastionfray.gems.tiny";
    public const string IAP_GEM_PACK_2 = "bastionfray.gems.small";
    public const string IAP_GEM_PACK_3 = "bastionfray.gems.medium";
    public const string IAP_GEM_PACK_4 = "bastionfray.gems.large";
    public const string IAP_GEM_PACK_5 = "bastionfray.gems.huge";
    public const string IAP_GEM_PACK_6 = "bastionfray.gems.mega";
    public const string IAP_STARTER_PACK = "bastionfray.starter.offer";
    public const string IAP_CHAMPION_PACK = "bastionfray.champion.offer";
    public const string IAP_ELITE_PACK = "bastionfray.elite.offer";
    public const string IAP_ARENA_UNLOCK_PACK = "bastionfray.arenaunlock.offer";
    public const string IAP_BOOST_HERO_PACK = "bastionfray.boosthero.offer";
    public const string IAP_MAIDEN_HERO_PACK = "bastionfray.heromoommaiden.offer";
    public const string IAP_VAMPIRE_HERO_PACK = "bastionfray.herovampirehunter.offer";
    public const string IAP_BATTLE_PASS = "bastionfray.pass.battle";
    public const string IAP_SEASON_PASS = "bastionfray.pass.season";
    public const string IAP_FORGE_PASS = "bastionfray.pass.forge";
    /// <summary>
    /// This id begins with the complete id of IAP_FORGE_PASS. The two can be told apart only by
    /// comparing whole ids; a prefix test for the shorter one would match both.
    /// </summary>
    public const string IAP_FORGE_PASS_BIWEEKLY = "bastionfray.pass.forge.14days";
    public const string IAP_NO_ADS_WEEKLY = "bastionfray.ads.no_video.temporary";
    public const string IAP_CARDS_PACK_1 = "bastionfray.wildcards.tiny";
    public const string IAP_CARDS_PACK_2 = "bastionfray.wildcards.small";
    public const string IAP_CARDS_PACK_3 = "bastionfray.wildcards.medium";
    public const string IAP_CARDS_PACK_4 = "bastionfray.wildcards.large";
    public const string IAP_CARDS_PACK_5 = "bastionfray.wildcards.huge";

    // The names the progression uses.
    public const string StarterPack = IAP_STARTER_PACK;
    /// <summary>
    /// These are second names for the same strings, so either name compares equal to the other. A
    /// switch cannot list both as cases, since the compiler rejects the duplicate.
    /// </summary>
    public const string ChampionPack = IAP_CHAMPION_PACK;
    public const string ElitePack = IAP_ELITE_PACK;
    public const string MoonMaidenHero = IAP_MAIDEN_HERO_PACK;
    public const string VampireHunterHero = IAP_VAMPIRE_HERO_PACK;
    public const string HeroBoost = IAP_BOOST_HERO_PACK;
    public const string ArenaUnlock = IAP_ARENA_UNLOCK_PACK;
    public const string NoAdsTemporary = IAP_NO_ADS_WEEKLY;

    /// <summary>
    /// The position in the list is not the product's number: the battle pass has number 15 but
    /// follows number 20, and the wildcard packs, 7 to 11, come last. The numbers 1 to 23 are each
    /// used once, so a new product needs one outside that range.
    /// </summary>
    public static readonly IReadOnlyList<CatalogueProduct> All =
    [
        new(IAP_GEM_PACK_1, 1, "Tiny Gem Package", 0.99f),
        new(IAP_GEM_PACK_2, 2, "Small Gem Pack", 4.99f),
        new(IAP_GEM_PACK_3, 3, "Medium Gem Package", 9.99f),
        new(IAP_GEM_PACK_4, 4, "Large Gem Package", 19.99f),
        new(IAP_GEM_PACK_5, 5, "Huge Gem Package", 49.99f),
        new(IAP_GEM_PACK_6, 6, "Mega Gem Package", 99.99f),
        new(IAP_STARTER_PACK, 12, "Starter Offer", 1.99f),
        new(IAP_CHAMPION_PACK, 13, "Champion Pack", 4.99f),
        new(IAP_ELITE_PACK, 14, "Elite Pack", 7.99f),
        new(IAP_ARENA_UNLOCK_PACK, 17, "Arena Unlock Offer", 9.99f),
        new(IAP_BOOST_HERO_PACK, 18, "Boost Hero Pack", 3.99f),
        new(IAP_MAIDEN_HERO_PACK, 19, "Moon Maiden Unit Pack", 9.99f),
        new(IAP_VAMPIRE_HERO_PACK, 20, "Vampire Hunter Unit Pack", 9.99f),
        new(IAP_BATTLE_PASS, 15, "Battle Pass", 9.99f),
        new(IAP_SEASON_PASS, 23, "Season Pass", 14.99f),
        new(IAP_FORGE_PASS, 21, "Forge Pass", 14.99f),
        new(IAP_FORGE_PASS_BIWEEKLY, 22, "Forge Pass - Biweekly", 14.99f),
        new(IAP_NO_ADS_WEEKLY, 16, "No RV - Weekly", 9.99f),
        new(IAP_CARDS_PACK_1, 7, "Tiny Wildcard Package", 0.99f),
        new(IAP_CARDS_PACK_2, 8, "Small Wildcard Package", 4.99f),
        new(IAP_CARDS_PACK_3, 9, "Medium Wildcard Package", 9.99f),
        new(IAP_CARDS_PACK_4, 10, "Large Wildcard Package", 19.99f),
        new(IAP_CARDS_PACK_5, 11, "Huge Wildcard Package", 49.99f),
    ];

    /// <summary>
    /// Has to stay below All, because static fields are initialised in the order they are written;
    /// above it, All would still be null and the type would fail to initialise. Two entries with
    /// the same id would fail in the same way, as ToDictionary throws on a duplicate key. Ids are
    /// matched by exact case.
    /// </summary>
    static readonly Dictionary<string, CatalogueProduct> s_byId = All.ToDictionary(p => p.Id, StringComparer.Ordinal);

    /// <summary>
    /// Null is tested first because a dictionary lookup throws on a null key. An unknown id gives
    /// null as well, so callers see one result for both.
    /// </summary>
    public static CatalogueProduct? Find(string? productId) =>
        productId is not null && s_byId.TryGetValue(productId, out CatalogueProduct? p) ? p : null;

    /// <summary>The offer package a product sells, <see cref="IAPOfferType.None"/> for the rest.</summary>
    public static IAPOfferType OfferTypeOf(string? productId) => productId switch
    {
        IAP_STARTER_PACK => IAPOfferType.StarterPack,
        IAP_CHAMPION_PACK => IAPOfferType.ChampionPack,
        IAP_ELITE_PACK => IAPOfferType.ElitePack,
        IAP_ARENA_UNLOCK_PACK => IAPOfferType.UnlockArena,
        IAP_BOOST_HERO_PACK => IAPOfferType.HeroBoost,
        IAP_MAIDEN_HERO_PACK => IAPOfferType.MoonMaidenPack,
        IAP_VAMPIRE_HERO_PACK => IAPOfferType.VampireHuntPack,
        _ => IAPOfferType.None,
    };

    /// <summary>The product of an offer type, or null.</summary>
    public static string? ProductOf(IAPOfferType offerType) => offerType switch
    {
        IAPOfferType.StarterPack => IAP_STARTER_PACK,
        IAPOfferType.ChampionPack => IAP_CHAMPION_PACK,
        IAPOfferType.ElitePack => IAP_ELITE_PACK,
        IAPOfferType.UnlockArena => IAP_ARENA_UNLOCK_PACK,
        IAPOfferType.HeroBoost => IAP_BOOST_HERO_PACK,
        IAPOfferType.MoonMaidenPack => IAP_MAIDEN_HERO_PACK,
        IAPOfferType.VampireHuntPack => IAP_VAMPIRE_HERO_PACK,
        _ => null,
    };

    /// <summary>Offer packages whose contents are read from their balancing package.</summary>
    public static bool SellsPackage(IAPOfferType offerType) =>
        offerType is IAPOfferType.StarterPack or IAPOfferType.ChampionPack or IAPOfferType.ElitePack or IAPOfferType.MoonMaidenPack or IAPOfferType.VampireHuntPack;
}
