using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Progress;

namespace Bastionfray.Game.Core.League;

/// <summary>One row of the league screen.</summary>
public class RankingUIElement
{
    public bool IsPlayer;
    /// <summary>1-based place.</summary>
    public int Rank;
    public int Victories;
    public Sprite? PlayerIcon;
    public string PlayerName = "";
}

/// <summary>The next match opponent: its profile and the seed its castle is generated from.</summary>
public class RankingCastleElement
{
    public PlayerInfo PlayerInfo = new();
    public int Seed;
}
