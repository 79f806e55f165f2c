/*
 * Finds the side's own orb already on the field and treats each living enemy hero and intact enemy
 * cell as a possible place for the second one. Evaluate sweeps a sphere from the orb to each
 * candidate through ScoreLine and keeps the best line in the cache fields. GetShooterMultiplier
 * and TryGetAimPoint both call Evaluate first and then only read that cache, so the preference for
 * the shooter and the point she aims at come from the same result.
 */
using System.Numerics;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>Athena's orbs arc lightning to each other at her turn's end: with one orb on the field,
/// place the second where the arc between them sweeps the most enemy heroes and cells.</summary>
public sealed class AthenaTactic : HeroTactic
{
    public float partnerShooterMultiplier = 8f;
    public float firstOrbMultiplier = 2f;
    public float minOrbSeparation = 5f;
    public float heroLineWeight = 6f;
    public float structureLineWeight = 1.5f;
    public float minLineScore = 3f;
    public float lineRadiusScale = 0.8f;
    public float aimYOffset = 0.75f;
    public int lineMask = Physics.AllLayers;

    // Scratch of the thread's world: each world runs on its own thread.
    [ThreadStatic] static RaycastHit[]? s_hits;
    /// <summary>
    /// The sweep fills at most these 96 entries; hits beyond that are not scored.
    /// </summary>
    static RaycastHit[] Hits => s_hits ??= new RaycastHit[96];
    [ThreadStatic] static HashSet<object>? s_seen;
    static HashSet<object> Seen => s_seen ??= new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A single entry keyed by shooter and turn index: asking about another hero or in another turn
    /// overwrites it.
    /// </summary>
    int _cacheTurn = int.MinValue;
    HeroContainer? _cacheHero;
    bool _cacheHasOrb, _cacheFound;
    Vector3 _cacheAim;

    public AthenaTactic() => heroType = HeroType.Athena;

    void Evaluate(AIContext ctx, HeroContainer shooter)
    {
        if (_cacheHero == shooter && _cacheTurn == ctx.TM.CurrentTurnIndex) return;
        (_cacheHero, _cacheTurn, _cacheHasOrb, _cacheFound, _cacheAim) = (shooter, ctx.TM.CurrentTurnIndex, false, false, Vector3.Zero);
        if (PlacedEffects(ctx) is not { } effects || !effects.TryFindOwnOrb(ctx.TeamIndex, out Vector3 orb, out float orbRadius)) return;
        _cacheHasOrb = true;
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner) return;
        int enemy = EnemyTeam(ctx);
        float radius = MathF.Max(0.1f, orbRadius * lineRadiusScale);
        bool known = spawner.CheckPointInCastle(orb, enemy, out CastleSlotPosition orbSlot, out int orbLayer);
        // A line must score above this threshold, not equal it: at default weights two cells with
        // Health01 at 1 give 3 and are refused, while one hero with Hp01 at 1 gives 6 and passes.
        float best = minLineScore;
        Vector3 offset = AIHeroes.AimOffset(shooter);
        void consider(Vector3 position)
        {
            // Separation and score use the point without the shooter's aim offset, which is added
            // only to the stored aim.
            Vector3 target = Raised(position, aimYOffset);
            if (Vector3.DistanceSquared(target, orb) < minOrbSeparation * minOrbSeparation) return;
            float score = ScoreLine(orb, target, radius, ctx.TeamIndex);
            if (score <= best) return;
            best = score;
            _cacheFound = true;
            _cacheAim = target + offset;
        }
        // A hero in the orb's own slot and layer is skipped, but only when the orb could be placed
        // in a cell of the enemy castle.
        foreach (HeroContainer hero in spawner.GetCastleContainerData(enemy)?.HeroContainers ?? [])
            if (AIHeroes.IsLiving(hero) && !(known && hero.slotPosition == orbSlot && hero.Layer == orbLayer)) consider(AIHeroes.Position(hero));
        foreach (CollapseGroup group in EnemyGroups(ctx) ?? [])
        {
            if (!AIHeroes.IsIntact(group)) continue;
            if (known && spawner.CheckPointInCastle(group.Transform.Position, enemy, out CastleSlotPosition slot, out int layer) && slot == orbSlot && layer == orbLayer) continue;
            consider(group.Transform.Position);
        }
        Say(_cacheFound ? Fmt("AthenaTactic: orb at {0} (cell {1}/{2}, known={3}), best line {4:F1} -> {5}", orb, orbSlot, orbLayer, known, best, _cacheAim)
            : "AthenaTactic: no valid second position, normal targeting.");
    }

    /// <summary>What an arc from start to end would strike: each enemy hero once (more when wounded), then each enemy cell once.</summary>
    public float ScoreLine(Vector3 start, Vector3 end, float radius, int ownTeam)
    {
        float distance = Vector3.Distance(start, end);
        // Also keeps the division by distance below away from zero.
        if (distance < 0.5f) return 0f;
        int n = Physics.SphereCastNonAlloc(start, radius, (end - start) / distance, Hits, distance, lineMask, QueryTriggerInteraction.Ignore);
        // The set is shared between calls; it stops a target with several colliders from counting
        // more than once within one line.
        Seen.Clear();
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            if (Hits[i].Collider is not { } c) continue;
            if (c.GetComponentInParent<HeroContainer>(true) is { } hero)
            {
                if (hero.TeamIndex != ownTeam && AIHeroes.IsLiving(hero) && Seen.Add(hero)) sum += heroLineWeight * (2f - hero.Hp01);
                // A collider under a hero is never counted as a cell, even when that hero is dead
                // or on the own side.
                continue;
            }
            if (c.GetComponentInParent<CollapseGroup>(true) is { } group && group.TeamIndex != ownTeam && !group.IsCollapsed && Seen.Add(group))
                sum += structureLineWeight * (2f - group.Health01);
        }
        return sum;
    }

    /// <summary>
    /// By default 2 with no orb placed, 8 with an orb and a good line, and 1 with an orb but no
    /// line worth taking.
    /// </summary>
    public override float GetShooterMultiplier(AIContext ctx, HeroContainer hero)
    {
        Evaluate(ctx, hero);
        return !_cacheHasOrb ? firstOrbMultiplier : _cacheFound ? partnerShooterMultiplier : 1f;
    }

    /// <summary>
    /// On false the point is the zero vector and must not be used.
    /// </summary>
    public override bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        Evaluate(ctx, shooter);
        aimPoint = _cacheAim;
        return _cacheHasOrb && _cacheFound;
    }
}
