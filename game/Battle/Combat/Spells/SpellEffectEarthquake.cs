/*
 * Splits the spell amount evenly over a number of pulses, run as one routine in Execute. Each
 * pulse shakes the camera, hurts the living opponent heroes on layer 0, breaks chunks off the
 * castle's layer 0 groups and records the result in pulses. The smoke positions are ranked once
 * before the first pulse, while the breakable targets are gathered afresh each time.
 * BetweenPulseShakes fills the pause before the next pulse with weaker shakes.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// The opponent's castle shaken in pulses: each pulse hurts the heroes standing on the bottom layer
/// and breaks blocks off it, up to a budget of block health, in random order from the front row back.
/// </summary>
public sealed class SpellEffectEarthquake : SpellEffect
{
    [Needs] readonly ServiceRef<IArenaEffects> _arenaEffects = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public int shakeCount = 4;
    public float shakeAmplitude = 1f;
    public float delayBetweenShakes = 0.5f;
    public float cameraShakeInterval = 0.12f;
    public float betweenImpactShakeMultiplier = 0.55f;
    public float verticalShakeRatio = 0.22f;
    public int fallbackDamage = 25;
    public float structureDamageMultiplier = 20f;
    public float destroyedChunkForceMultiplier = 1.5f;
    public float environmentFxVerticalOffset = 0.05f;
    public SceneObject? castleSmokePrefab;
    public float castleSmokeVerticalOffset = 2.5f;
    public SceneObject? groundSmokePrefab;
    public int groundSmokeAmountPerShake = 1;

    /// <summary>
    /// Element is null for the smoke points from HighestGroups and set for the targets from
    /// BottomRowTargets. Only the latter may go to BreakBlocks, which uses Element without a null
    /// check.
    /// </summary>
    public readonly record struct CastleElementTarget(CastleElement? Element, CastleSlotPosition SlotPosition, Vector3 EffectPoint);

    public readonly record struct ChunkCandidate(ChunkHealth Chunk, float TieBreaker);

    /// <summary>Each pulse as it happened: the damage it dealt a hero and the blocks it broke.</summary>
    [NoClone] public readonly List<(float HeroDamage, int BrokenBlocks)> pulses = new();

    protected override IEnumerator Execute(SpellCastContext context)
    {
        Effects?.PlayOneShot(AudioManager.SoundType.Earthquake);
        int damage = SpellAmount(context, fallbackDamage);
        pulses.Clear();
        int enemy = 1 - context.TeamIndex;
        CastleContainerObject? castle = Spawner?.GetCastleContainerObject(enemy);
        List<CastleElementTarget> highest = castle is null ? [] : HighestGroups(castle);
        // At least one pulse runs, which also keeps the division below away from zero.
        int count = Math.Max(1, shakeCount);
        // The cast to float keeps the fraction: an amount of 25 over 4 pulses gives 6.25 each, not
        // 6.
        float perPulse = damage / (float)count;
        for (int i = 0; i < count; i++)
        {
            CameraPulse(i, 1f);
            float dealt = 0f;
            if (Spawner is { } spawner)
                foreach (HeroContainer? hero in spawner.GetHeroList(enemy))
                {
                    if (hero is not { IsAlive: true } || hero.Layer != 0) continue;
                    hero.TakeDamage(new DamageInfo(perPulse, context.TeamIndex, CurrentHeroIndex, Vector3.Zero, Vector3.Zero, null));
                    // Assigned rather than summed, so the record holds the damage per hero, or 0
                    // when no hero was hit.
                    dealt = perPulse;
                }
            int broken = 0;
            if (castle is not null)
            {
                List<CastleElementTarget> bottom = BottomRowTargets(castle);
                // The pulse's hero damage is scaled into a budget of block health: 6.25 times 20
                // lets this pulse break about 125 health of chunks.
                if (bottom.Count > 0) broken = BreakBlocks(castle, bottom, perPulse * structureDamageMultiplier);
            }
            pulses.Add((dealt, broken));
            // Pulse i smokes the i-th highest group and the i-th from the low end. With 3 groups,
            // pulse 0 takes entries 0 and 2, pulse 1 takes entry 1 for both, and a fourth pulse
            // has no smoke.
            if (i < highest.Count)
            {
                CastleElementTarget top = highest[i], low = highest[highest.Count - 1 - i];
                Effects?.SpawnFromPool(EffectLooks.CastleSmokeTop, top.EffectPoint + new Vector3(0f, castleSmokeVerticalOffset, 0f));
                if (groundSmokePrefab is not null) Destroy(SceneObject.Instantiate(groundSmokePrefab, low.EffectPoint, Quaternion.Identity), SpellLooks.SmokeSeconds);
            }
            // No wait follows the last pulse, so the routine ends with it.
            if (i < count - 1) yield return BetweenPulseShakes(i, delayBetweenShakes);
        }
    }

    List<CastleElementTarget> HighestGroups(CastleContainerObject castle)
    {
        var list = new List<CastleElementTarget>();
        foreach (CollapseGroup group in castle.CollapseGroups)
            if (group is { IsAlive: true, IsCollapsed: false })
                list.Add(new CastleElementTarget(null, group.CastleSlotPos, castle.GetSlotPos(group.CastleSlotPos, group.Layer, false)));
        // The sort below is stable, so shuffling first leaves groups of equal height in random
        // order.
        OWKUtils.Shuffle(list, EngineRandom.Shared);
        return [.. list.OrderByDescending(t => t.EffectPoint.Y)];
    }

    /// <summary>Recomputed at every pulse: blocks fall between pulses.</summary>
    List<CastleElementTarget> BottomRowTargets(CastleContainerObject castle)
    {
        var list = new List<CastleElementTarget>();
        // Keeps an element from being listed twice if more than one group reaches it.
        var taken = new HashSet<CastleElement>();
        foreach (CollapseGroup group in castle.CollapseGroups)
        {
            if (group is not { IsAlive: true, IsCollapsed: false } || group.Layer != 0) continue;
            Vector3 slot = castle.GetSlotPos(group.CastleSlotPos, 0, false);
            foreach (CastleElement element in group.SceneObject.GetComponentsInChildren<CastleElement>(true))
                if (element.destructionObjects.Count > 0 && taken.Add(element))
                    list.Add(new CastleElementTarget(element, group.CastleSlotPos, slot + new Vector3(0f, environmentFxVerticalOffset, 0f)));
        }
        OWKUtils.Shuffle(list, EngineRandom.Shared);
        // Integer division puts slot positions 1 to 3 in row 0, 4 to 6 in row 1 and so on; the
        // shuffle before this stable sort decides the order inside a row.
        return [.. list.OrderBy(t => ((int)t.SlotPosition - 1) / 3)];
    }

    /// <summary>
    /// Breaks chunks until the budget is spent and returns how many. The budget is tested before
    /// each chunk, so the last one may overshoot: with 125 and chunks of 50 health, three break and
    /// the budget ends at -25.
    /// </summary>
    int BreakBlocks(CastleContainerObject castle, List<CastleElementTarget> targets, float budget)
    {
        var candidates = new List<ChunkCandidate>();
        var takenChunks = new HashSet<ChunkHealth>();
        foreach (CastleElementTarget target in targets)
            foreach (Transform part in target.Element!.destructionObjects)
                if (part?.SceneObject.GetComponent<ChunkHealth>() is { IsBuildFinalized: true, IsBrokenOff: false, CurrentHp: > 0f } chunk && takenChunks.Add(chunk))
                    candidates.Add(new ChunkCandidate(chunk, EngineRandom.Range(0f, 1f)));
        // The row order of the targets matters here, as the smoke goes to the first ones in the
        // list.
        for (int i = 0; i < Math.Min(groundSmokeAmountPerShake, targets.Count); i++)
            if (_arenaEffects.Value?.EnvironmentVFXKey is { Length: > 0 } key) Effects?.SpawnFromPool(key, targets[i].EffectPoint);
        // Each chunk's random number alone sets the order of breaking, across all targets
        // together.
        candidates.Sort((a, b) => a.TieBreaker.CompareTo(b.TieBreaker));
        int broken = 0;
        Vector3 centre = castle.Transform.Position;
        foreach (ChunkCandidate candidate in candidates)
        {
            if (budget <= 0f) break;
            // Read before the break, so the budget is charged with the health the chunk still had.
            float hp = candidate.Chunk.CurrentHp;
            // The point passed is the castle's centre line at the chunk's own height, level with
            // the chunk.
            candidate.Chunk.ForceBreakOff(new Vector3(centre.X, candidate.Chunk.Transform.Position.Y, centre.Z), destroyedChunkForceMultiplier);
            candidate.Chunk.DestroyAfterTurnsBroken = 1;
            budget -= hp;
            broken++;
        }
        return broken;
    }

    void CameraPulse(int k, float strength)
    {
        if (_cameraBehavior.Value is not { } camera) return;
        // Odd k shakes towards +X and even k towards -X, with a small random vertical part, so
        // counting k up swings the camera from side to side.
        var direction = Vector3.Normalize(new Vector3(k % 2 == 1 ? 1f : -1f, EngineRandom.Range(-verticalShakeRatio, verticalShakeRatio), 0f));
        camera.Shake(EngineRandom.Range(0.85f, 1f) * shakeAmplitude * strength, direction);
    }

    IEnumerator BetweenPulseShakes(int pulse, float total)
    {
        // The floor of 0.02 seconds makes the loop below end even with an interval of zero or
        // less.
        float interval = MathF.Max(0.02f, cameraShakeInterval);
        // This is odd for every pulse, so the first small shake goes towards +X.
        int k = 16 * pulse + 1;
        float elapsed = 0f;
        // With 0.5 in total and steps of 0.12, four shakes take 0.48 seconds and the last line
        // waits the remaining 0.02. The small tolerance keeps float rounding from losing a step
        // that just fits.
        while (elapsed + interval <= total + 1e-4f)
        {
            yield return new WaitForSeconds(interval);
            elapsed += interval;
            CameraPulse(k++, betweenImpactShakeMultiplier);
        }
        if (total - elapsed > 1e-4f) yield return new WaitForSeconds(total - elapsed);
    }
}
