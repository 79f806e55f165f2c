/*
 * Casting this spell gives the caster's team a ship buff for ShipTurns turns, then either renews
 * the ship that team already has or spawns one at the other side's castle. The two ship fields
 * hold one ship per team and are what a repeat cast checks.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>A ship beside the opponent's castle that fires a broadside at the end of the caster's turns.</summary>
public sealed class SpellEffectPirateShip : SpellEffect
{
    public const int ShipTurns = 3;

    public SceneObject? pirateShipPrefab;
    public bool enterRight;
    public int shieldDamage = 10;
    public float structureDamageMultiplier = 1f;
    public float explosionRadius = 3f;
    [NoClone] public PirateShip? currentShipPlayer;
    [NoClone] public PirateShip? currentShipOpponent;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        int team = context.TeamIndex;
        Buffs?.AddBuff(team, new Buff(new BuffStat { IsShipActive = true }, ShipTurns, CurrentHeroIndex, SpellId.PirateShip, false));
        PirateShip? existing = team == 0 ? currentShipPlayer : currentShipOpponent;
        if (EngineObject.Exists(existing))
        {
            // A repeat cast spawns nothing; zeroing the count lets the same ship start its turns
            // over, with the stats set when it was spawned.
            existing.TurnsFired = 0;
            yield break;
        }
        if (pirateShipPrefab is null) yield break;
        float value = SpellValue(context);
        // 1 - team turns 0 into 1 and 1 into 0; with no spawner or castle the ship stands at the
        // world origin.
        Vector3 at = Spawner?.GetCastleContainerObject(1 - team)?.Transform.Position ?? Vector3.Zero;
        Quaternion facing = team == 1 ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity;
        PirateShip? ship = SceneObject.Instantiate(pirateShipPrefab, at, facing).GetComponent<PirateShip>();
        if (ship is null) yield break;
        ship.HeroStats = SpellShotStats.Build(value, explosionRadius, 1, structureDamageMultiplier, 1f, shieldDamage, team);
        ship.Duration = ShipTurns;
        // Team 1's ship is turned by 180 degrees, so its entry side is flipped too: enterRight
        // false gives false for team 0 and true for team 1.
        ship.Setup(team, CurrentHeroIndex, team == 0 ? enterRight : !enterRight);
        if (team == 0) currentShipPlayer = ship;
        else currentShipOpponent = ship;
    }
}
