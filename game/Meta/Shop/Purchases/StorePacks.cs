/*
 * Turns a store product id into a pack number and, from that number, into a price or an amount.
 * Numbers start at 1 and 0 means "not such a pack", whereas the methods that build a product id
 * take an index from 0. Amounts and prices come from the balancing tables once these are loaded,
 * otherwise from values known here or in the product list. Wild-card amounts are scaled by the
 * player's arena last.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Progress;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>The gem and wild-card packs the store sells: their sizes, product ids, reference prices and
/// amounts, from the balancing tables where they are loaded and from the built-in table otherwise.</summary>
public static class StorePacks
{
    /// <summary>
    /// The order is the numbering: a size's position plus one is its pack number, and the built-in
    /// amounts are read by the same position. "small" is number 2 and falls back to 500 gems, so a
    /// size added or moved here needs the same change there.
    /// </summary>
    static readonly string[] s_gemSizes = ["tiny", "small", "medium", "large", "huge", "mega"];
    static readonly string[] s_cardSizes = ["tiny", "small", "medium", "large", "huge"];
    static readonly int[] s_builtInGems = [80, 500, 1200, 2500, 6500, 14000];
    static readonly int[] s_builtInCards = [100, 600, 1500, 3200, 8500];
    const int BuiltInFallbackAmount = 100;

    public static int GetGemPackDataId(string? productId) => PackId(productId, ProductIds.IAP_GEM_PACK_PREFIX, s_gemSizes);

    public static int GetWildCardPackDataId(string? productId) => PackId(productId, ProductIds.IAP_CARD_PACK_PREFIX, s_cardSizes);

    /// <summary>
    /// Matches case-sensitively on the prefix and then on the whole remainder: the prefix followed
    /// by "medium" gives 3, while null, another prefix or an unknown size gives 0.
    /// </summary>
    static int PackId(string? productId, string prefix, string[] sizes)
    {
        if (productId is null || !productId.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        int index = Array.IndexOf(sizes, productId[prefix.Length..]);
        return index < 0 ? 0 : index + 1;
    }

    public static string GetGemPackProductId(int index) => index >= 0 && index < s_gemSizes.Length ? ProductIds.IAP_GEM_PACK_PREFIX + s_gemSizes[index] : "";

    public static string GetCardPackProductId(int index) => index >= 0 && index < s_cardSizes.Length ? ProductIds.IAP_CARD_PACK_PREFIX + s_cardSizes[index] : "";

    internal static BalancingDataHandler? Loaded(BalancingDataHandler? balancing) => balancing is { IsLoaded: true } ? balancing : null;

    public static float GetUSDValueByIAP(BalancingDataHandler? balancing, string? productId)
    {
        if (ProductIds.Find(productId) is not { } product) return 0f;
        // A gem pack without loaded tables ends as null here without trying the card branch; null
        // then means the product's own price.
        StorePackInfoData? pack = GetGemPackDataId(productId) is > 0 and var gem ? Loaded(balancing)?.GetGemPackData(gem)
            : GetWildCardPackDataId(productId) is > 0 and var card ? Loaded(balancing)?.GetWildCardPackData(card) : null;
        return pack?.Price ?? product.UsdPrice;
    }

    public static int GetIAPGemSize(BalancingDataHandler? balancing, string? productId)
    {
        int id = GetGemPackDataId(productId);
        if (id > 0 && Loaded(balancing)?.GetGemPackData(id) is { } pack) return pack.Value;
        // An id that is no gem pack yields 100, not 0, so the result does not tell whether the
        // product was recognised.
        return id > 0 ? s_builtInGems[id - 1] : BuiltInFallbackAmount;
    }

    public static int GetIAPCardSize(BalancingDataHandler? balancing, PlayerInfo? player, string? productId)
    {
        int id = GetWildCardPackDataId(productId);
        int amount = id > 0 && Loaded(balancing)?.GetWildCardPackData(id) is { } pack ? pack.Value : id > 0 ? s_builtInCards[id - 1] : BuiltInFallbackAmount;
        return ApplyWildCardArenaMultiplier(balancing, player, amount);
    }

    /// <summary>The amount times the player's arena's wild-card multiplier (1 where the arena has none), halves to even.</summary>
    public static int ApplyWildCardArenaMultiplier(BalancingDataHandler? balancing, PlayerInfo? player, int baseAmount)
    {
        if (Loaded(balancing) is not { } loaded || player is null) return baseAmount;
        float multiplier = loaded.GetWildCardMultiplierByArena(player.PlayerLevel);
        // Halves go to the even neighbour: 5 at 0.5 is 2.5 and gives 2, 7 at 0.5 is 3.5 and gives
        // 4.
        return (int)MathF.Round(baseAmount * multiplier, MidpointRounding.ToEven);
    }
}
