namespace Bastionfray.Game.Core.Types;

/// <summary>Bands of places on the weekly leaderboard, in the order of the league reward rows.</summary>
public enum LigaCategory
{
    Top3 = 0,
    Top20 = 1,
    Top50 = 2,
    Rest = 3,
}
