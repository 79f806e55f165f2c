/*
 * Walks both teams' castles, resetting the ultimate resource, starting the spell system and
 * telling the cannons of living heroes their team and list index, then drops the camera cache.
 */
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;

namespace Bastionfray.Game.Battle.Match.Setup;

// The per-team systems a match prepares once both castles stand.
public sealed partial class ModeManager
{
    void PrepareTeamSystems(CastleSpawnManager spawner)
    {
        for (int team = 0; team < 2; team++)
        {
            spawner.GetCastleContainerObject(team)?.GetComponent<UltimateResource>()?.ResetResource(team);
            spawner.GetCastleContainerObject(team)?.GetComponent<SpellSystem>()?.Init(team);
            List<HeroContainer> heroes = spawner.GetHeroList(team);
            for (int hero = 0; hero < heroes.Count; hero++)
            {
                // A skipped hero still counts, so heroIndex stays its place in GetHeroList.
                if (heroes[hero] is not { IsAlive: true } unit || unit.CannonRig is not { } cannon) continue;
                cannon.teamIndex = team;
                cannon.heroIndex = hero;
            }
        }
        _cameraBehavior.Value?.InvalidateCamCache();
    }
}
