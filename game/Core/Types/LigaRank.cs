namespace Bastionfray.Game.Core.Types;

/// <summary>Leagues by trophy count.</summary>
public enum LigaRank
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Diamond = 3,
    Master = 4,
    GrandMaster = 5,
}
