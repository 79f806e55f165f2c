/*
 * Names store products by constant, so callers do not repeat the raw strings.
 */
namespace Bastionfray.Game;

/// <summary>Store product ids the progression refers to.</summary>
public static class ProductIds
{
    public const string StarterPack = "bastionfray.starter.offer";
    public const string ChampionPack = "bastionfray.champion.offer";
    public const string ElitePack = "bastionfray.elite.offer";
    /// <summary>
    /// Ids are compared as plain strings, so changing even one letter of an odd spelling names a
    /// different product.
    /// </summary>
    public const string MoonMaidenHero = "bastionfray.heromoommaiden.offer";
    public const string VampireHunterHero = "bastionfray.herovampirehunter.offer";
    public const string HeroBoost = "bastionfray.boosthero.offer";
    public const string ArenaUnlock = "bastionfray.arenaunlock.offer";
    public const string NoAdsTemporary = "bastionfray.ads.no_video.temporary";
}
