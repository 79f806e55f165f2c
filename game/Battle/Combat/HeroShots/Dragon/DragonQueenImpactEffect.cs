/*
 * Resolves what happens when a dragon ball hits. OnImpact finds the struck cell first, runs the
 * inherited explosion, and then adds the element's follow-up: a lightning strike, a frozen slot or
 * a burning cell. ResolveGroup does the lookup from the collider or the hit point, and FreezeSlot
 * places the ice and registers it with the turn manager. The follow-up is skipped when there is no
 * turn manager or the match has finished.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

/// <summary>
/// A dragon ball's impact: the reference explosion, then by element a lightning strike called down,
/// the struck enemy cell frozen in ice, or (for a fire ball that ignites) set on fire.
/// </summary>
public sealed class DragonQueenImpactEffect : HighExplosiveEffect
{
    public const string MissingFrozenSlotError = "Dragon Queen: frozen slot prefab is not assigned.";

    public SceneObject? frozenSlotPrefab;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        // Looked up before the explosion, which may break the very blocks the lookup relies on.
        CollapseGroup? group = ResolveGroup(projectile, ctx);
        OnImpact(projectile, ctx, projectile.heroStats.explosionRadius);
        if (projectile.MatchTurns is not { } turns || turns.CurrentPhase == TurnManager.Phase.Finished) return;
        if (projectile is not DragonQueenFireballProjectile ball) return;
        // Handled before the cell checks, so lightning strikes the point even when no cell was
        // hit.
        if (ball.Element == DragonQueenElement.Lightning)
        {
            ball.SpawnLightningStrike(ctx.point);
            return;
        }
        // Checked after the explosion: a cell that it collapsed is neither frozen nor lit, and
        // neither is a cell of the shooter's own team.
        if (group is null || !group.IsAlive || group.IsCollapsed || group.TeamIndex == projectile.sourceTeamIndex) return;
        if (ball.Element == DragonQueenElement.Frost) FreezeSlot(projectile, group, turns);
        else if (ball.IgniteCells)
        {
            projectile.igniteHitCollapseGroups = true;
            IgniteHitCollapseGroups(projectile, ctx, new List<CollapseGroup> { group });
        }
    }

    /// <summary>The struck cell's group, found before anything breaks: the block's, the hero's cell, or the cell around the point.</summary>
    public static CollapseGroup? ResolveGroup(ProjectileImpact projectile, ImpactContext ctx)
    {
        if (ctx.hitCollider is not { } hit) return null;
        DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(hit);
        // The collider's own links win, in the order chunk, redirect, parent. The hero's slot and
        // then the hit point are tried only when these give no group.
        CollapseGroup? group = proxy?.chunk?.group ?? proxy?.redirectGroup ?? hit.GetComponentInParent<CollapseGroup>();
        if (group is not null) return group;
        CastleSpawnManager? spawner = projectile.MatchCastles;
        HeroContainer? hero = proxy?.damageable as HeroContainer ?? hit.GetComponentInParent<HeroContainer>();
        if (hero is not null) return spawner?.GetCastleContainerObject(hero.TeamIndex)?.GetGroup(hero.slotPosition, hero.layer);
        // Teams are 0 and 1, so this is the opponent; a point outside the opponent's castle gives
        // no cell.
        int enemy = 1 - projectile.sourceTeamIndex;
        if (spawner is null || !spawner.CheckPointInCastle(ctx.point, enemy, out CastleSlotPosition position, out int layer)) return null;
        return spawner.GetCastleContainerObject(enemy)?.GetGroup(position, layer);
    }

    void FreezeSlot(ProjectileImpact projectile, CollapseGroup group, TurnManager turns)
    {
        // A slot that is already frozen keeps its ice, so a second frost ball adds nothing.
        if (turns.GetSlotState(group.TeamIndex, group.CastleSlotPos, group.Layer).HasFlag(SlotEffect.Freezed)) return;
        if (frozenSlotPrefab is null)
        {
            Log.Error(MissingFrozenSlotError);
            return;
        }
        // Prefers the castle's slot position and falls back to the group's own position when the
        // castle cannot be found.
        var cell = projectile.MatchCastles?.GetCastleContainerObject(group.TeamIndex)?.GetSlotPos(group.CastleSlotPos, group.Layer, false) ?? group.Transform.Position;
        SceneObject created = SceneObject.Instantiate(frozenSlotPrefab, cell, System.Numerics.Quaternion.Identity);
        created.SetActive(true);
        if (created.GetComponent<IceGolemSpawnEffect>() is not { } ice) return;
        ice.SpawnsInCell = 1;
        ice.heroStats = projectile.heroStats;
        ice.TeamIndex = projectile.sourceTeamIndex;
        ice.HeroIndex = projectile.sourceHeroIndex;
        turns.RegisterCellProjectileEffect(ice, cell, group.CastleSlotPos, group.Layer);
    }
}
