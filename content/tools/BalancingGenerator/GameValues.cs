namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>Numbers of the game's own enumerations used in the tables.</summary>
static class GameValues
{
    public const int Arenas = 15;
    public const int TrackArenas = 14;

    // Chest types.
    public const int Bronze = 1, Silver = 2, Gold = 3, Premium1 = 4, Premium2 = 5, Premium3 = 6, Saphire = 7, Malachit = 8, Crystal = 9;

    // Reward kinds on tracks and login days.
    public const int HeroCard = 1, Ressource = 2, UnlockHero = 3, Chest = 4, FeatureUnlock = 5, UnlockSpell = 6, UnlockBuilder = 7;

    // Currencies.
    public const int Coins = 0, BuildMaterials = 1, Gems = 2, WildCards = 3;

    // Menu features.
    public const int DailyChest = 0, CenterPerk = 1, PvpRanking = 2, CastleEditing = 3, HeroEditing = 4, CastleRefund = 5, Spells = 6;

    // Offer packages.
    public const int StarterPack = 1, ChampionPack = 2, ElitePack = 3, Vip1 = 4, Vip2 = 5, UnlockArena = 6, HeroBoost = 7, HeroPack = -1;

    // Forge pass reward kinds.
    public const int ForgeGold = 1, ForgeWood = 2, ForgeGems = 3, ForgeChest = 4, ForgeSpecial = 5;
}
