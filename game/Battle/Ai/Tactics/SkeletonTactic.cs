/*
 * Collects enemy heroes and cells that are not burning, sorts them by score and aims at the first
 * one the cannon can reach. Only the aim is influenced; the shooter weight stays at the base's 1.
 * The candidate list is scratch, refilled on each call.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The skeleton sets cells on fire: it prefers heroes and cells that are not burning yet.</summary>
public sealed class SkeletonTactic : HeroTactic
{
    public float heroAimYOffset = 0.85f;
    public float structureAimYOffset = 0.25f;
    public float heroWeight = 3f;
    public float structureWeight = 1f;
    public float woundedWeight = 1f;
    public float reachToleranceMeters = 3f;

    readonly List<(Vector3 Aim, float Score)> _candidates = new(32);

    public SkeletonTactic() => heroType = HeroType.Skull;

    public override bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner) return false;
        int enemy = EnemyTeam(ctx);
        // Fire is looked up by slot and layer, so a hero counts as burning when the cell it
        // occupies does.
        bool burning(CastleSlotPosition slot, int layer) => ctx.TM.GetSlotState(enemy, slot, layer).HasFlag(SlotEffect.Burning);
        Vector3 offset = AIHeroes.AimOffset(shooter);
        _candidates.Clear();
        foreach (HeroContainer hero in spawner.GetHeroList(enemy) ?? [])
            if (AIHeroes.IsLiving(hero) && !burning(hero.slotPosition, hero.Layer))
                _candidates.Add((Raised(AIHeroes.Position(hero), heroAimYOffset) + offset, heroWeight + woundedWeight * (1f - hero.Hp01)));
        foreach (CollapseGroup group in EnemyGroups(ctx) ?? [])
            if (AIHeroes.IsIntact(group) && !burning(group.CastleSlotPos, group.Layer))
                _candidates.Add((Raised(group.Transform.Position, structureAimYOffset) + offset, structureWeight + woundedWeight * (1f - group.Health01)));
        // With health shares from 0 to 1, heroes score 3 to 4 and cells 1 to 2, so a cell is tried
        // only after the heroes prove out of reach. Sorting first lets the loop stop at the first
        // reachable aim. The sort is not stable, so equal scores have no fixed order.
        _candidates.Sort(static (a, b) => b.Score.CompareTo(a.Score));
        foreach ((Vector3 aim, float score) in _candidates)
        {
            if (!Reaches(shooter, aim, reachToleranceMeters)) continue;
            aimPoint = aim;
            Say(Fmt("SkeletonTactic: unburned target, score {0:F1} -> {1}", score, aim));
            return true;
        }
        return false;
    }
}
