/*
 * Numbers the offers from 1 and leaves 0, the default value, to None.
 */
namespace Bastionfray.Game.Core.Types;

public enum IAPOfferType
{
    None = 0,
    StarterPack = 1,
    ChampionPack = 2,
    ElitePack = 3,
    Vip1 = 4,
    Vip2 = 5,
    UnlockArena = 6,
    HeroBoost = 7,
    MoonMaidenPack = 8,
    VampireHuntPack = 9,
}
