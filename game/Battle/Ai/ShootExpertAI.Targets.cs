/*
 * Picks the point the expert shoots at. GetBestAimPoint first tries a tactic aim, then collects
 * one Candidate for each usable enemy hero and intact cell, adjusts the scores for misses, focus
 * and jitter, and sorts them. The best cells then get a finer aim and damage estimate from their
 * blocks, a second sort follows, and a reach check may replace the pick. The pick is written to
 * the last-aim, streak and snapshot fields, which later turns read, so the streak must be computed
 * before the old aim is overwritten. When no shooter, spawner or candidate exists, the base class
 * chooses instead.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

// The expert's target choice: heroes and intact cells scored by the damage the shooter can expect to
// deal, kills, cells that would take their hero down, clusters near the end, focus and remembered
// misses; cell targets moved onto their densest blocks; the choice checked for reach.
public sealed partial class ShootExpertAI
{
    public float expectedDamageFactor = 0.7f;
    public float killBonus = 4f;
    public float heroKillMultiplier = 1.75f;
    public float woundedHeroThreshold = 0.5f;
    public float woundedHeroBonus = 6f;
    public float finishHeroBonus = 5f;
    public float turnLimitHeroDiscount = 0.5f;
    public float xrayHeroBonus = 2f;
    public float xrayHiddenHeroFactor = 0.6f;
    /// <summary>
    /// Scales the general cell terms only; the support, cell-kill and cluster parts of a cell's
    /// score are added at full size.
    /// </summary>
    public float structureGenericScale = 0.35f;
    public float supportsHeroWeight = 5f;
    public float supportRadius = 3.5f;
    public float cellKillBonus = 8f;
    public float woundedCellMultiplier = 1.5f;
    public float setupFactor = 0.5f;
    /// <summary>
    /// The share of maximum health at which a cell counts as down, so a cell of 100 needs to lose
    /// only 65.
    /// </summary>
    public float collapseThreshold01 = 0.35f;
    public float blockedLinePenalty = 2f;
    public float turnLimitStructureBonus = 5f;
    public float finishStructureBonus = 6f;
    public float focusBonus = 2.5f;
    public float focusRadius = 3f;
    /// <summary>
    /// The focus bonus fades to nothing as the streak reaches this number.
    /// </summary>
    public int maxFocusShots = 3;
    public float sameTargetRadius = 2.5f;
    public float secondBestChance = 0.2f;
    public bool refineWithBricks = true;
    public int brickRefineCount = 2;
    public float brickOcclusionFactor = 0.8f;
    public bool checkReach = true;
    /// <summary>
    /// Caps the reach solves in one choice; 0 or less leaves the pick as it was.
    /// </summary>
    public int reachCheckCount = 4;
    public float reachToleranceMeters = 3f;

    /// <summary>One scored target; a hero's has no group.</summary>
    public struct Candidate
    {
        public float Score;
        /// <summary>
        /// Where the shot is sent, offsets included; block refinement may move it.
        /// </summary>
        public Vector3 Aim;
        /// <summary>
        /// The bare position of the hero or cell. Misses, focus and streak are measured from it, so
        /// it must stay put when Aim moves.
        /// </summary>
        public Vector3 Anchor;
        public string Reason;
        public CollapseGroup? Group;
        /// <summary>
        /// What a certain cell kill would add to the score; 0 for a hero and for a cell with no
        /// enemy hero on it.
        /// </summary>
        public float CellKillScale;
        /// <summary>
        /// The kill chance already counted in Score, kept so that refinement can swap it for a
        /// better estimate.
        /// </summary>
        public float CellKillP;
    }

    /// <summary>
    /// X, Y and Z hold a block's position and W the health a blast can take from it. This list and
    /// the three below are scratch buffers reused by every search, so their content lasts only
    /// until the next one.
    /// </summary>
    [JsonIgnore] readonly List<Vector4> _bricks = new(256);
    [JsonIgnore] readonly Dictionary<(int, int, int), float> _voxels = new(128);
    /// <summary>
    /// Keys in the order first seen, so that ties between voxels do not depend on the dictionary's
    /// enumeration order.
    /// </summary>
    [JsonIgnore] readonly List<(int, int, int)> _voxelOrder = new(128);
    [JsonIgnore] readonly List<int> _aimCandidates = new(64);

    /// <summary>
    /// Falls back to the plain damage value when the stats give no positive structure damage.
    /// </summary>
    public float ExpectedStructureDamage(HeroStats s) =>
        EffectiveShots(s.projectiles, structureMultiShotEfficiency) * (s.GetStructureDamage() is var d && d > 0f ? d : s.damage) * expectedDamageFactor;

    /// <summary>The chance that a cell goes down under this damage, with the follow-up shot as a set-up.</summary>
    public float CellKillChance(float currentHp, float maxHp, float damage, float followUp)
    {
        // The health still to remove before the cell reaches the collapse threshold. With 100 of
        // 100 health that is 65: damage 40 with a follow-up of 30 gives 0.5, while a follow-up of
        // 20 falls short and gives 40 * 0.3 / 65, about 0.18.
        float left = currentHp - collapseThreshold01 * maxHp;
        if (left <= 0f || left <= damage) return 1f;
        if (left <= damage + followUp) return setupFactor;
        return damage * 0.3f / left;
    }

    public float CellKillChance(CollapseGroup g, float damage, float followUp) => CellKillChance(g.CurrentHp, g.MaxHp, damage, followUp);

    public override Vector3 GetBestAimPoint(AIContext ctx)
    {
        // Both calls come before every return below, so the match memory is brought up to date
        // even on turns that end in a fallback or a tactic shot.
        SyncMatchMemory(ctx);
        EvaluateLastShot(ctx);
        if (Shooter(ctx) is not { } shooter || AIHeroes.Spawner(ctx.TM) is not { } spawner) return base.GetBestAimPoint(ctx);
        if (TryGetTacticAimPoint(ctx, shooter, out Vector3 tacticAim))
        {
            // Needs a value here because CanReach is not called when the reach check is off.
            float tacticErr = 0f;
            if (!checkReach || CanReach(shooter, tacticAim, out tacticErr))
            {
                Decision(Fmt("[AI] team{0} {1}: TACTIC aim {2}", ctx.TeamIndex, shooter.HeroType, tacticAim));
                _hasLastAim = true;
                // A tactic shot has no anchor, so its aim point itself becomes the reference for
                // the next turn's focus and streak.
                _lastAim = tacticAim;
                _sameTargetStreak = 0;
                // This path takes no health snapshot, so the fields left from an earlier shot must
                // not pass for a current one.
                _snapValid = false;
                return tacticAim;
            }
            Decision(Fmt("[AI] team{0} {1}: tactic aim unreachable (err={2:F1}), using normal targeting", ctx.TeamIndex, shooter.HeroType, tacticErr));
        }

        // A missing hero list becomes an empty one, which leaves only cells to score.
        List<HeroContainer> enemies = [.. (AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) ?? []).Where(AIHeroes.IsLiving)];
        CastleContainerObject? castle = AIHeroes.TargetCastle(ctx.TM, ctx.TeamIndex);
        HeroStats stats = ShotStats(shooter);
        float hd = stats.GetHeroDamage() is var h && h > 0f ? h : stats.damage;
        float dd = stats.GetHeroDirectDamage();
        Vector3 aimOffset = AIHeroes.AimOffset(shooter);
        float limitW = GetTurnLimitWeight(ctx);
        GetFinishWeight(ctx, out float heroW, out float castleW);
        float radius = stats.explosionRadius > 0f ? stats.explosionRadius : 4f;
        float structDmg = ExpectedStructureDamage(stats);
        // The strongest expected structure damage among the team's living heroes, the shooter not
        // excluded; CellKillChance uses it as the shot that could finish a cell later.
        float followUp = 0f;
        foreach (HeroContainer own in spawner.GetHeroList(ctx.TeamIndex) ?? [])
            if (AIHeroes.IsLiving(own)) followUp = MathF.Max(followUp, ExpectedStructureDamage(ShotStats(own)));
        bool xray = false;
        float dhd = 0f;
        if (ctx.TM.BuffManager is { IsAlive: true } buffs)
        {
            BuffStat combined = buffs.GetCombinedBuffStats(ctx.TeamIndex);
            xray = combined.IsXRayAcive;
            dhd = combined.DirectHeroDamage;
        }
        float eff = EffectiveShots(stats.projectiles, heroMultiShotEfficiency);
        // Used for a hero in view: the larger of the two hero damages, raised by the direct-hit
        // buff only while xray is active. A hidden hero is scored with the splash value below,
        // which has neither.
        float direct = expectedDamageFactor * eff * MathF.Max(hd, dd) * (xray ? 1f + dhd : 1f);
        float splash = eff * hd * expectedDamageFactor;
        Vector3 s = AIHeroes.Position(shooter);

        var candidates = new List<Candidate>();
        foreach (HeroContainer hero in enemies)
        {
            bool visible = IsVisible(s, hero);
            // Hidden heroes drop out only when line of sight is required and xray is off;
            // otherwise they stay in with splash damage.
            if (!xray && requireHeroLOS && !visible) continue;
            candidates.Add(ScoreHero(hero, visible ? direct : splash, visible, xray, limitW, heroW, s, aimOffset));
        }
        if (fallbackToCastle && castle is { CollapseGroups: { } groups })
        {
            Vector3 castlePos = castle.Transform.Position;
            foreach (CollapseGroup cell in groups)
            {
                if (!AIHeroes.IsIntact(cell)) continue;
                candidates.Add(ScoreCell(ctx, cell, groups, enemies, castlePos, s, structDmg, followUp, radius, limitW, castleW, aimOffset));
            }
        }
        if (candidates.Count == 0) return base.GetBestAimPoint(ctx);

        int turn = ctx.TM.CurrentTurnIndex;
        for (int i = 0; i < candidates.Count; i++)
        {
            Candidate c = candidates[i];
            float miss = GetMissPenalty(c.Anchor, shooter.HeroType, turn);
            // A target with a miss penalty gets no focus bonus. With the defaults the bonus is 2.5
            // at streak 0, about 1.67 at 1, 0.83 at 2 and 0 from 3 on, so the AI does not hold on
            // to one spot for ever.
            if (miss <= 0f && _hasLastAim && Vector3.Distance(c.Anchor, _lastAim) <= focusRadius)
                c.Score += focusBonus * Math.Clamp(1f - _sameTargetStreak / (float)Math.Max(maxFocusShots, 1), 0f, 1f);
            c.Score = c.Score - miss + ctx.RandRange(-scoreRandomJitter, scoreRandomJitter);
            // Candidate is a struct, so the changed copy has to be stored back.
            candidates[i] = c;
        }
        // Refinement works from the front of the list, so it needs this order first; it also
        // changes scores, hence the second sort.
        SortByScore(candidates);
        if (refineWithBricks)
        {
            RefineWithBricks(candidates, stats, aimOffset, radius, structDmg, followUp);
            SortByScore(candidates);
        }

        float skill = Skill01(ctx);
        int chosen = 0;
        // The runner-up is considered only within 85 % of the best score. At skill 0.55 with no
        // finish weight its chance is 0.45 * 0.2 = 0.09; full skill or a finish weight of 1 brings
        // it to 0.
        if (candidates.Count >= 2 && candidates[1].Score >= 0.85f * candidates[0].Score
            && ctx.Rand01() < (1f - skill) * secondBestChance * (1f - MathF.Max(heroW, castleW)))
            chosen = 1;
        string reachNote = checkReach ? ChooseReachable(shooter, candidates, ref chosen) : "";

        Candidate pick = candidates[chosen];
        // Compares with the previous aim, so it must run before _lastAim is replaced below.
        _sameTargetStreak = _hasLastAim && Vector3.Distance(pick.Anchor, _lastAim) <= sameTargetRadius ? _sameTargetStreak + 1 : 0;
        _hasLastAim = true;
        _lastAim = pick.Anchor;
        // The enemy's total health before this shot, stored with the anchor, turn and shooter it
        // belongs to.
        _snapTotal = EnemyTotalHp(ctx);
        _snapAnchor = pick.Anchor;
        _snapTurn = turn;
        _snapShooter = shooter.HeroType;
        RecordShooter(ctx.TeamIndex, shooter.HeroType, turn);
        _snapValid = true;
        _snapBad = false;
        Debug(Fmt("AI Expert: target {0} score={1:F2} streak={2}", pick.Reason, pick.Score, _sameTargetStreak));
        Decision(Fmt("[AI] team{0} {1}: target {2} score={3:F1} streak={4} candidates={5} turnLimit={6:F2} finish={7:F2}{8}",
            ctx.TeamIndex, shooter.HeroType, pick.Reason, pick.Score, _sameTargetStreak, candidates.Count, limitW, MathF.Max(heroW, castleW), reachNote));
        return pick.Aim;
    }

    /// <summary>
    /// Highest score first; List.Sort is not stable, so equal scores may end up in either order.
    /// </summary>
    static void SortByScore(List<Candidate> candidates) => candidates.Sort(static (a, b) => b.Score.CompareTo(a.Score));

    Candidate ScoreHero(HeroContainer hero, float y, bool visible, bool xray, float limitW, float heroW, Vector3 shooterPos, Vector3 aimOffset)
    {
        float hp = hero.hp, q = hero.Hp01;
        Vector3 p = AIHeroes.Position(hero);
        string reason = "hero " + AIHeroes.NameOf(hero);
        float b = heroBaseScore + (1f - q) * heroLowHealthWeight;
        // Lethal damage adds 4 * 1.75 = 7 with the defaults, half the needed damage 1.75 * 0.5 * 4
        // * 0.75 = 2.625. The check keeps a hero at zero health from counting as a kill.
        if (hp > 0f) b += HeroKillTerm(y, hp);
        // The turn-limit discount covers only the terms gathered so far; the xray, wounded and
        // finish terms below come after it and are not reduced by it.
        float score = (1f - limitW * turnLimitHeroDiscount) * (b - Vector3.Distance(shooterPos, p) / 25f * heroDistancePenaltyWeight
            + heroExposedHeightBonusWeight * Math.Clamp(p.Y / MathF.Max(2f * lowHeightReference, 0.01f), 0f, 1f));
        if (xray)
        {
            if (visible) score += xrayHeroBonus;
            else score *= xrayHiddenHeroFactor;
            reason += visible ? " xray" : " xray-hidden";
        }
        if (q < woundedHeroThreshold && hp > 0f)
        {
            // The share of the remaining health this shot should take: 30 damage on 40 health
            // gives 0.75, which adds 0.75 * 6 * 1.75 = 7.875.
            float k = Math.Clamp(y / hp, 0f, 1f);
            score += k * woundedHeroBonus * heroKillMultiplier;
            reason += Fmt(" wounded kill={0:F2}", k);
        }
        if (heroW > 0f && hp > 0f)
        {
            // Half of the finish bonus is granted whatever the damage; the other half grows with
            // the share of health taken.
            score += (0.5f + 0.5f * Math.Clamp(y / hp, 0f, 1f)) * heroW * finishHeroBonus;
            reason += " finish";
        }
        return new Candidate { Score = score, Aim = p + Vector3.UnitY * heroAimYOffset + aimOffset, Anchor = p, Reason = reason };
    }

    /// <summary>A kill is worth the kill bonus times the multiplier; a part of one, three quarters of that share.</summary>
    public float HeroKillTerm(float expectedDamage, float hp) =>
        expectedDamage >= hp ? killBonus * heroKillMultiplier : heroKillMultiplier * Math.Clamp(expectedDamage / hp, 0f, 1f) * killBonus * 0.75f;

    /// <summary>
    /// Adds up what the cell holds up, the chance to bring it down under a hero, its general
    /// weakness and, near the end, its intact neighbours. The kill chance is also returned
    /// separately for RefineWithBricks.
    /// </summary>
    Candidate ScoreCell(AIContext ctx, CollapseGroup cell, List<CollapseGroup> groups, List<HeroContainer> enemies, Vector3 castlePos, Vector3 shooterPos,
        float structDmg, float followUp, float radius, float limitW, float castleW, Vector3 aimOffset)
    {
        Vector3 p = cell.Transform.Position;
        float b = structureBaseScore + (1f - cell.Health01) * structureLowHealthWeight
            + structureLowHeightWeight * (1f - Math.Clamp(p.Y / MathF.Max(lowHeightReference, 0.01f), 0f, 1f));
        float top = 0f, rest = 0f;
        foreach (HeroContainer hero in enemies)
        {
            Vector3 hp = AIHeroes.Position(hero);
            // A hero more than 0.25 below the cell is not standing on it, so the cell's fall would
            // not count against him.
            if (hp.Y < p.Y - 0.25f) continue;
            float v = 1f - Math.Clamp(new Vector2(hp.X - p.X, hp.Z - p.Z).Length() / MathF.Max(supportRadius, 0.01f), 0f, 1f);
            if (v <= 0f) continue;
            // A hero at full health counts half, one near death almost fully.
            v *= 0.5f + 0.5f * (1f - hero.Hp01);
            // Keeps the largest value in top and the sum of the others in rest. Values 0.4 and 0.8
            // give top 0.8 and rest 0.4, so the bonus is (0.8 + 0.1) * 5 = 4.5.
            if (v > top)
            {
                rest += top;
                top = v;
            }
            else rest += v;
        }
        float extra = (top + 0.25f * rest) * supportsHeroWeight;
        string reason = "structure " + cell.SceneObject.Name;
        float pk = 0f, scale = 0f;
        // Only a living enemy hero in the same slot and layer makes the cell kill count; without
        // one, scale stays 0.
        if (enemies.FirstOrDefault(hero => hero.slotPosition == cell.CastleSlotPos && hero.Layer == cell.Layer) is { } onCell)
        {
            pk = CellKillChance(cell, structDmg, followUp);
            scale = (onCell.Hp01 < woundedHeroThreshold ? woundedCellMultiplier : 1f) * cellKillBonus;
            extra += pk * scale;
            reason += Fmt(" cellKill={0:F2}", pk);
        }
        float prox = GetEnemyHeroProximity01(ctx, p);
        bool visible = IsStructureVisible(shooterPos, cell);
        float center = Math.Clamp(1f - Vector3.Distance(castlePos, p) / 12f, 0f, 1f);
        float score = extra + structureGenericScale * (b + prox * structureHeroNearWeight * 0.5f + center * structureCenterBiasWeight)
            - Vector3.Distance(shooterPos, p) / 25f * structureDistancePenaltyWeight;
        if (!visible) score -= blockedLinePenalty;
        if (MathF.Max(limitW, castleW) > 0f)
        {
            int n = 0;
            foreach (CollapseGroup other in groups)
                if (!ReferenceEquals(other, cell) && AIHeroes.IsIntact(other) && Vector3.Distance(other.Transform.Position, p) <= radius) n++;
            // Five intact neighbours within the blast radius give the full value; three give 0.6,
            // worth 3 points at a turn-limit weight of 1.
            float z = Math.Clamp(n / 5f, 0f, 1f);
            score += z * limitW * turnLimitStructureBonus + z * castleW * finishStructureBonus;
        }
        return new Candidate
        {
            Score = score, Aim = p + Vector3.UnitY * groupAimYOffset + aimOffset, Anchor = p, Reason = reason, Group = cell, CellKillScale = scale, CellKillP = pk,
        };
    }

    /// <summary>The chosen candidate first, then the others by rank; the first that reaches wins, else the nearest miss.</summary>
    string ChooseReachable(HeroContainer shooter, List<Candidate> candidates, ref int chosen)
    {
        int original = chosen, bestIndex = chosen;
        float bestErr = float.PositiveInfinity;
        int tried = 0;
        for (int check = 0; check < candidates.Count && tried < Math.Max(reachCheckCount, 0); check++)
        {
            // Visits the original pick first, then the rest by rank without repeating it: with
            // original 1 the order is 1, 0, 2, 3.
            int index = check == 0 ? original : check <= original ? check - 1 : check;
            tried++;
            if (CanReach(shooter, candidates[index].Aim, out float err))
            {
                chosen = index;
                return tried > 1 ? Fmt(" (reach: skipped {0} unreachable)", tried - 1) : "";
            }
            if (err < bestErr)
            {
                bestErr = err;
                bestIndex = index;
            }
        }
        if (tried == 0) return "";
        // Nothing tried was within tolerance, so the smallest reach error wins and the AI still
        // shoots.
        chosen = bestIndex;
        return Fmt(" (reach: none of {0} reachable, err={1:F1})", tried, bestErr);
    }

    bool CanReach(HeroContainer shooter, Vector3 aim, out float err)
    {
        err = 0f;
        // Without a cannon there is nothing to solve, and the aim counts as reachable with no
        // error.
        if (AIHeroes.CannonOf(shooter) is not { } cannon) return true;
        err = cannon.SolveReachError(aim);
        return err <= reachToleranceMeters;
    }

    void RefineWithBricks(List<Candidate> candidates, HeroStats stats, Vector3 aimOffset, float radius, float structDmg, float followUp)
    {
        int attempts = 0;
        for (int i = 0; i < candidates.Count && attempts < brickRefineCount; i++)
        {
            Candidate c = candidates[i];
            // Heroes have no group and must be turned away here, because the code below uses the
            // group unchecked. They do not use up an attempt; an intact cell does, even if no
            // point is found.
            if (!AIHeroes.IsIntact(c.Group)) continue;
            attempts++;
            if (!TryFindDensestPoint(c.Group!, radius, stats, out Vector3 point, out float dmg)) continue;
            // Replaces the cell's pivot aim and its vertical offset; Anchor stays, so the shot
            // memory still refers to the same cell.
            c.Aim = point + aimOffset;
            if (c.CellKillScale > 0f)
            {
                // Scales the follow-up by how this estimate compares with the general one: 60
                // against 80 turns a follow-up of 100 into 75.
                float pk = CellKillChance(c.Group!, dmg, structDmg > 0f ? dmg * followUp / structDmg : 0f);
                // Exchanges only the kill part of the score: with scale 8, a chance going from 0.5
                // to 1 adds 4.
                c.Score += c.CellKillScale * (pk - c.CellKillP);
                c.CellKillP = pk;
                c.Reason += Fmt(" bricks dmg={0:F0} kill={1:F2}", dmg, pk);
            }
            else c.Reason += Fmt(" bricks dmg={0:F0}", dmg);
            candidates[i] = c;
        }
    }

    /// <summary>
    /// Floor rather than a plain cast, which rounds towards zero and would merge the voxels on both
    /// sides of each axis.
    /// </summary>
    public static (int, int, int) VoxelKey(Vector4 p, float inv) => ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));

    /// <summary>The block at the heart of the cell's densest cluster, where one blast takes the most health.</summary>
    public bool TryFindDensestPoint(CollapseGroup g, float radius, HeroStats stats, out Vector3 aim, out float cellDamage)
    {
        aim = Vector3.Zero;
        cellDamage = 0f;
        _bricks.Clear();
        if (g.GetLiveChunkData(_bricks) == 0 || _bricks.Count == 0) return false;
        return TryFindDensestPoint(_bricks, radius, stats.GetStructureDamage(), stats.GetMinRadialStructureDamage(),
            EffectiveShots(stats.projectiles, structureMultiShotEfficiency), out aim, out cellDamage);
    }

    public bool TryFindDensestPoint(List<Vector4> bricks, float radius, float full, float edge, float shots, out Vector3 aim, out float cellDamage)
    {
        aim = Vector3.Zero;
        cellDamage = 0f;
        if (bricks.Count == 0) return false;
        // The lower bound keeps the inverse finite for a zero radius. Voxels are one radius wide,
        // so a blast centred in one reaches no further than its direct neighbours.
        float r = MathF.Max(radius, 0.5f), inv = 1f / r;
        _voxels.Clear();
        _voxelOrder.Clear();
        foreach (Vector4 b in bricks)
        {
            var key = VoxelKey(b, inv);
            if (_voxels.TryGetValue(key, out float sum)) _voxels[key] = sum + b.W;
            else
            {
                _voxels[key] = b.W;
                _voxelOrder.Add(key);
            }
        }
        (int X, int Y, int Z) densest = _voxelOrder[0];
        float densestSum = float.NegativeInfinity;
        foreach (var key in _voxelOrder)
        {
            // Sums the voxel and its 26 neighbours; empty ones count 0. The strict comparison
            // below keeps the first voxel on a tie.
            float sum = 0f;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                        sum += _voxels.GetValueOrDefault((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz));
            if (sum > densestSum)
            {
                densestSum = sum;
                densest = key;
            }
        }
        _aimCandidates.Clear();
        for (int i = 0; i < bricks.Count; i++)
        {
            var k = VoxelKey(bricks[i], inv);
            if (Math.Abs(k.Item1 - densest.X) <= 1 && Math.Abs(k.Item2 - densest.Y) <= 1 && Math.Abs(k.Item3 - densest.Z) <= 1) _aimCandidates.Add(i);
        }
        // Thins out large clusters: 100 blocks give step 1 and are all tried, 200 give step 3 and
        // 67 tries.
        int step = Math.Max(_aimCandidates.Count / 64, 1);
        float bestValue = float.NegativeInfinity;
        int best = -1;
        for (int c = 0; c < _aimCandidates.Count; c += step)
        {
            Vector3 at = AsPoint(bricks[_aimCandidates[c]]);
            float value = 0f;
            // Weighs all blocks of the list, not just the cluster, because the blast may reach
            // beyond it.
            foreach (Vector4 b in bricks)
            {
                float d = Vector3.Distance(at, AsPoint(b));
                if (d > r) continue;
                // Damage falls linearly from full at the centre to edge at the radius and is
                // capped by the block's health. With full 50, edge 10 and half the radius, it is
                // 30 * 0.8 = 24, but only 15 from a block with 15 left.
                value += MathF.Min(b.W, (full + (edge - full) * Math.Clamp(d / r, 0f, 1f)) * brickOcclusionFactor);
            }
            if (value > bestValue)
            {
                bestValue = value;
                best = _aimCandidates[c];
            }
        }
        if (best < 0) return false;
        aim = AsPoint(bricks[best]);
        // The best value is for one projectile, so it is multiplied by the effective number of
        // shots; expectedDamageFactor plays no part here.
        cellDamage = bestValue * shots;
        return true;
    }

    static Vector3 AsPoint(Vector4 v) => new(v.X, v.Y, v.Z);
}
