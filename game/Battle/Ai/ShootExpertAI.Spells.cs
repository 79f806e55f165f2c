/*
 * Decides whether the expert casts a spell before aiming, and which. TryUseSpellBeforeAiming
 * collects the castable slots, has the ExpertSpellPlan rate each one from the turn, the wounded
 * enemies and the possible healing, then rolls down the sorted list and requests at most one cast.
 * The helpers at the end read the heroes from the spawner and treat a missing list as no wounded
 * enemy or no chance to heal.
 */
using System.Collections;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

// The expert's spell step: every castable spell gets its plan's chance for this turn; the options
// are tried from the likeliest down, one roll each, and the first that passes is cast.
public sealed partial class ShootExpertAI
{
    /// <summary>
    /// Without a plan the base class's spell step runs instead.
    /// </summary>
    public ExpertSpellPlan? spellPlan;

    /// <summary>One castable spell of the loadout and its chance this turn.</summary>
    public readonly record struct SpellOption(int Slot, SpellId Id, float Chance);

    [JsonIgnore] readonly List<SpellOption> _spellOptions = new(8);
    [JsonIgnore] readonly List<(int Slot, SpellId Id)> _castable = new(8);

    protected override IEnumerator TryUseSpellBeforeAiming(AIContext ctx, bool debugLog)
    {
        if (spellPlan is not { } plan)
        {
            yield return base.TryUseSpellBeforeAiming(ctx, debugLog);
            yield break;
        }
        if (!useSpellBeforeAiming || !StillMyTurn(ctx) || !ctx.TM.CanAIUseSpells_Public(ctx.TeamIndex)) yield break;
        if (ctx.TM.AISpells is not { } spells) yield break;
        int turnIndex = ctx.TM.CurrentTurnIndex;
        // Both sides share the turn index, so halving it gives the turns this side has had: index
        // 7 gives 3.
        int ownTurn = Math.Max(0, turnIndex / 2);
        // With maxTurnCount 20 at index 15 this is (20 - 1 - 15) / 2 + 1 = 3, for turns 15, 17 and
        // 19. Above 100000 remaining turns the match is treated as unlimited, and int.MaxValue
        // keeps the use-it-or-lose-it rule from triggering.
        int remaining = ctx.TM.RemainingTurns <= 100000 ? Math.Max(0, (ctx.TM.maxTurnCount - 1 - turnIndex) / 2) + 1 : int.MaxValue;
        spells.GetCastableSlots(ctx.TeamIndex, _castable);
        _spellOptions.Clear();
        // The count must be complete before any chance is computed, because the plan compares it
        // with the turns left: two such spells with two turns left both get 1.
        int useItOrLose = 0;
        foreach ((int slot, SpellId id) in _castable)
        {
            _spellOptions.Add(new SpellOption(slot, id, 0f));
            if (plan.Find(id) is { useItOrLose: true }) useItOrLose++;
        }
        if (_spellOptions.Count == 0) yield break;
        bool wounded = AnyEnemyHeroWounded(ctx, plan);
        for (int i = 0; i < _spellOptions.Count; i++)
            _spellOptions[i] = _spellOptions[i] with { Chance = plan.Chance(_spellOptions[i].Id, ownTurn, remaining, useItOrLose, wounded, () => GetHealChance(ctx, plan, spells)) };
        // Sorting matters because the first success ends the search: with chances 0.6 and 0.5, the
        // second spell is cast with 0.4 * 0.5 = 0.2. The sort is not stable, so equal chances have
        // no fixed order.
        _spellOptions.Sort(static (a, b) => b.Chance.CompareTo(a.Chance));
        SpellOption? chosen = null;
        foreach (SpellOption option in _spellOptions)
            if (option.Chance > 0f && ctx.Rand01() < option.Chance)
            {
                chosen = option;
                break;
            }
        if (LogOn)
        {
            string list = string.Concat(_spellOptions.Select(o => Fmt(" {0}={1:F2}", o.Id, o.Chance)));
            Decision(Fmt("[AI] team{0} spells (own turn {1}):{2} -> {3}", ctx.TeamIndex, ownTurn, list, chosen?.Id.ToString() ?? "none"));
        }
        if (chosen is not { } cast) yield break;
        yield return new WaitForSeconds(ctx.RandRange(1f, 3f));
        // The turn can end during the wait, and the request can be refused; either way the delay
        // after a spell is skipped.
        if (!StillMyTurn(ctx) || !ctx.TM.RequestAISpellSlot_Public(ctx.TeamIndex, cast.Slot)) yield break;
        if (postSpellDelay > 0f) yield return new WaitForSeconds(postSpellDelay);
    }

    bool AnyEnemyHeroWounded(AIContext ctx, ExpertSpellPlan plan)
    {
        // One living hero strictly below the threshold is enough; at exactly woundedHeroHp01 it
        // does not count.
        foreach (HeroContainer hero in AIHeroes.Spawner(ctx.TM)?.GetHeroList(ctx.EnemyTeam) ?? [])
            if (AIHeroes.IsLiving(hero) && hero.Hp01 < plan.woundedHeroHp01) return true;
        return false;
    }

    /// <summary>
    /// Passed as a callback, so it runs only for rules in MissingHp mode. Dead heroes are filtered
    /// out, or their health would inflate the total that the restored share is measured against.
    /// </summary>
    float GetHealChance(AIContext ctx, ExpertSpellPlan plan, IAISpells spells) =>
        AIHeroes.Spawner(ctx.TM)?.GetHeroList(ctx.TeamIndex) is not { } heroes ? 0f
            : plan.HealChance(heroes.Where(AIHeroes.IsLiving).Select(h => (h.hp, h.maxHp)), spells.HealAmount(ctx.TeamIndex));
}
