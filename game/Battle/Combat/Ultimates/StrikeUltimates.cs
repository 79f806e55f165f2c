using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Combat.Ultimates;

/// <summary>An ultimate whose shot, on its first impact, starts a follow-up sequence.</summary>
public interface ITriggeredUltimate
{
    void TriggerUltimate(int teamIndex);
}

/// <summary>The impact effect that starts a triggered ultimate's sequence.</summary>
public interface IUltimateTrigger
{
    /// <summary>Binds the ultimate and readies the trigger: its next impact starts the sequence.</summary>
    void Arm(ITriggeredUltimate ultimate);

    /// <summary>Readies the trigger again without changing the ultimate it is bound to.</summary>
    void Rearm();
}

/// <summary>An ultimate that arms its shot's trigger when used and readies it again when the turn ends.</summary>
public abstract class TriggeredUltimate : Ultimate, ITriggeredUltimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (ultimateAmmo?.impactEffect is IUltimateTrigger trigger) trigger.Arm(this);
    }

    public override void OnEndTurn(int value)
    {
        base.OnEndTurn(value);
        if (ultimateAmmo?.impactEffect is IUltimateTrigger trigger) trigger.Rearm();
    }

    public abstract void TriggerUltimate(int teamIndex);
}

/// <summary>The impact effect of an armed ultimate shot: it does what its inner effect does and, on
/// the first impact after arming, triggers the bound ultimate.</summary>
public class UltimateTriggerEffect : ProjectileEffect, IUltimateTrigger
{
    public ProjectileEffect? inner;
    public ITriggeredUltimate? boundUltimate;
    public bool Triggered;
    public string missingMessage = "No ultimate found in ultimate effect.";

    public void Arm(ITriggeredUltimate ultimate)
    {
        boundUltimate = ultimate;
        Triggered = false;
    }

    public void Rearm() => Triggered = false;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        inner?.OnImpact(projectile, ctx);
        if (Triggered) return;
        if (boundUltimate is null)
        {
            Log.Warning(missingMessage);
            return;
        }
        Triggered = true;
        boundUltimate.TriggerUltimate(ctx.sourceTeamIndex);
    }
}

public sealed class IceGolemUltimateEffect : UltimateTriggerEffect
{
    public IceGolemUltimateEffect() => missingMessage = "No ice golem ultimate found in ice golem ultimate effect.";
}

/// <summary>The thunder god's ultimate shot: it explodes as the reference explosion on every impact
/// and, on the first after the ultimate armed it, calls down the ultimate's lightning.</summary>
public sealed class ThorUltHighExplosiveEffect : HighExplosiveEffect, IUltimateTrigger
{
    public const string MissingUltimateWarning = "No thor ultimate found in thor ultimate effect.";

    public bool Triggered;
    public ThorUltimate? ThorUltimate;

    public void Arm(ITriggeredUltimate ultimate)
    {
        ThorUltimate = ultimate as ThorUltimate;
        Triggered = false;
    }

    public void Rearm() => Triggered = false;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        base.OnImpact(projectile, ctx);
        if (Triggered) return;
        Triggered = true;
        if (ThorUltimate is null) Log.Warning(MissingUltimateWarning);
        else ThorUltimate.TriggerUltimate(ctx.sourceTeamIndex);
    }
}

/// <summary>The shot's impact drops a tornado on the enemy castle that freezes every cell and hurts
/// every enemy hero by a share of its own maximum health.</summary>
public sealed class IceGolemUltimate : TriggeredUltimate
{
    public SceneObject? IceSlotEffect;
    public SceneObject? Tornado;
    public float TimeBeforeFreeze = 2f;
    public float TimeAfterFreeze = 3f;

    public override void TriggerUltimate(int teamIndex) => StartRoutine(ImpactSequence(teamIndex));

    IEnumerator ImpactSequence(int team)
    {
        float share = ultimateStats?.DamageMultiplier ?? 0f;
        float buff = Turn?.BuffManager?.GetCombinedBuffStats(team).DamageMultiplier ?? 0f;
        // The acting hero is credited, not the side's first hero.
        yield return IceSequence.Run(Spawner, () => Turn, team, Tornado, IceSlotEffect, TimeBeforeFreeze, TimeAfterFreeze,
            hero => share * (1f + buff) / 100f * hero.maxHp, CannonHeroIndex);
    }
}

/// <summary>Castle shield on use; the shot's impact calls lightning on one (or every) living enemy hero.</summary>
public sealed class ThorUltimate : TriggeredUltimate
{
    /// <summary>The strike holder's template; it carries an <see cref="UltimateLightningStrikeProjectile"/>.</summary>
    public SceneObject? UltimatePrefab;
    public ProjectileEffect? ProjEffect;
    // The strike holder carries its own height, fall speed and offset; these are not read.
    public float lightningSpawnHeight = 14f;
    public float lightningFallSpeed = 35f;
    public float ultExplosionRadius = 2f;
    public Vector3 lightningSpawnOffset;
    public bool shootAll;
    public float ultDelay = 0.5f;
    [NoClone] public int lastStrikeCount;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        ApplyShield(teamIndex);
    }

    public override void TriggerUltimate(int teamIndex) => StartRoutine(SpawnLightningAttack(teamIndex));

    IEnumerator SpawnLightningAttack(int team)
    {
        lastStrikeCount = 0;
        if (ultDelay > 0f) yield return new WaitForSeconds(ultDelay);
        if (Spawner is not { } spawner) yield break;
        int enemy = 1 - team;
        var positions = new List<Vector3>();
        foreach (HeroContainer? hero in spawner.GetHeroList(enemy))
            if (hero is { IsAlive: true, IsHeroAlive: true }) positions.Add(spawner.HeroPosition(hero.SlotPosition, hero.Layer, enemy));
        if (positions.Count == 0) yield break;
        OWKUtils.Shuffle(positions, EngineRandom.Shared);
        if (!shootAll) positions.RemoveRange(1, positions.Count - 1);
        foreach (Vector3 position in positions) SpawnLightning(position, team);
    }

    void SpawnLightning(Vector3 position, int team)
    {
        if (UltimatePrefab is null || HeroCannon is not { } shooter) return;
        SceneObject created = SceneObject.Instantiate(UltimatePrefab, position, Quaternion.Identity);
        if (created.GetComponent<UltimateLightningStrikeProjectile>() is not { } strike)
        {
            Destroy(created);
            return;
        }
        lastStrikeCount++;
        HeroStats stats = shooter.heroStats;
        stats.explosionRadius *= ultExplosionRadius;
        stats.damage = stats.CustomValue = shooter.heroStats.CustomValue * (ultimateStats?.DamageMultiplier ?? 0f) / 100f;
        strike.heroStats = stats;
        strike.sourceTeamIndex = team;
        strike.sourceHeroIndex = Turn?.CurrentHeroIndex ?? CannonHeroIndex;
        strike.instigator = shooter.SceneObject;
        strike.effect = ProjEffect;
        strike.initCachedDamage(stats.damage, stats.ShieldDamagePerProjectile);
        strike.SpawnLightning(position);
        Destroy(created, SpellLooks.StrikeSeconds);
    }
}

/// <summary>A ship for the side for its turns, firing at every end of them.</summary>
public sealed class PirateUltimate : Ultimate
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    public SceneObject? pirateShipPrefab;
    public bool enterRight;
    [NoClone] public PirateShip? currentShip;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        int turns = ultimateStats?.Duration ?? 0;
        AddBuff(teamIndex, new BuffStat { IsShipActive = true }, turns);
        if (EngineObject.Exists(currentShip))
        {
            currentShip.TurnsFired = 0;
            return;
        }
        if (pirateShipPrefab is null || Hero is not { } hero) return;
        Vector3 at = Spawner?.GetCastleContainerObject(1 - teamIndex)?.Transform.Position ?? Vector3.Zero;
        Quaternion facing = teamIndex == 1 ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity;
        PirateShip? ship = SceneObject.Instantiate(pirateShipPrefab, at, facing).GetComponent<PirateShip>();
        if (ship is null) return;
        HeroStats stats = hero.CurrentStats;
        if (ultimateStats is { } s)
        {
            stats.damage *= s.DamageMultiplier;
            stats.explosionRadius *= s.RadiusBonusMultiplier;
        }
        stats.projectiles = 1;
        stats.EnemeyDamageMultiplier = teamIndex == 1 ? _balancingDataHandler.Required.GetCurrentDamageMultiplier() : 1f;
        stats.Ultimate = ultimateStats;
        ship.HeroStats = stats;
        ship.Duration = turns;
        ship.Setup(teamIndex, Turn?.CurrentHeroIndex ?? CannonHeroIndex, teamIndex == 0 ? enterRight : !enterRight);
        currentShip = ship;
    }
}
