using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// The strongest opponent. It keeps the smart shooter's turn flow and aim motions but decides
/// everything in between itself: a skill that grows with the player's arena and narrows its aim
/// error and bad shots, a tempo that changes from turn to turn, a weighted shooter choice, a spell
/// plan, and a target choice that estimates damage, remembers shots that did nothing and checks
/// that the shot can reach. Unlike the smart shooter it keeps match state in the asset.
/// </summary>
public sealed partial class ShootExpertAI : ShootSmartHeroOrWeakStructureAI
{
    public int minArena = 5;
    public int arenasToFullSkill = 8;
    public float startSkill = 0.55f;
    public float aimErrorLowSkill = 0.6f;
    public float aimErrorFullSkill = 0.12f;
    public float zeroingFalloff = 0.65f;
    public float badShotChanceFullSkill = 0.02f;
    public float badShotScaleFullSkill = 0.45f;
    public float finishBadShotReduction = 0.75f;
    public float slowTurnChance = 0.18f;
    public float ponderTurnChance = 0.1f;
    public Vector2 slowTempoRange = new(1.5f, 2.1f);
    public Vector2 ponderThinkRange = new(1.8f, 2.6f);
    public Vector2 normalTempoRange = new(0.9f, 1.15f);
    public float finishMinTempo = 1.25f;
    public float maxExtraWaitSeconds = 1f;
    public int finishHeroCount = 2;
    public float finishCastleHp01 = 0.3f;
    public bool turnLimitAware = true;
    public int turnLimitPhaseTurns = 8;
    public float leadingScale = 0.5f;
    public float leadMargin = 0.1f;
    public bool logDecisions;

    [System.Text.Json.Serialization.JsonIgnore] float _thinkTempo = 1f;
    [System.Text.Json.Serialization.JsonIgnore] float _aimTempo = 1f;

    /// <summary>The decision log exists in debug builds, when the asset asks for it.</summary>
    bool LogOn => logDecisions && AIDebug.Enabled;

    void Decision(string message)
    {
        if (LogOn) Log.Info(message);
    }

    /// <summary>The player's arena, which sets the skill; 0 without progression.</summary>
    static int Arena(AIContext ctx) => MatchProgress.Of(ctx.TM.World)?.PlayerLevel ?? 0;

    /// <summary>0.55 up to arena 5, rising by 0.05625 an arena, 1 from arena 13 on (with the defaults).</summary>
    public float Skill01(AIContext ctx) => SkillAtArena(Arena(ctx));

    public float SkillAtArena(int arena)
    {
        float t = Math.Clamp((arena - minArena) / (float)Math.Max(arenasToFullSkill, 1), 0f, 1f);
        return startSkill + (1f - startSkill) * t;
    }

    public override float GetThinkDelay(AIContext ctx)
    {
        float r = ctx.Rand01();
        if (r < slowTurnChance)
        {
            float t = Range(ctx, slowTempoRange);
            _thinkTempo = _aimTempo = t;
        }
        else
        {
            _thinkTempo = r < slowTurnChance + ponderTurnChance ? Range(ctx, ponderThinkRange) : Range(ctx, normalTempoRange);
            _aimTempo = Range(ctx, normalTempoRange);
        }
        if (AIHeroes.Spawner(ctx.TM) is not null && GetFinishWeight(ctx, out _, out _) > 0.5f)
        {
            _thinkTempo = MathF.Max(_thinkTempo, finishMinTempo);
            _aimTempo = MathF.Max(_aimTempo, finishMinTempo);
        }
        return ApplyTempo(thinkDelay, _thinkTempo);
    }

    /// <summary>A quick tempo shortens a wait freely; a slow one lengthens it by at most <see cref="maxExtraWaitSeconds"/>.</summary>
    public float ApplyTempo(float seconds, float tempo)
    {
        float v = seconds * tempo;
        return v > seconds ? MathF.Min(v, seconds + maxExtraWaitSeconds) : v;
    }

    public override float GetAimHold(AIContext ctx) => ApplyTempo(base.GetAimHold(ctx), _aimTempo);

    public override float GetBadShotChance(AIContext ctx) => BadShotChance(GetFinishWeight(ctx, out _, out _), Skill01(ctx));

    /// <summary>0.1 at skill 0, 0.056 at 0.55, 0.02 at full skill; a finish weight of 1 leaves a quarter.</summary>
    public float BadShotChance(float finishWeight, float skill) =>
        (1f - finishWeight * finishBadShotReduction) * (badShotChance + (badShotChanceFullSkill - badShotChance) * Math.Clamp(skill, 0f, 1f));

    public override Vector3 ApplyFinalAimBias(AIContext ctx, Vector3 baseTarget, bool isBadShot) => ApplyAimBias(ctx, baseTarget, isBadShot, true);

    public override Vector3 ApplyFlightAimBias(AIContext ctx, Vector3 target, bool isBadShot) => ApplyAimBias(ctx, target, isBadShot, false);

    /// <summary>The aim error half-width: narrower with skill and with every shot at the same target (three count).</summary>
    public float AimError(float skill, int streak) =>
        MathF.Pow(zeroingFalloff, Math.Min(streak, 3)) * (aimErrorLowSkill + (aimErrorFullSkill - aimErrorLowSkill) * Math.Clamp(skill, 0f, 1f));

    Vector3 ApplyAimBias(AIContext ctx, Vector3 target, bool isBadShot, bool recordTurn)
    {
        if (Shooter(ctx) is not { } shooter) return target;
        float skill = Skill01(ctx);
        if (recordTurn)
        {
            _snapBad = isBadShot;
            if (AIHeroes.CannonOf(shooter) is { } cannon) cannon.AIAimSpeedScale = Math.Clamp(1f / MathF.Max(_aimTempo, 0.01f), 0.6f, 1.1f);
        }
        float err = AimError(skill, _sameTargetStreak);
        float e1 = ctx.RandRange(-err, err), e2 = ctx.RandRange(-err, err), e3 = ctx.RandRange(-err, err), e4 = ctx.RandRange(-err, err);
        target += Vector3.UnitY * ((e3 + e4) * 0.3f);
        Debug(Fmt("AI Expert: skill={0:F2} err={1:F2} streak={2} bad={3}", skill, err, _sameTargetStreak, isBadShot));
        Vector3 s = AIHeroes.Position(shooter);
        Vector3 flat = new(target.X - s.X, 0f, target.Z - s.Z);
        if (flat.LengthSquared() <= 1e-4f) return target;
        Vector3 f = Vec.Normalize(flat);
        Vector3 side = AIHeroes.Right(f);
        target += side * ((e1 + e2) * 0.5f);
        if (isBadShot)
        {
            float scale = 1f + (badShotScaleFullSkill - 1f) * Math.Clamp(skill, 0f, 1f);
            float bs = Range(ctx, badShotSideOffsetRange), bf = Range(ctx, badShotForwardOffsetRange), by = Range(ctx, badShotYOffsetRange);
            target += scale * (side * bs + f * bf + Vector3.UnitY * by);
            if (recordTurn) _sameTargetStreak = 0;
        }
        return target;
    }

    /// <summary>The opponent's castle health and living heroes' health together.</summary>
    public float EnemyTotalHp(AIContext ctx, out int heroesAlive, out float castle01)
    {
        heroesAlive = 0;
        castle01 = 1f;
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner) return 0f;
        float total = 0f;
        if (spawner.GetCastleObject(ctx.EnemyTeam)?.GetComponent<CastleHealth>() is { } health)
        {
            total += health.CurrentHp;
            castle01 = health.Health01;
        }
        foreach (HeroContainer hero in spawner.GetHeroList(ctx.EnemyTeam) ?? [])
            if (AIHeroes.IsLiving(hero))
            {
                total += hero.hp;
                heroesAlive++;
            }
        return total;
    }

    public float EnemyTotalHp(AIContext ctx) => EnemyTotalHp(ctx, out _, out _);

    /// <summary>How near the opponent is to losing: one hero left gives 1, two 0.6; the castle counts below 30 %.</summary>
    public float GetFinishWeight(AIContext ctx, out float heroWeight, out float castleWeight)
    {
        EnemyTotalHp(ctx, out int n, out float c);
        return FinishWeight(n, c, out heroWeight, out castleWeight);
    }

    public float FinishWeight(int heroesAlive, float castle01, out float heroWeight, out float castleWeight)
    {
        heroWeight = 0f;
        if (heroesAlive > 0 && heroesAlive <= finishHeroCount)
            heroWeight = finishHeroCount < 2 ? 1f : 1f - 0.4f * Math.Clamp((heroesAlive - 1) / (float)(finishHeroCount - 1), 0f, 1f);
        castleWeight = Math.Clamp(1f - castle01 / MathF.Max(finishCastleHp01, 0.01f), 0f, 1f);
        return MathF.Max(heroWeight, castleWeight);
    }

    /// <summary>Grows over the last turns before the limit (where the healthier castle wins); halved while the AI leads.</summary>
    public float GetTurnLimitWeight(AIContext ctx)
    {
        TurnManager tm = ctx.TM;
        if (!turnLimitAware || tm.maxTurnCount <= 0 || tm.RemainingTurns > 100000) return 0f;
        float w = Math.Clamp(1f - (tm.maxTurnCount - tm.CurrentTurnNumber) / (float)Math.Max(turnLimitPhaseTurns, 1), 0f, 1f);
        if (w <= 0f) return 0f;
        if (AIHeroes.Spawner(tm) is { } spawner && spawner.GetCastleObject(ctx.TeamIndex)?.GetComponent<CastleHealth>() is { } own
            && spawner.GetCastleObject(ctx.EnemyTeam)?.GetComponent<CastleHealth>() is { } other && own.Health01 - other.Health01 > leadMargin)
            return w * leadingScale;
        return w;
    }
}
