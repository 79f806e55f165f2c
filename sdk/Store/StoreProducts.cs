/*
 * Defines the product record and the default list that LocalStoreOptions uses when no other is
 * given. LocalStore indexes the list by id, and the type number decides whether a finished
 * purchase can be restored.
 */
namespace Bastionfray.Sdk.Store;

/// <summary>One product as configured in the store.</summary>
public sealed record StoreProduct(string Id, string Name, int Type, float UsdPrice);

/// <summary>The products the local store sells, with their reference prices in US dollars.</summary>
public static class StoreProducts
{
    public const int Consumable = 0;
    /// <summary>
    /// RestorePurchases delivers finished purchases of any type other than Consumable; in the
    /// default list that is only the battle pass.
    /// </summary>
    public const int NonConsumable = 1;

    /// <summary>
    /// Each id must appear once. Ids are also written to the journal, so removing or renaming one
    /// makes the store refuse existing entries for it at the next start. Prices are floats that the
    /// store converts through decimal, so 4.99f is shown as "$4.99".
    /// </summary>
    public static readonly IReadOnlyList<StoreProduct> Default =
    [
        new("bastionfray.gems.tiny", "Tiny Gem Package", Consumable, 0.99f),
        new("bastionfray.gems.small", "Small Gem Pack", Consumable, 4.99f),
        new("bastionfray.gems.medium", "Medium Gem Package", Consumable, 9.99f),
        new("bastionfray.gems.large", "Large Gem Package", Consumable, 19.99f),
        new("bastionfray.gems.huge", "Huge Gem Package", Consumable, 49.99f),
        new("bastionfray.gems.mega", "Mega Gem Package", Consumable, 99.99f),
        new("bastionfray.starter.offer", "Starter Offer", Consumable, 1.99f),
        new("bastionfray.champion.offer", "Champion Pack", Consumable, 4.99f),
        new("bastionfray.elite.offer", "Elite Pack", Consumable, 7.99f),
        new("bastionfray.arenaunlock.offer", "Arena Unlock Offer", Consumable, 9.99f),
        new("bastionfray.boosthero.offer", "Boost Hero Pack", Consumable, 3.99f),
        new("bastionfray.heromoommaiden.offer", "Moon Maiden Unit Pack", Consumable, 9.99f),
        new("bastionfray.herovampirehunter.offer", "Vampire Hunter Unit Pack", Consumable, 9.99f),
        new("bastionfray.pass.battle", "Battle Pass", NonConsumable, 9.99f),
        new("bastionfray.pass.season", "Season Pass", Consumable, 14.99f),
        new("bastionfray.pass.forge", "Forge Pass", Consumable, 14.99f),
        new("bastionfray.pass.forge.14days", "Forge Pass - Biweekly", Consumable, 14.99f),
        new("bastionfray.ads.no_video.temporary", "No RV - Weekly", Consumable, 9.99f),
        new("bastionfray.wildcards.tiny", "Tiny Wildcard Package", Consumable, 0.99f),
        new("bastionfray.wildcards.small", "Small Wildcard Package", Consumable, 4.99f),
        new("bastionfray.wildcards.medium", "Medium Wildcard Package", Consumable, 9.99f),
        new("bastionfray.wildcards.large", "Large Wildcard Package", Consumable, 19.99f),
        new("bastionfray.wildcards.huge", "Huge Wildcard Package", Consumable, 49.99f),
    ];
}
