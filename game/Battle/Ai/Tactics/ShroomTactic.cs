/*
 * Chooses who fires after a shroom has been placed and where that shot goes. TryGetFollowUpShooter
 * names a hero index, and TryGetFollowUpAimPoint then finds the nearest own shroom that shooter
 * can reach. Both apply CanFollowUp, so a shroom hero is never the one to follow up.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>After a shroom is placed another hero should set it off: a follow-up shooter and its aim at the nearest shroom.</summary>
public sealed class ShroomTactic : HeroTactic
{
    public List<HeroType> preferredHeroTypes = new();
    public float reachToleranceMeters = 1.5f;

    readonly List<Vector3> _shrooms = new(8);

    public ShroomTactic() => heroType = HeroType.Shroom;

    static bool CanFollowUp(TurnManager tm, HeroContainer? hero) => AIHeroes.CanAct(tm, hero) && hero!.HeroType != HeroType.Shroom;

    public override bool TryGetFollowUpShooter(AIContext ctx, out int heroIndex)
    {
        heroIndex = -1;
        if (ctx?.TM is not { } tm) return false;
        // Either sign is enough: a living shroom of the own team, or a last shot fired with one.
        // Without placed effects the count is taken as zero.
        if ((PlacedEffects(ctx)?.CountAliveShrooms(ctx.TeamIndex) ?? 0) == 0 && !tm.DidAILastFireWith(ctx.TeamIndex, HeroType.Shroom)) return false;
        int count = tm.GetHeroCountForTeam_Public(ctx.TeamIndex);
        // The order of the preferred types outranks the hero index: a later hero of the first type
        // wins over an earlier hero of the second.
        foreach (HeroType type in preferredHeroTypes ?? [])
            for (int i = 0; i < count; i++)
            {
                HeroContainer? hero = tm.GetHeroContainer(ctx.TeamIndex, i);
                if (!CanFollowUp(tm, hero) || hero!.HeroType != type) continue;
                heroIndex = i;
                return true;
            }
        int eligible = 0;
        for (int i = 0; i < count; i++)
        {
            if (!CanFollowUp(tm, tm.GetHeroContainer(ctx.TeamIndex, i))) continue;
            eligible++;
            // Picks evenly in one pass without a list, given an exclusive upper bound: the n-th
            // eligible hero replaces the choice with chance 1/n. With three, the first survives
            // with 1/2 * 2/3 = 1/3. One random number is drawn per eligible hero.
            if (ctx.RandRangeInt(0, eligible) == 0) heroIndex = i;
        }
        return heroIndex >= 0;
    }

    public override bool TryGetFollowUpAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        if (ctx?.TM is not { } tm || !CanFollowUp(tm, shooter) || shooter.TeamIndex != ctx.TeamIndex) return false;
        PlacedEffects(ctx)?.GetShroomTargets(ctx.TeamIndex, _shrooms);
        // The list is kept between calls, so without this an absent source would leave the
        // previous call's shrooms as targets.
        if (PlacedEffects(ctx) is null) _shrooms.Clear();
        Vector3 offset = AIHeroes.AimOffset(shooter), from = AIHeroes.Position(shooter);
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (Vector3 centre in _shrooms)
        {
            Vector3 target = centre + offset;
            if (!Reaches(shooter, target, MathF.Max(0f, reachToleranceMeters))) continue;
            float d = Vector3.DistanceSquared(from, target);
            if (d >= best) continue;
            best = d;
            aimPoint = target;
            found = true;
        }
        if (found) Say(Fmt("ShroomTactic: {0} triggering own shroom at {1}", shooter.HeroType, aimPoint));
        return found;
    }
}
