/*
 * Answers what each shop product is, what it costs or contains, and whether it may be shown or
 * bought now. The static lookups go to ProductIds for ids and names and to StorePacks or an
 * offer's balancing row for prices and amounts, and PurchseReward takes its amounts from them when
 * it books a delivery. The instance members add live state: the store's product data, whether
 * products were fetched, tutorial progress and the player's saved offers. They read their services
 * on each call, and a missing service gives the closed answer, false or null.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Meta.Shop.Purchases;

// The catalogue: numeric ids, names, reference prices, pack amounts (of the store's packs) and offer package amounts.
public sealed partial class IAPManager
{
    [Needs] readonly ServiceRef<ITutorialProgress> _tutorialProgress = default;

    /// <summary>
    /// The store callbacks use this to turn away ids the catalogue does not hold; a null or empty
    /// id counts as unknown.
    /// </summary>
    public static bool IsKnownProduct(string? productId) => !string.IsNullOrEmpty(productId) && ProductIds.Find(productId) is not null;
    /// <summary>
    /// An unknown product gives 0. The number is also the key under which purchases are counted,
    /// through AddIAPID and GetIAPAmountID.
    /// </summary>
    public static int GetIAPIDbyProduct(string? productId) => ProductIds.Find(productId)?.NumericId ?? 0;
    public static string GetIAPNamebyProduct(string? productId) => ProductIds.Find(productId)?.Name ?? "";
    public static int GetGemPackDataId(string? productId) => StorePacks.GetGemPackDataId(productId);
    public static int GetWildCardPackDataId(string? productId) => StorePacks.GetWildCardPackDataId(productId);
    public static string GetGemPackProductId(int index) => StorePacks.GetGemPackProductId(index);
    public static string GetCardPackProductId(int index) => StorePacks.GetCardPackProductId(index);
    public static float GetUSDValueByIAP(BalancingDataHandler? balancing, string? productId) => StorePacks.GetUSDValueByIAP(balancing, productId);
    public static int GetIAPGemSize(BalancingDataHandler? balancing, string? productId) => StorePacks.GetIAPGemSize(balancing, productId);
    public static int GetIAPCardSize(BalancingDataHandler? balancing, PlayerInfo? player, string? productId) => StorePacks.GetIAPCardSize(balancing, player, productId);

    /// <summary>The amount times the player's arena's wild-card multiplier (1 where the arena has none), halves to even.</summary>
    public static int ApplyWildCardArenaMultiplier(BalancingDataHandler? balancing, PlayerInfo? player, int baseAmount) =>
        StorePacks.ApplyWildCardArenaMultiplier(balancing, player, baseAmount);

    /// <summary>The balancing package of an offer type. A missing one is logged: nothing of it may be sold or granted.</summary>
    public static bool TryGetOfferPackage(BalancingDataHandler? balancing, IAPOfferType offerType, out IAPOfferPackageInfoData package)
    {
        package = null!;
        // A null from Loaded and an absent row both end in the false path, where package stays
        // null despite its non-nullable type, so callers must test the result before using it.
        if (StorePacks.Loaded(balancing) is { } loaded && loaded.TryGetIAPOfferPackageData((int)offerType, out IAPOfferPackageInfoData? row) && row is not null)
        {
            package = row;
            return true;
        }
        Log.Error($"The offer package {offerType} is missing from the balancing data; it cannot be sold or granted.");
        return false;
    }

    /// <summary>
    /// These four overloads take an offer type and keep two cases apart: null means the package
    /// could not be found, while 0 means it was found and holds none of that item.
    /// </summary>
    public static int? GetIAPGemSize(BalancingDataHandler? balancing, IAPOfferType type) => TryGetOfferPackage(balancing, type, out var p) ? p.Gems : null;
    public static int? GetIAPCardSize(BalancingDataHandler? balancing, IAPOfferType type) => TryGetOfferPackage(balancing, type, out var p) ? p.WildCards : null;
    public static int? GetIAPCoinSize(BalancingDataHandler? balancing, IAPOfferType type) => TryGetOfferPackage(balancing, type, out var p) ? p.Coins : null;
    public static int? GetIAPBrickSize(BalancingDataHandler? balancing, IAPOfferType type) => TryGetOfferPackage(balancing, type, out var p) ? p.Bricks : null;

    /// <summary>The price in cents, halves away from zero (9.99 gives 999).</summary>
    public static int GetUsdPriceInCents(float usdPrice) =>
        (int)decimal.Round(decimal.Parse(usdPrice.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) * 100m, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Both out values are filled before the first check, so on false they still hold the catalogue
    /// name and the reference price.
    /// </summary>
    public bool TryGetOfferAnalyticsProductInfo(string? productId, out string productName, out float usdPrice)
    {
        productName = GetIAPNamebyProduct(productId);
        usdPrice = GetUSDValueByIAP(_balancingDataHandler.Value, productId);
        if (string.IsNullOrEmpty(productId) || GetDevozoProduct(productId) is not { IsAvailable: true } product) return false;
        // The store's own price wins when it is positive; at 0 the reference price from the
        // balancing stays.
        if (product.UsdPrice > 0) usdPrice = product.UsdPrice;
        return !string.IsNullOrWhiteSpace(productName) && usdPrice > 0;
    }

    public ProductReceivedInfo? GetDevozoProduct(string? productId) => string.IsNullOrEmpty(productId) ? null : Store?.GetProduct(productId);

    public bool ProductIsAvailable(string? productId) => GetDevozoProduct(productId) is { IsAvailable: true };

    /// <summary>
    /// Stricter than ProductIsAvailable: until the product fetch has finished, nothing can be
    /// bought, even if the store already lists it.
    /// </summary>
    public bool CanPurchase(string? productId) => _productsFetched && ProductIsAvailable(productId);

    // ---- monetisation switches ------------------------------------------------------------------

    public const int UPGRADE_CASTLE_TUTORIAL = 4;

    /// <summary>
    /// Comparing with true makes a missing tutorial service count as not completed, so the features
    /// stay off.
    /// </summary>
    public bool MonitorizationFeaturesActiv => _tutorialProgress.Value?.CheckCompleteTutorial(UPGRADE_CASTLE_TUTORIAL) == true;

    public bool ForgePassIsActiv => MonitorizationFeaturesActiv;

    /// <summary>
    /// The starter pack passes through two stages: before its timer exists, progress decides; once
    /// the timer exists, only the end time does. PackSpecialOffer relies on this for its starter
    /// pack case.
    /// </summary>
    public bool IsStarterPackAvailable
    {
        get
        {
            if (_progressManager.Value is not { } progress || progress.HasUnlockedOfferHero(IAPOfferType.StarterPack)) return false;
            // PurchseReward raises this count through AddIAPID, so one booked purchase closes the
            // offer even while its timer still runs.
            if (progress.GetIAPAmountID(GetIAPIDbyProduct(ProductIds.IAP_STARTER_PACK)) > 0) return false;
            // With no timer yet, the castle tutorial must be complete and the match count above
            // 14: 14 played matches give false, 15 give true.
            if (!progress.TryGetStarterPackTimeTick(out long end)) return MonitorizationFeaturesActiv && progress.progressSave.PlayedMatches > 14;
            // The end is exclusive: at the end tick itself the offer is already closed.
            return ProgressManager.NowTicks(progress.Clock) < end;
        }
    }

    /// <summary>
    /// A static method cannot implement an interface member, so this explicit one forwards to it.
    /// </summary>
    int IShopState.GetIAPIDbyProduct(string productId) => GetIAPIDbyProduct(productId);

    string IShopState.TriggerPlacement => m_triggerBy;
}
