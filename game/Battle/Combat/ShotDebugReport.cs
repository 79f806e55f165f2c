/*
 * Gives the combat code fixed points at which to report a shot: its start, the damage to
 * structures, cell groups and heroes, a collapse, and its end or cancellation. Every body is
 * empty, so a call changes nothing, though its arguments are still evaluated at the call site.
 */
namespace Bastionfray.Game.Battle.Combat;

/// <summary>A per-shot damage report the combat code may feed; it records nothing in this version.</summary>
public static class ShotDebugReport
{
    public static void BeginShot(int teamIndex, int heroIndex, string heroName, string ammoName, string source) { }

    public static void RecordStructureDamage(int ownerTeamIndex, float requested, float applied, bool destroyed, bool wasDebris) { }

    public static void RecordRedirectedDamage(int ownerTeamIndex, string groupName, float incoming, float unused, int bricksHit, int bricksBroken,
        float cellHpBefore, float cellHpAfter, float cellMaxHp, bool collapseTriggered) { }

    public static void RecordCollapse(int ownerTeamIndex, string groupName) { }

    public static void RecordHeroDamage(int ownerTeamIndex, string heroName, float applied, float hpBefore, float hpAfter, bool killed, bool friendlyFire) { }

    public static void Flush() { }

    public static void Cancel() { }
}
