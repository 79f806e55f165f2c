/*
 * Turns a spell's balancing value into a timed buff on one side and refreshes whatever display
 * depends on it. SpellEffect.Cast runs each Execute after its delays; Execute fills a BuffStat,
 * passes it to AddBuff and then asks the BuffManager to update the trajectory, x-ray or smoke. The
 * buff always goes in before the refresh. The next-shot spell also makes weapons glow through
 * WeaponGlow and takes the glow off again in OnEndTurn.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A spell whose whole work is a timed buff on a side.</summary>
public abstract class BuffSpellEffect : SpellEffect
{
    /// <summary>
    /// The buff carries the index of the hero on turn at this moment. Without a turn machine or
    /// buff manager nothing is added and the rest of the spell still plays.
    /// </summary>
    protected void AddBuff(int team, BuffStat stat, int turns, SpellId spell, bool hidden = false) =>
        Buffs?.AddBuff(team, new Buff(stat, turns, CurrentHeroIndex, spell, hidden));

    /// <summary>A buff on the caster's side, and the trajectory preview shown or hidden as the side's buffs now say.</summary>
    protected void BuffCasterAndPreview(SpellCastContext context, BuffStat stat, int turns, SpellId spell)
    {
        // The buff goes in first, because the refresh below reads the side's buffs and would
        // otherwise show the state before the cast.
        AddBuff(context.TeamIndex, stat, turns, spell);
        Buffs?.UpdateTrajectory(context.TeamIndex);
    }
}

/// <summary>More damage for the caster's next shot; the weapons glow until the turn ends.</summary>
public sealed class SpellEffectBuffNextShot : BuffSpellEffect
{
    public Material? additiveMaterial;
    /// <summary>
    /// The side that last received the glow, or -1 before the first; OnEndTurn needs it because the
    /// end-turn event does not carry the cast's context.
    /// </summary>
    public int teamIndex = -1;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // The value is a percentage: 25 gives a DamageMultiplier of 0.25, held for one turn.
        BuffCasterAndPreview(context, new BuffStat { DamageMultiplier = PercentToMultiplier(SpellValue(context)) }, 1, SpellId.BuffNextShot);
        // The material is only for looks, so without it the buff above still counts and the
        // remembered side stays as it was.
        if (additiveMaterial is null) yield break;
        WeaponGlow.Set(Spawner, context.TeamIndex, additiveMaterial, true);
        teamIndex = context.TeamIndex;
    }

    public override void OnEndTurn(int value)
    {
        // The base call hides the screen tint and stops the listening, so this runs once for each
        // turn in which the spell was cast.
        base.OnEndTurn(value);
        if (additiveMaterial is not null && teamIndex >= 0) WeaponGlow.Set(Spawner, teamIndex, additiveMaterial, false);
    }
}

public sealed class SpellEffectDamageBuff : BuffSpellEffect
{
    public int duration = 3;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        BuffCasterAndPreview(context, new BuffStat { DamageMultiplier = PercentToMultiplier(SpellValue(context)) }, duration, SpellId.DamageBuff);
        yield break;
    }
}

public sealed class SpellEffectTrajectory : BuffSpellEffect
{
    public int duration = 3;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // One buff carries both effects, so the preview and the wider explosion run out together;
        // a value of 20 gives a radius multiplier of 0.2.
        var stat = new BuffStat { IsTrajectoryActive = true, ExplosionRadiusMultiplier = PercentToMultiplier(SpellValue(context)) };
        BuffCasterAndPreview(context, stat, duration, SpellId.Trajectory);
        yield break;
    }
}

public sealed class SpellEffectXRay : BuffSpellEffect
{
    public int duration = 5;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // Here the spell's value feeds DirectHeroDamage as a fraction, 50 becoming 0.5, while the
        // flag drives the x-ray view refreshed below.
        var stat = new BuffStat { IsXRayAcive = true, DirectHeroDamage = PercentToMultiplier(SpellValue(context)) };
        AddBuff(context.TeamIndex, stat, duration, SpellId.XRay);
        Buffs?.UpdateXRay(context.TeamIndex);
        yield break;
    }
}

/// <summary>Smoke over the caster's castle, and a hidden damage cut on the other side while it lasts.</summary>
public sealed class SpellEffectSmokeCloud : BuffSpellEffect
{
    public SceneObject? smokePrefab;
    public int duration = 3;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // Only the visible smoke depends on the spawn point and prefab; both buffs below are added
        // without them.
        if (Spawner?.GetCastleContainerObject(context.TeamIndex)?.SmokeUltimateSpawn is { } spawn && smokePrefab is not null)
        {
            // A cloud already under the spawn point is used again, so repeated casts do not pile
            // up copies.
            SceneObject smoke = spawn.SceneObject.GetComponentInChildren<SmokeCloud>(true)?.SceneObject
                ?? SceneObject.Instantiate(smokePrefab, spawn);
            smoke.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        float value = SpellValue(context);
        AddBuff(context.TeamIndex, new BuffStat { IsSmokeActive = true }, duration, SpellId.SmokeCloud);
        Buffs?.UpdateSmoke(context.TeamIndex);
        // Sides are 0 and 1, so 1 - team is the opponent. A value of 30 becomes a multiplier of
        // -0.3 on the opponent's damage, for the same number of turns as the smoke.
        AddBuff(1 - context.TeamIndex, new BuffStat { DamageMultiplier = -value / 100f }, duration, SpellId.SmokeCloud, hidden: true);
        yield break;
    }
}

/// <summary>Adds or removes a glow material on the ultimate weapons of a side's heroes.</summary>
public static class WeaponGlow
{
    /// <summary>
    /// Empty hero places and heroes without a cannon rig are skipped.
    /// </summary>
    public static void Set(CastleSpawnManager? spawner, int team, Material material, bool on)
    {
        if (spawner is null) return;
        foreach (HeroContainer? hero in spawner.GetHeroList(team))
            if (hero?.CannonRig is { } cannon) SetOn(cannon.UltimateWeaponMeshRenderer, material, on);
    }

    public static void SetOn(IEnumerable<Renderer?>? renderers, Material material, bool on)
    {
        if (renderers is null) return;
        foreach (Renderer? renderer in renderers)
        {
            if (renderer is null) continue;
            // The change is made on a copy and assigned back as a whole. The Contains check keeps
            // a second cast from doubling the glow: [body] becomes [body, glow], stays so when
            // switched on again, and returns to [body] with one removal.
            var materials = renderer.SharedMaterials.ToList();
            if (on && !materials.Contains(material)) materials.Add(material);
            else if (!on) materials.Remove(material);
            renderer.SharedMaterials = [.. materials];
        }
    }
}
