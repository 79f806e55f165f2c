/*
 * Plays the spells that act on a whole side at once: freezing the opponent, healing the caster's
 * heroes and shielding the caster's castle. Each Execute first gets its amount from SpellAmount,
 * with its own fallback, and then reaches the castle or heroes through the Spawner. The freeze
 * hands its timeline to the static IceSequence, which takes everything it needs as arguments and
 * so does not depend on a spell being cast.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A tornado over the opponent's castle that freezes every cell and hurts every opponent hero.</summary>
public sealed class SpellEffectFreeze : SpellEffect
{
    public int fallbackDamageAmount = 10;
    public SceneObject? IceSlotEffect;
    public SceneObject? Tornado;
    public float TimeBeforeFreeze = 2f;
    public float TimeAfterFreeze = 3f;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // The amount is settled before the tornado starts, and the function passed below returns
        // it for every hero.
        int damage = SpellAmount(context, fallbackDamageAmount);
        yield return IceSequence.Run(Spawner, () => Turn, context.TeamIndex, Tornado, IceSlotEffect, TimeBeforeFreeze, TimeAfterFreeze,
            _ => damage, CurrentHeroIndex);
    }
}

/// <summary>The freeze's work, shared with the ice golem's ultimate. The turn machine is asked for once
/// the freeze lands.</summary>
public static class IceSequence
{
    public static IEnumerator Run(CastleSpawnManager? spawner, Func<TurnManager?> turnsOf, int team, SceneObject? tornadoPrefab, SceneObject? iceTemplate,
        float before, float after, Func<HeroContainer, float> damageFor, int sourceHeroIndex)
    {
        // Sides are 0 and 1, so this is the opponent of the freezing side.
        int enemy = 1 - team;
        CastleContainerObject? castle = spawner?.GetCastleContainerObject(enemy);
        Vector3 at = castle?.Transform.Position ?? Vector3.Zero;
        SceneObject? tornado = tornadoPrefab is null ? null : SceneObject.Instantiate(tornadoPrefab, at, Quaternion.Identity);
        if (before > 0f) yield return new WaitForSeconds(before);
        TurnManager? turns = turnsOf();
        // The loop runs over a copy, so a change to the castle's groups on the way cannot break
        // the enumeration.
        if (castle is not null)
            foreach (CollapseGroup group in castle.CollapseGroups.ToList())
            {
                // Collapsed groups get neither ice nor a frozen state.
                if (group is null || !group.IsAlive) continue;
                Vector3 point = castle.GetSlotPos(group.CastleSlotPos, group.Layer, true);
                SceneObject? ice = iceTemplate is null ? null : SceneObject.Instantiate(iceTemplate, point, Quaternion.Identity);
                // An ice object with a FrozenCell sets the frozen state itself and counts the
                // turns until it thaws. Without one, the state is set directly on the turn
                // machine.
                if (ice?.GetComponent<FrozenCell>() is { } frozen) frozen.Freeze(team, enemy, group.CastleSlotPos, group.Layer);
                else turns?.SetSlotState(enemy, group.CastleSlotPos, group.Layer, SlotEffect.Freezed, true);
            }
        // This also loops over a copy, since damage may change the hero list; the Exists check
        // skips empty places and heroes destroyed meanwhile.
        if (spawner is not null)
            foreach (HeroContainer? hero in spawner.GetHeroList(enemy).ToList())
                if (EngineObject.Exists(hero))
                    hero.TakeDamage(new DamageInfo(damageFor(hero), team, sourceHeroIndex, Vector3.Zero, Vector3.Zero, null));
        if (after > 0f) yield return new WaitForSeconds(after);
        // The tornado stays through both waits, which is 2 + 3 = 5 seconds with the spell's
        // default times.
        if (tornado is not null) EngineObject.Destroy(tornado);
    }
}

public sealed class SpellEffectHeal : SpellEffect
{
    public int fallbackHealAmount = 25;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        int amount = SpellAmount(context, fallbackHealAmount);
        if (Spawner is { } spawner)
            foreach (HeroContainer? hero in spawner.GetHeroList(context.TeamIndex))
                if (EngineObject.Exists(hero)) hero.Heal(amount);
        yield return null;
    }

    /// <summary>
    /// The computer casts only if at least one living hero is below full health, so a cast is not
    /// spent on an unhurt team. Without a spawner the answer is no.
    /// </summary>
    public override bool ShouldAICast(int teamIndex) =>
        Spawner?.GetHeroList(teamIndex).Any(h => EngineObject.Exists(h) && h.IsHeroAlive && h.Hp < h.maxHp) ?? false;
}

public sealed class SpellEffectShield : SpellEffect
{
    public int fallbackShieldAmount = 25;

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // A value that rounds to less than 1 gives the fallback, so 0.4 yields 25 rather than no
        // shield.
        int amount = SpellAmount(context, fallbackShieldAmount);
        CastleShields.Add(Spawner?.GetCastleContainerObject(context.TeamIndex), amount);
        yield return null;
    }
}
