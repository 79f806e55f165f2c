using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

namespace Bastionfray.Game.Battle.Match.Castle;

// What some heroes' shots find on the castle they attack: the overhead aim, the cultist's spawn
// points and the dragon's two flight routes.
public sealed partial class CastleContainerObject
{
    public TopDownAimController? topDownAimController;
    public DragonFollowSpline? dragonFollowSplineLeft;
    public DragonFollowSpline? dragonFollowSplineRight;

    /// <summary>Spawn point <paramref name="index"/> of the first cultist spawns under the castle, or none.</summary>
    public Transform? GetCultistSpawn(int index) => GetComponentInChildren<CultistSpawns>(true)?.GetSpawnPosition(index);
}
