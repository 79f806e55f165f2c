using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Castles;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>A preset opponent castle: its column heights and special pieces are used, its levels rolled anew.</summary>
public class EnemyData
{
    public CastleData CastleData = new();

    public CastleData CloneCastleData() => new(CastleData);
}

/// <summary>The preset opponent castles of one arena.</summary>
public class EnemeyCastleAreaSet
{
    public EnemyData?[] enemyDatas = [];
}

/// <summary>The side containers of a match: a side's hero units in hero index order.</summary>
public class CastleContainer
{
    public List<HeroContainer> HeroContainers = new();
}
