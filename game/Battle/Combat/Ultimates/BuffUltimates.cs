/*
 * Applies hero ultimates whose lasting effect is a BuffStat added to the hero's side. UseUltimate
 * runs the base step first, then fills a BuffStat from ultimateStats and hands it to AddBuff with
 * a duration. Most classes add nothing when ultimateStats is null, while the fire and smoke ones
 * add their buff regardless. Some also change the scene: the smoke object is created once and
 * reused, and the beam ultimate swaps the shooter's camera and puts it back in OnEndTurn.
 */
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;

namespace Bastionfray.Game.Battle.Combat.Ultimates;

// The ultimates whose effect is a timed buff on the hero's side.

public sealed class ArcherUltimate : Ultimate
{
    public bool enableTrajectory = true;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        // Without stats there are no multipliers or duration to build from, so both the buff and
        // the trajectory update below are skipped.
        if (ultimateStats is not { } s) return;
        AddBuff(teamIndex, new BuffStat
        {
            IsTrajectoryActive = enableTrajectory,
            DamageMultiplier = ConvertPercentToValue(s.DamageBonusMultiplier),
            ExplosionRadiusMultiplier = ConvertPercentToValue(s.RadiusBonusMultiplier),
        }, s.Duration);
        // Comes after AddBuff so that the update runs with the new buff already handed over.
        Turn?.BuffManager?.UpdateTrajectory(teamIndex);
    }
}

public sealed class BladeThrowerUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (ultimateStats is { } s) AddBuff(teamIndex, new BuffStat { DamageMultiplier = ConvertPercentToValue(s.DamageBonusMultiplier) }, s.Duration);
    }
}

public sealed class CannoneerUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (ultimateStats is not { } s) return;
        AddBuff(teamIndex, new BuffStat
        {
            DamageMultiplier = ConvertPercentToValue(s.DamageMultiplier),
            Spread = s.Spread,
            ExtraProjectiles = s.ExtraProjectileAmount,
        }, s.Duration);
    }
}

public sealed class GrenadeLadyUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (ultimateStats is { } s) AddBuff(teamIndex, new BuffStat { Spread = s.Spread, ExtraProjectiles = s.ExtraProjectileAmount }, s.Duration);
    }
}

public sealed class GoblinUltimate : Ultimate
{
    public bool isShieldOneShot = true;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (ultimateStats is { } s)
            AddBuff(teamIndex, new BuffStat { ShieldOneShot = isShieldOneShot, DamageMultiplier = ConvertPercentToValue(s.DamageMultiplier) }, s.Duration);
    }
}

/// <summary>Fire for the side until its next turn starts.</summary>
public sealed class FireMageUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        // Needs no ultimateStats: the buff is a bare flag and its duration is the fixed value 0.
        AddBuff(teamIndex, new BuffStat { IsFireActive = true }, 0);
    }
}

/// <summary>Smoke over the hero's castle during the other side's turns.</summary>
public sealed class CloudUltimate : Ultimate
{
    public SceneObject? smokePrefab;
    /// <summary>
    /// Kept between uses so that a later use finds the living smoke instead of stacking a second
    /// one; NoClone marks it as belonging to this instance.
    /// </summary>
    [NoClone] public SceneObject? smokeInstance;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        // Smoke is created only when none exists and both a prefab and a castle spawn point are
        // found. If any is missing, the buff below is still added, so the rule change does not
        // depend on the visual.
        if (!EngineObject.Exists(smokeInstance) && smokePrefab is not null
            && Spawner?.GetCastleContainerObject(teamIndex)?.SmokeUltimateSpawn is { } spawn)
        {
            smokeInstance = SceneObject.Instantiate(smokePrefab, spawn);
            smokeInstance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        // Missing stats give a duration of 0 here instead of skipping the buff.
        AddBuff(teamIndex, new BuffStat { IsSmokeActive = true }, ultimateStats?.Duration ?? 0);
        Turn?.BuffManager?.UpdateSmoke(teamIndex);
    }
}

/// <summary>A wider, harder beam through its own shooting camera until the turn ends.</summary>
public sealed class RokanUltimate : Ultimate
{
    public VirtualCamera? ultShootCamera;
    [NoClone] public VirtualCamera? cachedNormalShootCamera;

    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        if (HeroCannon is { } shooter && ultShootCamera is not null)
        {
            // The current camera must be remembered before shooter.cam is overwritten, because
            // OnEndTurn has no other way back to it.
            cachedNormalShootCamera = shooter.cam;
            shooter.cam?.SceneObject.SetActive(false);
            shooter.cam = ultShootCamera;
            ultShootCamera.SceneObject.SetActive(true);
            ultShootCamera.Enabled = true;
        }
        // BeamRadius goes in unconverted, whereas DamageMultiplier passes through
        // ConvertPercentToValue, so the two stats are not written in the same unit.
        if (ultimateStats is { } s)
            AddBuff(teamIndex, new BuffStat { ExplosionRadiusMultiplier = s.BeamRadius, DamageMultiplier = ConvertPercentToValue(s.DamageMultiplier) }, s.Duration);
    }

    public override void OnEndTurn(int value)
    {
        base.OnEndTurn(value);
        // A null cached camera means no swap has stored one, so there is nothing to restore. The
        // field is not cleared afterwards, so later turn ends repeat the same restore.
        if (HeroCannon is not { } shooter || cachedNormalShootCamera is null) return;
        ultShootCamera?.SceneObject.SetActive(false);
        shooter.cam = cachedNormalShootCamera;
        cachedNormalShootCamera.SceneObject.SetActive(true);
        cachedNormalShootCamera.Enabled = true;
    }
}

/// <summary>Heals the side, then widens its blasts.</summary>
public sealed class MoleDrillUltimate : Ultimate
{
    public override void UseUltimate(int teamIndex)
    {
        base.UseUltimate(teamIndex);
        // Healing does not depend on ultimateStats being set; only the radius buff below does.
        HealTeam(teamIndex);
        if (ultimateStats is { } s) AddBuff(teamIndex, new BuffStat { ExplosionRadiusMultiplier = ConvertPercentToValue(s.RadiusBonusMultiplier) }, s.Duration);
    }
}
