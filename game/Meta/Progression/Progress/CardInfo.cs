namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>One hero as the card collection analytics report it.</summary>
public class CardInfo
{
    public string name = "";
    public int level;
    public int nbr_games_available;
    public int nbr_games_used;
    public int nbr_win;
    public bool can_be_upgraded;
}
