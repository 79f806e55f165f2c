using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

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

    // Match state of each side the asset plays: which types may not shoot this turn, and which fired
    // this turn and sit out the side's next one.
    sealed class Cooldowns
    {
        public int LastSeenTurnNumber = -1;
        public HashSet<HeroType> Active = new();
        public HashSet<HeroType> NextTurn = new();
    }

    readonly Dictionary<int, Cooldowns> _cooldowns = new();

    Cooldowns For(int team) => _cooldowns.TryGetValue(team, out Cooldowns? c) ? c : _cooldowns[team] = new Cooldowns();

    public IReadOnlyCollection<HeroType> ActiveCooldowns(int team) => For(team).Active;

    public IReadOnlyCollection<HeroType> PendingCooldowns(int team) => For(team).NextTurn;

    public override void ResetForMatch() => _cooldowns.Clear();

    protected override float ExtraAimHeight(HeroContainer shooter)
    {
        foreach (HeroTypeAimOffset entry in heroAimOffsets)
            if (entry.heroType == shooter.HeroType) return entry.extraYOffset;
        return 0f;
    }

    // A run restarted in the same turn (after a cast) keeps that turn's cooldowns.
    static void TurnOver(Cooldowns c, int turnNumber)
    {
        if (turnNumber == c.LastSeenTurnNumber) return;
        c.Active = c.LastSeenTurnNumber < 0 || turnNumber < c.LastSeenTurnNumber ? new HashSet<HeroType>() : c.NextTurn;
        c.NextTurn = new HashSet<HeroType>();
        c.LastSeenTurnNumber = turnNumber;
    }

    public override IEnumerator ExecuteTurn(AIContext ctx)
    {
        if (thinkDelay > 0f) yield return new WaitForSeconds(thinkDelay);
        if (!StillMyTurn(ctx)) yield break;
        Cooldowns cooldowns = For(ctx.TeamIndex);
        TurnOver(cooldowns, ctx.TM.CurrentTurnNumber);
        Debug("AI: Rolling shooter hero selection...");
        yield return CycleShooterHeroRoll(ctx, false);
        if (!StillMyTurn(ctx)) yield break;
        yield return EnforceCooldownSwitch(ctx, cooldowns.Active);
        if (!StillMyTurn(ctx)) yield break;
        bool isBadShot = ctx.Rand01() < badShotChance;
        yield return SpellThenShot(ctx, GetVisibleHeroAimPointOrFallbackToStructure, new ShotOptions(BadShot: isBadShot), shooter =>
        {
            if (!oneShootCooldownHeroTypes.Contains(shooter.HeroType)) return;
            cooldowns.NextTurn.Add(shooter.HeroType);
            Debug(Fmt("AI: '{0}' fired — placed on cooldown for next turn.", shooter.HeroType));
        });
    }

    IEnumerator EnforceCooldownSwitch(AIContext ctx, HashSet<HeroType> active)
    {
        if (active.Count == 0 || Shooter(ctx) is not { } shooter || !active.Contains(shooter.HeroType)) yield break;
        Debug(Fmt("AI: '{0}' is on cooldown — must switch hero this turn.", shooter.HeroType));
        int count = ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex);
        int current = ctx.TM.CurrentHeroIndex;
        int target = -1;
        for (int i = 1; i <= count && target < 0; i++)
        {
            int idx = TurnManager.Mod(current + i, count);
            HeroContainer? hero = ctx.TM.GetHeroContainer(ctx.TeamIndex, idx);
            if (AIHeroes.CanAct(ctx.TM, hero) && !active.Contains(hero!.HeroType)) target = idx;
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
