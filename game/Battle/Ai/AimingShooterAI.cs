using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// What the looking-around shooters share: the timings of a run, the aim noise and bad-shot offset,
/// the line-of-sight target search with its fallbacks, the look-around motions and the shooter
/// switching. Each shooter puts them together in its own turn flow.
/// </summary>
public abstract partial class AimingShooterAI : TurnAIBehavior
{
    public float thinkDelay = 0.75f;
    public float preAimHoldMin = 0.1f;
    public float preAimHoldMax = 0.35f;
    public float aimHoldMin = 0.25f;
    public float aimHoldMax = 0.9f;
    public Vector2 finalAimYOffsetRange = new(0f, 0.6f);
    public Vector2 finalAimSideOffsetRange = new(-0.5f, 0.5f);
    public float badShotChance = 0.1f;
    public Vector2 badShotYOffsetRange = new(-1.5f, 2.5f);
    public Vector2 badShotSideOffsetRange = new(-6f, 6f);
    public Vector2 badShotForwardOffsetRange = new(-4f, 4f);
    public bool debugBadShot = true;
    public bool debugLOS = true;
    public float debugDuration = 2f;

    /// <summary>Decisions are logged: the asset asks for it and this is a debug build.</summary>
    protected bool DebugOn => debugLOS && AIDebug.Enabled;

    protected void Debug(string message)
    {
        if (DebugOn) Log.Info(message);
    }

    protected static float Range(AIContext ctx, Vector2 range) => ctx.RandRange(range.X, range.Y);

    public virtual float GetBadShotChance(AIContext ctx) => badShotChance;

    public virtual float GetThinkDelay(AIContext ctx) => thinkDelay;

    public virtual float GetAimHold(AIContext ctx) => ctx.RandRange(aimHoldMin, aimHoldMax);

    /// <summary>Whether this shooter rolls bad shots at all (its dragon flight aims too).</summary>
    protected virtual bool RollsBadShots => true;

    /// <summary>Height added to every aim of this shooter's hero type.</summary>
    protected virtual float ExtraAimHeight(HeroContainer shooter) => 0f;

    /// <summary>Aim noise and, for a bad shot, a miss offset of several metres.</summary>
    public virtual Vector3 ApplyFinalAimBias(AIContext ctx, Vector3 baseTarget, bool isBadShot)
    {
        if (Shooter(ctx) is not { } shooter) return baseTarget;
        float y = Range(ctx, finalAimYOffsetRange) + ExtraAimHeight(shooter);
        float side = Range(ctx, finalAimSideOffsetRange);
        Vector3 target = baseTarget + Vector3.UnitY * y;
        Vector3 s = AIHeroes.Position(shooter);
        Vector3 flat = new(target.X - s.X, 0f, target.Z - s.Z);
        if (flat.LengthSquared() > 1e-4f)
        {
            Vector3 f = Vec.Normalize(flat);
            Vector3 r = AIHeroes.Right(f);
            target += r * side;
            if (isBadShot)
            {
                float bs = Range(ctx, badShotSideOffsetRange);
                float bf = Range(ctx, badShotForwardOffsetRange);
                float by = Range(ctx, badShotYOffsetRange);
                target += r * bs + f * bf + Vector3.UnitY * by;
                if (debugBadShot && AIDebug.Enabled || DebugOn) Log.Info(Fmt("AI: BAD SHOT applied. badSide={0:F2} badForward={1:F2} badY={2:F2}", bs, bf, by));
            }
        }
        Debug(Fmt("AI: AimBias yOffset={0:F2} sideOffset={1:F2} isBadShot={2}", y, side, isBadShot));
        return target;
    }

    /// <summary>Flight aims get the same noise as a normal shot.</summary>
    public virtual Vector3 ApplyFlightAimBias(AIContext ctx, Vector3 target, bool isBadShot) => ApplyFinalAimBias(ctx, target, isBadShot);

    protected static string Fmt(string format, params object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    /// <summary>Tells a caller's turn flow that a step ended the run.</summary>
    protected sealed class StepOutcome
    {
        public bool EndsRun;
    }

    /// <summary>The spell step with its custom delay (skipped on a bad shot), then the cultist's own
    /// aim in place of everything after it when the shooter is a cultist with a rune aim.</summary>
    protected IEnumerator SpellThenCultistAim(AIContext ctx, bool castSpell, StepOutcome outcome)
    {
        if (castSpell)
        {
            yield return TryUseSpellBeforeAiming(ctx, DebugOn);
            yield return CustomSpellDelay(ctx);
            if (!StillMyTurn(ctx))
            {
                outcome.EndsRun = true;
                yield break;
            }
        }
        if (!TryGetCultistAimRoutine(ctx, out IEnumerator? cultist)) yield break;
        outcome.EndsRun = true;
        yield return cultist;
    }

    /// <summary>How a rolled shot goes: a bad one skips the spell and takes the miss offset; one that waits
    /// for the settle holds its fire until the cannon has stopped moving (1.5 s at most).</summary>
    protected readonly record struct ShotOptions(bool BadShot = false, bool WaitForSettle = false);

    /// <summary>
    /// The rest of a turn once the shot is rolled: the spell step (none before a bad shot), then, unless
    /// it ended the run, the target <paramref name="pickTarget"/> names with this shooter's aim noise,
    /// held and fired as <see cref="HoldAimAndFire"/> does.
    /// </summary>
    protected IEnumerator SpellThenShot(AIContext ctx, Func<AIContext, Vector3> pickTarget, ShotOptions shot, Action<HeroContainer>? beforeFire = null)
    {
        bool isBadShot = shot.BadShot;
        var outcome = new StepOutcome();
        yield return SpellThenCultistAim(ctx, !isBadShot, outcome);
        if (outcome.EndsRun) yield break;
        Vector3 target = pickTarget(ctx);
        Vector3 final = ApplyFinalAimBias(ctx, target, isBadShot);
        Debug(RollsBadShots
            ? Fmt("AI: BaseTarget={0} FinalTarget={1} BadShot={2}", target, final, isBadShot)
            : Fmt("AI: BaseTarget={0} FinalTarget(with bias)={1}", target, final));
        yield return HoldAimAndFire(ctx, final, shot, beforeFire);
    }

    /// <summary>
    /// From the hold pose to the release: hold on, a short wait, the aim motion, the aim hold, the
    /// settle wait when asked, the shot at <paramref name="final"/>, hold off.
    /// </summary>
    protected IEnumerator HoldAimAndFire(AIContext ctx, Vector3 final, ShotOptions shot, Action<HeroContainer>? beforeFire = null)
    {
        TurnManager tm = ctx.TM;
        tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, true);
        float pre = ctx.RandRange(preAimHoldMin, preAimHoldMax);
        if (pre > 0f) yield return new WaitForSeconds(pre);
        if (!StillMyTurn(ctx))
        {
            tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, false);
            yield break;
        }
        if (AimMotion(ctx, final) is { } motion)
        {
            yield return motion;
            if (!StillMyTurn(ctx))
            {
                tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, false);
                yield break;
            }
        }
        yield return new WaitForSeconds(MathF.Max(GetAimHold(ctx), 0.05f));
        if (shot.WaitForSettle && AIHeroes.CannonOf(Shooter(ctx)) is { } rig)
        {
            float waited = 0f;
            while (rig.IsAIAimSettling && waited < 1.5f)
            {
                yield return null;
                waited += Time.DeltaTime;
            }
        }
        if (StillMyTurn(ctx))
        {
            Debug(shot.BadShot ? "AI: Fire bad shot!" : "AI: Fire!");
            if (Shooter(ctx) is { } shooter) beforeFire?.Invoke(shooter);
            tm.RequestAIFireAtPoint_Public(ctx.TeamIndex, tm.CurrentHeroIndex, final);
        }
        tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, false);
    }
}
