using System.Collections;
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>One entry of the extra aim height per shooter hero type.</summary>
public sealed class HeroTypeAimOffset
{
    public HeroType heroType;
    public float extraYOffset;
}

/// <summary>
/// The visible hero-or-structure shooter made weaker and more varied: now and then a bad shot metres
/// off target, an extra aim height per shooter type, a one-turn cooldown for chosen hero types, and
/// shooter switching that prefers heroes whose type the other side lacks.
/// </summary>
public sealed class ShootVisibleHeroOrStructureBadShotAI : AimingShooterAI
{
    public List<HeroTypeAimOffset> heroAimOffsets = new();
    public List<HeroType> oneShootCooldownHeroTypes = new();

    // Match state: which types may not shoot this turn, and which fired this turn and sit out the next.
    int _lastSeenTurnNumber = -1;
    HashSet<HeroType> _activeCooldowns = new();
    HashSet<HeroType> _cooldownNextTurn = new();

    public IReadOnlyCollection<HeroType> ActiveCooldowns => _activeCooldowns;

    public override void ResetForMatch()
    {
        _lastSeenTurnNumber = -1;
        _activeCooldowns = new HashSet<HeroType>();
        _cooldownNextTurn = new HashSet<HeroType>();
    }

    protected override float ExtraAimHeight(HeroContainer shooter)
    {
        foreach (HeroTypeAimOffset entry in heroAimOffsets)
            if (entry.heroType == shooter.HeroType) return entry.extraYOffset;
        return 0f;
    }

    // A run restarted in the same turn (after a cast) keeps that turn's cooldowns.
    void TurnOverCooldowns(int turnNumber)
    {
        if (turnNumber == _lastSeenTurnNumber) return;
        _activeCooldowns = _lastSeenTurnNumber < 0 || turnNumber < _lastSeenTurnNumber ? new HashSet<HeroType>() : _cooldownNextTurn;
        _cooldownNextTurn = new HashSet<HeroType>();
        _lastSeenTurnNumber = turnNumber;
    }

    public override IEnumerator ExecuteTurn(AIContext ctx)
    {
        if (thinkDelay > 0f) yield return new WaitForSeconds(thinkDelay);
        if (!StillMyTurn(ctx)) yield break;
        TurnOverCooldowns(ctx.TM.CurrentTurnNumber);
        Debug("AI: Rolling shooter hero selection...");
        yield return CycleShooterHeroRoll(ctx, false);
        if (!StillMyTurn(ctx)) yield break;
        yield return EnforceCooldownSwitch(ctx);
        if (!StillMyTurn(ctx)) yield break;
        bool isBadShot = ctx.Rand01() < badShotChance;
        if (!isBadShot)
        {
            yield return TryUseSpellBeforeAiming(ctx, DebugOn);
            yield return CustomSpellDelay(ctx);
            if (!StillMyTurn(ctx)) yield break;
        }
        if (TryGetCultistAimRoutine(ctx, out IEnumerator? cultist))
        {
            yield return cultist;
            yield break;
        }
        Vector3 target = GetVisibleHeroAimPointOrFallbackToStructure(ctx);
        Vector3 final = ApplyFinalAimBias(ctx, target, isBadShot);
        Debug(Fmt("AI: BaseTarget={0} FinalTarget={1} BadShot={2}", target, final, isBadShot));
        yield return HoldAimAndFire(ctx, final, isBadShot, false, shooter =>
        {
            if (!oneShootCooldownHeroTypes.Contains(shooter.HeroType)) return;
            _cooldownNextTurn.Add(shooter.HeroType);
            Debug(Fmt("AI: '{0}' fired — placed on cooldown for next turn.", shooter.HeroType));
        });
    }

    IEnumerator EnforceCooldownSwitch(AIContext ctx)
    {
        if (_activeCooldowns.Count == 0 || Shooter(ctx) is not { } shooter || !_activeCooldowns.Contains(shooter.HeroType)) yield break;
        Debug(Fmt("AI: '{0}' is on cooldown — must switch hero this turn.", shooter.HeroType));
        int count = ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex);
        int current = ctx.TM.CurrentHeroIndex;
        int target = -1;
        for (int i = 1; i <= count && target < 0; i++)
        {
            int idx = TurnManager.Mod(current + i, count);
            HeroContainer? hero = ctx.TM.GetHeroContainer(ctx.TeamIndex, idx);
            if (AIHeroes.CanAct(ctx.TM, hero) && !_activeCooldowns.Contains(hero!.HeroType)) target = idx;
        }
        if (target < 0)
        {
            Debug("AI: Cooldown switch — no valid alternative hero found, proceeding anyway.");
            yield break;
        }
        float d = ctx.RandRange(cycleShooterDecisionDelayMin, cycleShooterDecisionDelayMax);
        if (d > 0f) yield return new WaitForSeconds(d);
        if (!StillMyTurn(ctx)) yield break;
        ctx.TM.SelectHero(target);
        Debug(Fmt("AI: Cooldown switch -> index {0} ({1})", target, ctx.TM.GetHeroContainer(ctx.TeamIndex, target)?.HeroType.ToString() ?? "null"));
    }
}
