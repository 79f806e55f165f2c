/*
 * Names the places where a stock of items changes, as strings for transaction reports. The values,
 * not the field names, are what a report would carry, and the two can differ: BattlePassFree holds
 * "season_pass_free" and ProgressionStepReached holds "trophy_road_free".
 */
namespace Bastionfray.Game.Meta.Analytics;

/// <summary>The placements of item transactions: where in the game a stock changed.</summary>
public static class TransactionKeyTable
{
    /// <summary>
    /// CastleConstructionService.TransactionPlacement repeats this text as its own constant, so
    /// changing one leaves the other as it was.
    /// </summary>
    public static readonly string Construction = "construction";
    /// <summary>
    /// Same text as CastleTimerSkips.TransactionPlacement, which is declared separately; keep the
    /// two equal if gem skips are to stay under one placement.
    /// </summary>
    public static readonly string SkipBuilding = "skip_building";
    public static readonly string UpgradeHero = "upgrade_hero";
    public static readonly string UpgradeSpell = "upgrade_spell";
    public static readonly string ShopRVFreeRessGems = "shop_gems_rv";
    public static readonly string ShopRVFreeRessCards = "shop_cards_rv";
    public static readonly string ShopRVFreeRessCoins = "shop_coins_rv";
    public static readonly string ShopRVFreeRessBrick = "shop_bricks_rv";
    public static readonly string ShopGemOffer = "shop_gem";
    public static readonly string IAP = "_iap";
    public static readonly string StartGame = "start_game_free";
    public static readonly string Tutorial = "tutorial_free";
    public static readonly string BattlePassFree = "season_pass_free";
    public static readonly string BattlePassIAP = "season_pass_iap";
    public static readonly string ForgePassFree = "forge_pass_free";
    public static readonly string ForgePassIAP = "forge_pass_iap";
    public static readonly string DailyLogin = "daily_login_free";
    public static readonly string WinGameFree = "win_game_free";
    public static readonly string WinGameRV = "win_game_rv";
    public static readonly string LooseGameFree = "lose_game_free";
    public static readonly string LooseGameRV = "lose_game_rv";
    public static readonly string ProgressionStepReached = "trophy_road_free";
    public static readonly string ChestReward = "chest_reward_";
    public static readonly string DevozoDebug = "devozo_debug";
    public static readonly string Debug = "debug";
}
