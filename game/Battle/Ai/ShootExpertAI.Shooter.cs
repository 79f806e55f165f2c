/*
 * Picks which hero the expert fires with and keeps what it learns during a match.
 * CycleShooterHeroRoll tries a tactic's follow-up first, then may leave the choice to the base
 * class, and otherwise scores the heroes that can act and selects one after a delay. ScoreShooter
 * draws on the shooter history, which RecordShooter fills and CountRecentUses reads.
 * EvaluateLastShot turns a snapshot of the previous shot into a MissMark, which GetMissPenalty
 * later charges against aims close by. SyncMatchMemory drops this memory when the turn index
 * falls.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

// The expert's shooter choice (weighted by level and the tactics, avoiding the hero that just fired
// and heroes used often) and its match memory: the last target, shots that did nothing, and the
// side's recent shooters.
public sealed partial class ShootExpertAI
{
    /// <summary>
    /// The public fields here double as setting names in the tiers' JSON, where an unknown name
    /// makes the tier unreadable, so rename them in both places. This chance applies only when the
    /// cycle is not forced.
    /// </summary>
    public float smartShooterChance = 0.9f;
    public bool weightedRandomShooter = true;
    /// <summary>
    /// Exponent on relative strength in the weighted draw. At the default 0 the factor is 1, so
    /// strength does not influence that draw.
    /// </summary>
    public float strengthWeight;
    /// <summary>
    /// Exponent on level divided by the team's highest level: at 3, a level 5 hero beside a level
    /// 10 one gets 0.5^3 = 0.125.
    /// </summary>
    public float levelWeightPower = 3f;
    public float lastShooterPenalty = 0.8f;
    public float repeatStackPenalty = 0.85f;
    /// <summary>
    /// Counts history entries, not turns. RecordShooter keeps at most 8 entries a team, so a larger
    /// window adds nothing.
    /// </summary>
    public int repeatWindow = 3;
    public float shooterScoreJitter = 0.1f;
    public float heroMultiShotEfficiency = 0.5f;
    public float structureMultiShotEfficiency = 0.7f;
    public bool learnFromMisses = true;
    public float missPenalty = 4f;
    public float missRadius = 2.5f;
    /// <summary>
    /// Counted in the side's own turns; GetMissPenalty doubles it because the turn index advances
    /// for both sides.
    /// </summary>
    public int missMemoryTurns = 3;

    /// <summary>A shot that did nothing: where it aimed, on which turn, by whom.</summary>
    public readonly record struct MissMark(Vector3 Anchor, int Turn, HeroType Shooter);

    /// <summary>
    /// Starts at the largest int so that the first SyncMatchMemory sees a lower turn and begins
    /// with empty memory.
    /// </summary>
    [JsonIgnore] int _lastTurnIndex = int.MaxValue;
    [JsonIgnore] bool _hasLastAim;
    [JsonIgnore] Vector3 _lastAim;
    [JsonIgnore] int _sameTargetStreak;
    [JsonIgnore] readonly List<MissMark> _misses = new(8);
    /// <summary>
    /// The snapshot of the last shot, judged once by EvaluateLastShot; the other _snap fields mean
    /// something only while _snapValid is true.
    /// </summary>
    [JsonIgnore] bool _snapValid, _snapBad;
    [JsonIgnore] float _snapTotal;
    [JsonIgnore] Vector3 _snapAnchor;
    [JsonIgnore] int _snapTurn;
    [JsonIgnore] HeroType _snapShooter;
    [JsonIgnore] readonly Dictionary<int, List<(int Turn, HeroType Hero)>> _shooterHistory = new();
    /// <summary>
    /// Set by CycleShooterHeroRoll before it scores; ScoreShooter divides levels by it, so a call
    /// from elsewhere uses the value of the latest roll.
    /// </summary>
    [JsonIgnore] int _teamMaxLevel = 1;
    [JsonIgnore] readonly List<(int Index, float Weight)> _shooterWeights = new(8);

    [JsonIgnore] public int SameTargetStreak => _sameTargetStreak;
    [JsonIgnore] public IReadOnlyList<MissMark> Misses => _misses;

    public override void ResetForMatch()
    {
        ForgetMatch();
        _lastTurnIndex = int.MaxValue;
        _shooterHistory.Clear();
    }

    void ForgetMatch()
    {
        _hasLastAim = false;
        _sameTargetStreak = 0;
        _snapValid = false;
        _misses.Clear();
        _shooterHistory.Clear();
    }

    /// <summary>
    /// Runs two passes because the scores are relative: the first finds the mean strength and top
    /// level of the heroes able to act, the second scores each candidate against them. With one
    /// hero or none there is nothing to choose.
    /// </summary>
    public override IEnumerator CycleShooterHeroRoll(AIContext ctx, bool forceCycle)
    {
        int count = ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex);
        if (count <= 1) yield break;
        if (TryGetTacticFollowUpShooter(ctx, out int followUp))
        {
            yield return SelectShooterWithDelay(ctx, followUp);
            yield break;
        }
        bool allowCurrent;
        // A forced cycle must leave the current hero, except with the BirdBomber tactic; an
        // unforced one may settle on the hero already selected.
        if (forceCycle) allowCurrent = HasTactic(HeroType.BirdBomber);
        else
        {
            if (ctx.Rand01() >= smartShooterChance)
            {
                yield return base.CycleShooterHeroRoll(ctx, false);
                yield break;
            }
            allowCurrent = true;
        }
        int current = ctx.TM.CurrentHeroIndex;
        float structureBias = GetTurnLimitWeight(ctx);
        float sum = 0f;
        int counted = 0, maxLevel = 1;
        for (int i = 0; i < count; i++)
        {
            HeroContainer? hero = ctx.TM.GetHeroContainer(ctx.TeamIndex, i);
            if (!AIHeroes.CanAct(ctx.TM, hero)) continue;
            sum += RawStrength(hero!, structureBias);
            counted++;
            maxLevel = Math.Max(maxLevel, hero!.currentLevel);
        }
        // The current hero counts towards the mean even when it is barred as a candidate. With
        // nobody able to act the mean is 1 and best stays -1, so nothing is selected.
        float rawMean = counted == 0 ? 1f : sum / counted;
        _teamMaxLevel = Math.Max(1, maxLevel);
        _shooterWeights.Clear();
        string scores = "";
        int best = -1;
        float bestScore = float.NegativeInfinity, total = 0f;
        for (int i = 0; i < count; i++)
        {
            HeroContainer? hero = ctx.TM.GetHeroContainer(ctx.TeamIndex, i);
            if (!AIHeroes.CanAct(ctx.TM, hero) || i == current && !allowCurrent) continue;
            float s = ScoreShooter(ctx, hero!, rawMean, structureBias);
            if (LogOn) scores += Fmt(" {0}={1:F2}", hero!.HeroType, s);
            if (weightedRandomShooter)
            {
                _shooterWeights.Add((i, MathF.Max(s, 0f)));
                total += MathF.Max(s, 0f);
            }
            else if (s > bestScore)
            {
                bestScore = s;
                best = i;
            }
        }
        // If every weight is 0, best stays -1 and the current hero is kept. Without weighting, the
        // highest score wins and a tie goes to the lower index.
        if (weightedRandomShooter && total > 0f) best = PickWeighted(_shooterWeights, total * ctx.Rand01());
        Decision(Fmt("[AI] team{0} shooter scores:{1} -> best={2} current={3}", ctx.TeamIndex, scores,
            best < 0 ? "none" : ctx.TM.GetHeroContainer(ctx.TeamIndex, best)?.HeroType.ToString(), ctx.TM.GetHeroContainer(ctx.TeamIndex, current)?.HeroType));
        yield return SelectShooterWithDelay(ctx, best);
    }

    /// <summary>Walks the weights, taking each entry's index, and stops at the first after which the roll is used up.</summary>
    public static int PickWeighted(IReadOnlyList<(int Index, float Weight)> weights, float roll)
    {
        // With weights 1, 3, 2 and roll 3, the first entry leaves 2 and the second leaves -1, so
        // the second is picked. A roll that rounding leaves above 0 ends on the last entry; an
        // empty list gives -1.
        int best = -1;
        foreach ((int index, float weight) in weights)
        {
            roll -= weight;
            best = index;
            if (roll <= 0f) break;
        }
        return best;
    }

    IEnumerator SelectShooterWithDelay(AIContext ctx, int heroIndex)
    {
        // No choice or no change costs no delay.
        if (heroIndex < 0 || heroIndex == ctx.TM.CurrentHeroIndex) yield break;
        yield return new WaitForSeconds(ctx.RandRange(cycleShooterDecisionDelayMin, cycleShooterDecisionDelayMax));
        // The turn may have ended or the hero become unable to act during the wait, so both are
        // checked again before selecting.
        if (!StillMyTurn(ctx) || !AIHeroes.CanAct(ctx.TM, ctx.TM.GetHeroContainer(ctx.TeamIndex, heroIndex))) yield break;
        ctx.TM.SelectHero(heroIndex);
        yield return new WaitForSeconds(ctx.RandRange(cycleShooterStepDelayMin, cycleShooterStepDelayMax));
    }

    /// <summary>The hero's stats as a shot carries them (the balancing's copy deals no damage until a cannon sets its factor).</summary>
    public static HeroStats ShotStats(HeroContainer hero)
    {
        HeroStats stats = hero.CurrentStats;
        if (stats.EnemeyDamageMultiplier <= 0f) stats.EnemeyDamageMultiplier = 1f;
        return stats;
    }

    /// <summary>
    /// The first projectile counts in full and each further one by the efficiency: 3 at 0.5 give 2.
    /// Zero projectiles still give 1.
    /// </summary>
    public static float EffectiveShots(int projectiles, float efficiency) => Math.Max(projectiles - 1, 0) * efficiency + 1f;

    /// <summary>A hero's damage per turn, shifted towards damage on blocks near the turn limit.</summary>
    public float RawStrength(HeroContainer hero, float structureBias)
    {
        HeroStats stats = ShotStats(hero);
        // A computed damage of 0 or less falls back to the plain damage stat.
        float hd = stats.GetHeroDamage() is var h && h > 0f ? h : stats.damage;
        float sd = stats.GetStructureDamage() is var d && d > 0f ? d : stats.damage;
        float b = Math.Clamp(structureBias, 0f, 1f);
        float mean = (hd + sd) / 2f;
        // Bias 0 gives the mean of both damages, bias 1 the structure damage alone. With hero
        // damage 100, structure damage 60 and 3 projectiles, the default efficiencies give 2 * 80
        // = 160 at bias 0 and 2.4 * 60 = 144 at bias 1.
        float dmg = mean + (sd - mean) * b;
        float eff = heroMultiShotEfficiency + (structureMultiShotEfficiency - heroMultiShotEfficiency) * b;
        return (eff * Math.Max(stats.projectiles - 1, 0) + 1f) * MathF.Max(dmg, 1f);
    }

    public float ScoreShooter(AIContext ctx, HeroContainer hero, float rawMean, float structureBias)
    {
        // The square root softens gaps: a hero four times as strong as the mean gets 2. The floor
        // of 1 prevents a division by zero.
        float a = MathF.Sqrt(RawStrength(hero, structureBias) / MathF.Max(rawMean, 1f));
        if (weightedRandomShooter)
            a = MathF.Pow(a, strengthWeight) * MathF.Pow(Math.Max(hero.currentLevel, 1) / (float)Math.Max(_teamMaxLevel, 1), levelWeightPower);
        if (ctx.TM.DidAILastFireWith(ctx.TeamIndex, hero.HeroType)) a *= lastShooterPenalty;
        int uses = CountRecentUses(ctx.TeamIndex, hero.HeroType);
        // The first use in the window is free: two uses multiply by 0.85, three by 0.7225.
        if (uses > 1) a *= MathF.Pow(repeatStackPenalty, uses - 1);
        return a * GetTacticShooterMultiplier(ctx, hero) * (1f + ctx.RandRange(-shooterScoreJitter, shooterScoreJitter));
    }

    /// <summary>A lower turn index than the last one means a new match: the memory starts over.</summary>
    void SyncMatchMemory(AIContext ctx)
    {
        int turn = ctx.TM.CurrentTurnIndex;
        if (turn < _lastTurnIndex) ForgetMatch();
        _lastTurnIndex = turn;
    }

    /// <summary>The last chosen (good) shot left the opponent's total health within half a point: a miss.</summary>
    void EvaluateLastShot(AIContext ctx)
    {
        if (!_snapValid) return;
        // Cleared before the checks, so a snapshot is judged at most once, even when the checks
        // then discard it.
        _snapValid = false;
        if (!learnFromMisses || _snapBad || _snapTurn >= ctx.TM.CurrentTurnIndex) return;
        // From a total of 1000, 999.4 left counts as a hit and 999.5 as a miss.
        if (EnemyTotalHp(ctx) < _snapTotal - 0.5f) return;
        _misses.Add(new MissMark(_snapAnchor, _snapTurn, _snapShooter));
        if (_misses.Count > 12) _misses.RemoveAt(0);
        _sameTargetStreak = 0;
        Decision(Fmt("[AI] team{0} last shot at {1} ({2}) did nothing, remembered as a miss", ctx.TeamIndex, _snapAnchor, _snapShooter));
    }

    /// <summary>Up to three recent misses near the anchor, a full penalty each by the same shooter type, half by another.</summary>
    public float GetMissPenalty(Vector3 anchor, HeroType shooter, int turnIndex)
    {
        float sum = 0f;
        int counted = 0;
        foreach (MissMark miss in _misses)
        {
            // With the default 3 turns, a miss on turn 10 counts up to turn 16. At the default
            // penalty, two near misses by this shooter and one by another add 4 + 4 + 2 = 10.
            if (turnIndex - miss.Turn > 2 * Math.Max(missMemoryTurns, 1) || Vector3.Distance(miss.Anchor, anchor) > missRadius) continue;
            sum += missPenalty * (miss.Shooter == shooter ? 1f : 0.5f);
            if (++counted == 3) break;
        }
        return sum;
    }

    /// <summary>Remembers a miss directly (what a finished shot would have recorded).</summary>
    public void RememberMiss(MissMark miss) => _misses.Add(miss);

    public void RecordShooter(int team, HeroType hero, int turn)
    {
        if (!_shooterHistory.TryGetValue(team, out List<(int Turn, HeroType Hero)>? history)) _shooterHistory[team] = history = new(8);
        // A second record for the same turn replaces the first, so a turn counts once, with its
        // latest hero.
        if (history.Count > 0 && history[^1].Turn == turn) history.RemoveAt(history.Count - 1);
        history.Add((turn, hero));
        if (history.Count > 8) history.RemoveAt(0);
    }

    public int CountRecentUses(int team, HeroType hero)
    {
        if (!_shooterHistory.TryGetValue(team, out List<(int Turn, HeroType Hero)>? history)) return 0;
        int n = 0;
        // A team with fewer entries than the window is counted from its start; a window of 0 or
        // less counts nothing.
        for (int i = Math.Max(0, history.Count - repeatWindow); i < history.Count; i++)
            if (history[i].Hero == hero) n++;
        return n;
    }
}
