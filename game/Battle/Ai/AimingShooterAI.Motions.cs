/*
 * Moves the opponent's aim to a chosen point over several frames, so that it glances around before
 * it settles. AimMotion picks a look-around, a small adjustment or a direct lock. The first two
 * are routines that ease through SmoothAimTo and send each point to the turn machine with
 * RequestAim, stopping once StillMyTurn fails. CreateDragonFlightAim uses the same point pickers
 * but returns a finished timed plan instead of moving the aim itself. The picks draw from the
 * context's random source, so adding, dropping or reordering a draw changes how a seeded match
 * plays out.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Battle.Combat.Units;

namespace Bastionfray.Game.Battle.Ai;

// The aim motions: a look-around over a few points near the target, a small adjustment when the
// hero already faces it, or a direct lock; and the same patterns as a plan for a dragon flight.
public abstract partial class AimingShooterAI
{
    public bool doLookAround = true;
    /// <summary>
    /// Both ends are inclusive: the draws pass the maximum plus one because the integer range
    /// leaves out its upper end.
    /// </summary>
    public int lookAroundStepsMin = 2;
    public int lookAroundStepsMax = 4;
    /// <summary>
    /// Seconds, like the move and lock times below; a motion multiplies them all by its one time
    /// multiplier.
    /// </summary>
    public float lookAroundStepHoldMin = 0.05f;
    public float lookAroundStepHoldMax = 0.15f;
    /// <summary>
    /// World units around the target, before the radius multiplier; the routine also scales it by
    /// the shooter's distance, the flight plan does not.
    /// </summary>
    public float lookAroundOffsetRadius = 2.5f;
    public float lookAroundYOffset = 0.25f;
    public bool lookAroundBiasTowardTarget = true;
    public float lookAroundMoveTimeMin = 0.12f;
    public float lookAroundMoveTimeMax = 0.25f;
    public float lockMoveTimeMin = 0.08f;
    public float lockMoveTimeMax = 0.18f;
    public float skipLookAroundChance = 0.2f;
    public float skipIfAlreadyAimedChance = 0.75f;
    public float alreadyAimedAngleDeg = 4f;
    /// <summary>
    /// Tested only when the hero already faces the target, and it wins over both skip chances.
    /// </summary>
    public float microAdjustInsteadChance = 0.35f;
    public float microAdjustRadius = 0.5f;
    public Vector2 radiusMultiplierRange = new(0.75f, 1.35f);
    public Vector2 timeMultiplierRange = new(0.8f, 1.25f);
    public bool allowSweepPattern = true;
    public float sweepPatternChance = 0.35f;

    /// <summary>The look decision: a motion that ends on <paramref name="final"/>, or none after requesting it at once.</summary>
    protected IEnumerator? AimMotion(AIContext ctx, Vector3 final)
    {
        HeroContainer? shooter = Shooter(ctx);
        bool canLook = doLookAround && shooter is not null;
        float radiusMul = Range(ctx, radiusMultiplierRange);
        float timeMul = Range(ctx, timeMultiplierRange);
        bool aimed = shooter is not null && IsAlreadyAimedAtTarget(shooter, final, alreadyAimedAngleDeg);
        if (shooter is not null) Debug(Fmt("AI: canDoLook={0} alreadyAimed={1} radiusMul={2:F2} timeMul={3:F2}", canLook, aimed, radiusMul, timeMul));
        // With the default chances, a hero already facing the target adjusts slightly in 35% of
        // cases. The other 65% lock directly with probability 1 - 0.8 * 0.25 = 0.8, which gives
        // 52% direct locks and 13% full look-arounds.
        bool skip = false, micro = false;
        if (canLook)
        {
            skip = ctx.Rand01() < skipLookAroundChance;
            if (aimed)
            {
                // Both values are drawn before either is tested, so the number of draws is the
                // same whichever branch follows.
                float a = ctx.Rand01();
                float b = ctx.Rand01();
                if (b < microAdjustInsteadChance)
                {
                    micro = true;
                    skip = false;
                }
                else skip = skip || a < skipIfAlreadyAimedChance;
            }
            Debug(Fmt("AI: LookDecision -> skip={0} microAdjust={1}", skip, micro));
        }
        if (canLook && !skip)
        {
            // The micro test comes last so that the sweep draw is still used up when a small
            // adjustment was chosen.
            bool sweep = allowSweepPattern && ctx.Rand01() < sweepPatternChance && !micro;
            Debug("AI: LookAround pattern -> " + (micro ? "MICRO" : sweep ? "SWEEP" : "RANDOM"));
            // Both are iterators: nothing in them, their first aim request and draws included,
            // runs until the caller advances the result.
            return micro ? MicroAdjustThenLock(ctx, final, timeMul) : LookAroundThenLockTarget(ctx, final, radiusMul, timeMul, sweep);
        }
        Debug("AI: Skipping look-around. Locking directly.");
        RequestAim(ctx, final);
        return null;
    }

    /// <summary>
    /// The hero index is read at each request, so the aim goes to whichever hero is current at that
    /// moment.
    /// </summary>
    protected static void RequestAim(AIContext ctx, Vector3 point) => ctx.TM.RequestAIAimPoint_Public(ctx.TeamIndex, ctx.TM.CurrentHeroIndex, point);

    /// <summary>The hero's resting aim 25 m ahead, halfway to the target's height.</summary>
    static Vector3 RestingAim(HeroContainer shooter, Vector3 final)
    {
        Vector3 p = AIHeroes.Position(shooter) + AIHeroes.Forward(shooter) * 25f;
        p.Y = (p.Y + final.Y) * 0.5f;
        return p;
    }

    protected IEnumerator LookAroundThenLockTarget(AIContext ctx, Vector3 final, float radiusMul, float timeMul, bool useSweepPattern)
    {
        if (Shooter(ctx) is not { } shooter) yield break;
        int drawn = ctx.Random.NextRange(lookAroundStepsMin, lookAroundStepsMax + 1);
        if (drawn < 1) yield break;
        // Caps the glances at 64, however large the configured maximum is.
        int steps = Math.Min(drawn, 64);
        Vector3 current = RestingAim(shooter, final);
        RequestAim(ctx, current);
        float f = lookAroundOffsetRadius * radiusMul;
        float k = MathF.Min(Vector3.Distance(AIHeroes.Position(shooter), final) / 35f, 1f);
        // The distance factor runs from 0.75 up close to 1.35 at 35 units and beyond. At 17.5
        // units k is 0.5, the factor 1.05, and a base of 2.5 gives a radius of 2.625. The inner
        // maximum keeps the upper bound from falling below 0.25, where Clamp would throw.
        float radius = Math.Clamp((k * 0.6f + 0.75f) * f, 0.25f, MathF.Max(2f * f, 0.25f));
        float moveMin = lookAroundMoveTimeMin * timeMul, moveMax = lookAroundMoveTimeMax * timeMul;
        float holdMin = lookAroundStepHoldMin * timeMul, holdMax = lookAroundStepHoldMax * timeMul;
        Debug(Fmt("AI: LookAround steps={0} radius={1:F2} move=[{2:F2}-{3:F2}] hold=[{4:F2}-{5:F2}]", steps, radius, moveMin, moveMax, holdMin, holdMax));
        void follow(Vector3 p)
        {
            // Remembers the last point sent, so the next move starts where this one ended and the
            // aim does not jump.
            current = p;
            RequestAim(ctx, p);
        }
        for (int i = 0; i < steps; i++)
        {
            if (!StillMyTurn(ctx)) yield break;
            Vector3 p = useSweepPattern ? GetSweepAimPoint(ctx, shooter, i, steps, final, radius) : GetLookAroundAimPoint(ctx, i, steps, final, radius);
            yield return SmoothAimTo(ctx, current, p, ctx.RandRange(moveMin, moveMax), follow, null);
            float h = ctx.RandRange(holdMin, holdMax);
            if (h > 0f) yield return new WaitForSeconds(h);
        }
        float lockTime = ctx.RandRange(lockMoveTimeMin * timeMul, lockMoveTimeMax * timeMul);
        Debug(Fmt("AI: Lock to finalTarget over {0:F2}s", lockTime));
        yield return SmoothAimTo(ctx, current, final, lockTime, follow, null);
    }

    protected IEnumerator MicroAdjustThenLock(AIContext ctx, Vector3 final, float timeMul)
    {
        if (Shooter(ctx) is not { } shooter) yield break;
        Vector3 start = RestingAim(shooter, final);
        RequestAim(ctx, start);
        float r = MathF.Max(microAdjustRadius, 0.01f);
        Vector2 u = ctx.Random.NextInsideUnitCircle();
        // The point stays within r of the target horizontally and takes only 35% of the usual
        // height offset, 0.0875 by default.
        var micro = new Vector3(final.X + u.X * r, final.Y + lookAroundYOffset * 0.35f, final.Z + u.Y * r);
        float microTime = ctx.RandRange(0.06f * timeMul, 0.12f * timeMul);
        Debug(Fmt("AI: MicroAdjust -> microTime={0:F2} micro={1}", microTime, micro));
        yield return SmoothAimTo(ctx, start, micro, microTime, p => RequestAim(ctx, p), null);
        float lockTime = ctx.RandRange(lockMoveTimeMin * timeMul, lockMoveTimeMax * timeMul);
        Debug(Fmt("AI: MicroAdjust lock -> {0:F2}s", lockTime));
        yield return SmoothAimTo(ctx, micro, final, lockTime, p => RequestAim(ctx, p), null);
    }

    /// <summary>Eases from start to target over the duration, one update a frame; stops silently when the turn moves on.</summary>
    protected static IEnumerator SmoothAimTo(AIContext ctx, Vector3 start, Vector3 target, float duration, Action<Vector3>? onUpdate, Action<Vector3>? onComplete)
    {
        // Durations of 0.01 s or less skip the easing and go straight to the target.
        if (duration > 0.01f)
        {
            float t = 0f;
            while (t < duration)
            {
                if (!StillMyTurn(ctx)) yield break;
                t += Time.DeltaTime;
                onUpdate?.Invoke(Vector3.Lerp(start, target, AIHeroes.Smoothstep(t / duration)));
                yield return null;
            }
        }
        // Lands exactly on the target whatever the last frame's step was; a turn that moves on
        // during the easing never gets here, so onComplete is not called then.
        onUpdate?.Invoke(target);
        onComplete?.Invoke(target);
    }

    protected Vector3 GetLookAroundAimPoint(AIContext ctx, int stepIndex, int stepCount, Vector3 final, float radius)
    {
        Vector2 u = ctx.Random.NextInsideUnitCircle();
        float j = ctx.Random.NextRange(-0.15f, 0.15f);
        var p = new Vector3(final.X + u.X * radius, final.Y + lookAroundYOffset + j, final.Z + u.Y * radius);
        if (!lookAroundBiasTowardTarget) return p;
        // The pull towards the target grows with each step: of three, the first is unbiased, the
        // second halfway and the last exactly on the target. A single step divides by 1 instead of
        // 0 and stays unbiased.
        float t = Math.Clamp(stepIndex / (float)Math.Max(stepCount - 1, 1), 0f, 1f);
        return Vector3.Lerp(p, final, AIHeroes.Smoothstep(t));
    }

    protected Vector3 GetSweepAimPoint(AIContext ctx, HeroContainer shooter, int stepIndex, int stepCount, Vector3 final, float radius)
    {
        Vector3 s = AIHeroes.Position(shooter);
        var d = new Vector3(final.X - s.X, 0f, final.Z - s.Z);
        // A target within 1 cm horizontally gives no usable direction, so the hero's facing stands
        // in for it.
        if (d.LengthSquared() < 1e-4f) d = AIHeroes.Forward(shooter);
        Vector3 side = AIHeroes.Right(Vec.Normalize(d));
        float v = ctx.Random.NextValue();
        float j = ctx.Random.NextRange(-0.1f, 0.1f);
        // Maps the steps onto -1 to 1 across the line of fire: three steps give -1, 0 and 1 times
        // the radius, before the drawn mirroring.
        float a = Math.Clamp(stepIndex / (float)Math.Max(stepCount - 1, 1), 0f, 1f) * 2f - 1f;
        if (v < 0.5f) a = -a;
        return final + side * (a * radius) + Vector3.UnitY * (lookAroundYOffset + j);
    }

    /// <summary>The hero faces the target within the angle (its own facing, not the cannon's aim).</summary>
    protected static bool IsAlreadyAimedAtTarget(HeroContainer shooter, Vector3 target, float angleDeg)
    {
        Vector3 v = target - AIHeroes.Position(shooter);
        // A target practically at the hero's own position has no direction to measure and counts
        // as aimed.
        if (v.LengthSquared() < 1e-4f) return true;
        return Vec.Angle(v, AIHeroes.Forward(shooter)) <= angleDeg;
    }

    /// <summary>The look-around as a timed plan for one dragon flight shot.</summary>
    public override DragonQueenTactic.AimPlan CreateDragonFlightAim(AIContext ctx, Vector3 target)
    {
        bool isBad = RollsBadShots && ctx.Rand01() < GetBadShotChance(ctx);
        // The whole plan, glances and final lock alike, is built around this biased point and not
        // the target passed in.
        Vector3 t = ApplyFlightAimBias(ctx, target, isBad);
        var plan = new DragonQueenTactic.AimPlan();
        float timeMul = Range(ctx, timeMultiplierRange);
        HeroContainer? shooter = Shooter(ctx);
        if (doLookAround && shooter is not null && ctx.Rand01() >= skipLookAroundChance)
        {
            float radius = lookAroundOffsetRadius * Range(ctx, radiusMultiplierRange);
            int steps = ctx.RandRangeInt(lookAroundStepsMin, lookAroundStepsMax + 1);
            bool random = !(allowSweepPattern && ctx.Rand01() < sweepPatternChance);
            // A drawn count of zero or less adds no glances, which leaves only the lock.
            for (int i = 0; i < steps; i++)
            {
                Vector3 p = random ? GetLookAroundAimPoint(ctx, i, steps, t, radius) : GetSweepAimPoint(ctx, shooter, i, steps, t, radius);
                float move = timeMul * ctx.RandRange(lookAroundMoveTimeMin, lookAroundMoveTimeMax);
                float hold = timeMul * ctx.RandRange(lookAroundStepHoldMin, lookAroundStepHoldMax);
                plan.Add(p, move, hold);
            }
        }
        float lockMove = timeMul * ctx.RandRange(lockMoveTimeMin, lockMoveTimeMax);
        // The lock is added on every path, so the plan is never empty and ends on the biased
        // point, held for GetAimHold.
        plan.Add(t, lockMove, GetAimHold(ctx));
        return plan;
    }
}
