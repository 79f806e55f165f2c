/*
 * Lets a computer shooter change to another hero of its team before it aims. CycleShooterHeroRoll
 * is a coroutine: a pass rolls a chance, picks an index, waits, checks that the turn still belongs
 * to the AI and then selects the hero, and that index is where the next pass starts from. The pick
 * may first go through FindPreferredMissingHeroIndex, which compares the hero lists of both
 * castles through GetMissingHeroes; if that roll fails or yields nothing, the next living hero is
 * taken. The random draws come from the AIContext.
 */
using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

// Switching the shooter before a shot, preferring heroes of a type the other side does not field.
public abstract partial class AimingShooterAI
{
    public float cycleShooterHeroChance = 0.25f;
    /// <summary>
    /// A negative value counts as 0, and a forced run ignores it.
    /// </summary>
    public int maxCycleShooterCycles = 2;
    public float preferMissingHeroChance = 0.5f;
    public bool pickRandomMissingHero = true;
    public float cycleShooterDecisionDelayMin = 0.1f;
    public float cycleShooterDecisionDelayMax = 0.35f;
    public float cycleShooterStepDelayMin = 0.05f;
    public float cycleShooterStepDelayMax = 0.15f;

    /// <summary>Up to the most switches the asset allows, each after a chance roll; forced: exactly one attempt.</summary>
    public virtual IEnumerator CycleShooterHeroRoll(AIContext ctx, bool forceCycle)
    {
        int count = ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex);
        // With fewer than two heroes there is nobody to switch to, so even a forced call ends
        // here.
        if (count < 2) yield break;
        int current = ctx.TM.CurrentHeroIndex;
        int totalCycles = 0;
        int maxCycles = forceCycle ? 1 : Math.Max(0, maxCycleShooterCycles);
        Debug(Fmt("AI: CycleRoll start at index {0}, maxCycles={1}, ", current, maxCycles) + Fmt("chance={0:P0}, preferMissing={1:P0}", cycleShooterHeroChance, preferMissingHeroChance));
        while (totalCycles < maxCycles)
        {
            // The step delay at the end of the previous pass gave up control, so the turn may have
            // ended since.
            if (!StillMyTurn(ctx)) yield break;
            // The chance is rolled again for a further pass: at 0.25 the first switch happens in
            // about 25% of turns and a second in about 6% (0.25 * 0.25).
            if (!forceCycle && ctx.Rand01() >= cycleShooterHeroChance)
            {
                Debug(Fmt("AI: CycleRoll stopped after {0} cycle(s) because chance roll failed.", totalCycles));
                yield break;
            }
            int next = -1;
            bool missingTried = false;
            if (ctx.Rand01() < preferMissingHeroChance)
            {
                missingTried = true;
                next = FindPreferredMissingHeroIndex(ctx, current, count);
                if (next < 0) Debug("AI: Missing-hero preference roll passed, but no valid missing hero was available.");
                else Debug(Fmt("AI: Preferred missing hero selected -> index {0} ({1})", next, AIHeroes.NameOf(ctx.TM.GetHeroContainer(ctx.TeamIndex, next))));
            }
            if (next < 0) next = FindNextAliveHeroIndex(ctx, current, count);
            // The missing-hero search can return the starting index itself, which means no switch.
            if (next < 0 || next == current)
            {
                Debug("AI: CycleRoll stopped because no other valid alive hero was found.");
                yield break;
            }
            float d = ctx.RandRange(cycleShooterDecisionDelayMin, cycleShooterDecisionDelayMax);
            if (d > 0f)
            {
                Debug(Fmt("AI: CycleRoll decided to switch to {0} ", next) + Fmt("(missingPrefTried={0}), waiting {1:F2}s before switch.", missingTried, d));
                yield return new WaitForSeconds(d);
                // Selecting a hero after the wait without this check could change the selection in
                // somebody else's turn.
                if (!StillMyTurn(ctx)) yield break;
            }
            ctx.TM.SelectHero(next);
            totalCycles++;
            // The next search starts at the new hero. The hero the run began with is not
            // remembered, so a second pass may return to it.
            current = next;
            Debug(Fmt("AI: CycleRoll -> switched to index {0} ({1}), totalCycles={2}", next, AIHeroes.NameOf(ctx.TM.GetHeroContainer(ctx.TeamIndex, next)), totalCycles));
            float s = ctx.RandRange(cycleShooterStepDelayMin, cycleShooterStepDelayMax);
            if (s > 0f) yield return new WaitForSeconds(s);
        }
        Debug(Fmt("AI: CycleRoll stopped because max cycles ({0}) was reached.", maxCycles));
    }

    /// <summary>A hero that can act and whose type the other side does not field; -1 when none.</summary>
    protected int FindPreferredMissingHeroIndex(AIContext ctx, int start, int count)
    {
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner) return -1;
        List<HeroType> missing = GetMissingHeroes(spawner.GetCastleContainerData(ctx.TeamIndex), spawner.GetCastleContainerData(ctx.EnemyTeam));
        if (missing.Count == 0) return -1;
        var candidates = new List<int>();
        for (int i = 1; i <= count; i++)
        {
            // Walks the ring starting after the current hero and ends on it: start 2 with count 4
            // gives 3, 0, 1, 2.
            int idx = TurnManager.Mod(start + i, count);
            HeroContainer? hero = ctx.TM.GetHeroContainer(ctx.TeamIndex, idx);
            // The hero! relies on CanAct having turned a null container away, so keep the two
            // conditions in this order.
            if (AIHeroes.CanAct(ctx.TM, hero) && missing.Contains(hero!.HeroType)) candidates.Add(idx);
        }
        if (candidates.Count == 0) return -1;
        // Without the random pick the first candidate wins, which is the nearest one after start
        // in ring order.
        return pickRandomMissingHero ? candidates[ctx.Random.NextRange(0, candidates.Count)] : candidates[0];
    }

    /// <summary>The source's hero types (each once, in list order) that the other side does not field, dead or alive.</summary>
    protected static List<HeroType> GetMissingHeroes(CastleContainer? source, CastleContainer? other)
    {
        var missing = new List<HeroType>();
        if (source?.HeroContainers is not { } mine) return missing;
        // A null other side leaves this set empty, so the source's types all count as missing.
        var theirs = new HashSet<HeroType>();
        foreach (HeroContainer hero in other?.HeroContainers ?? [])
            if (hero is not null) theirs.Add(hero.HeroType);
        // The Contains check on the result keeps a type from appearing twice: mine A, B, A, C
        // against theirs B gives A, C.
        foreach (HeroContainer hero in mine)
            if (hero is not null && !theirs.Contains(hero.HeroType) && !missing.Contains(hero.HeroType)) missing.Add(hero.HeroType);
        return missing;
    }
}
