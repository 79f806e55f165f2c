namespace Bastionfray.Game.Core.Types;

/// <summary>Menu features that the arena reward tracks unlock.</summary>
public enum FeatureUnlock
{
    DailyChest = 0,
    CenterPerk = 1,
    PvpRanking = 2,
    CastleEditing = 3,
    HeroEditing = 4,
    CastleRefund = 5,
    Spells = 6,
}
