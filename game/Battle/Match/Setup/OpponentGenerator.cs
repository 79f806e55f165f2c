/*
 * Builds the computer opponent as plain data in one call to Generate. It looks up a balancing row
 * for the rating, builds the castle and its block levels, lists the castle's cells, buys hero
 * levels and pairs heroes with cells by index. The helpers share one random generator handed from
 * step to step, so the order of the calls is part of the result: a draw added or moved changes
 * what is drawn after it. Without a row the blocks get level 0 and the heroes level 1. Block
 * levels count from 0, hero levels from 1.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>One castle cell: a column and a layer.</summary>
public readonly record struct CastleCell(CastleSlotPosition Position, int Layer)
{
    /// <summary>0 front, 1 middle, 2 back.</summary>
    public int Row => ((int)Position - 1) / 3;
}

/// <summary>What the opponent of a match is generated from.</summary>
public sealed class OpponentGenerationInput
{
    /// <summary>The league's next bot: its profile and the seed of every draw.</summary>
    public required RankingCastleElement Next;
    /// <summary>The player's current arena, from 1.</summary>
    public int Arena;
    /// <summary>The player's shadow trophies.</summary>
    public int Rating;
    /// <summary>
    /// Compared with AdvancedEnemyRulesMinShadowOffset to switch on the advanced rules; the
    /// comparison is strict, so with the default of 40 they start at 41.
    /// </summary>
    public int ShadowOffset;
    /// <summary>The number of the player's hero places: the most heroes the opponent brings.</summary>
    public int PlayerHeroPlaces;
    /// <summary>The player's layout, for arenas without presets.</summary>
    public Func<CastleData?> PlayerLayout = () => null;
    public EnemeyCastleAreaSet?[]? Presets;
    public required BalancingDataHandler Balancing;
    public int AdvancedEnemyRulesMinShadowOffset = 40;
    public float AdvancedHeroMiddleRowWeight = 2f;
    public float AdvancedHeroBackRowWeight = 4f;
    public float StreakDamageBonus;
}

/// <summary>A generated opponent, as the spawn manager stores it.</summary>
public sealed class GeneratedOpponent
{
    public CastleData CastleData = new();
    /// <summary>
    /// Entry i here and entry i of HeroSaves describe the same hero.
    /// </summary>
    public List<HeroSlotData> HeroSlots = new();
    public List<HeroSave> HeroSaves = new();
    public PlayerInfo PlayerInfo = new();
    public int DisplayedTrophies;
    public int SpellLevel = 1;
    public int EmoteSeed;
    public float StreakDamageBonus;
    public bool UsesAdvancedEnemyRules;
    /// <summary>The rating the player's tracking keeps as the rival's trophies.</summary>
    public int RivalTrophies;
}

/// <summary>
/// The computer opponent of a match: its castle from the arena's presets (levels rolled from the
/// budget row), its heroes from the arena's chances with levels bought from the budget, and their
/// cells. Every draw comes from one <see cref="SeededRandom"/> seeded with the bot's seed, in a fixed
/// order, so the same bot, arena, rating and balancing data give the same opponent.
/// </summary>
public static class OpponentGenerator
{

    public static GeneratedOpponent Generate(OpponentGenerationInput input)
    {
        BalancingDataHandler balancing = input.Balancing;
        PlayerEnemyInfoData? row = balancing.IsLoaded ? balancing.GetPlayerEnemyInfoData(input.Rating) : null;
        int levels = balancing.GetSlotMaxLevel();
        RankingCastleElement next = input.Next;
        bool advanced = input.ShadowOffset > input.AdvancedEnemyRulesMinShadowOffset;
        var result = new GeneratedOpponent
        {
            SpellLevel = row is { SpellLevel: >= 2 } ? row.SpellLevel : 1,
            PlayerInfo = new PlayerInfo(next.PlayerInfo) { VictoryPoints = input.Rating },
            EmoteSeed = next.Seed,
            DisplayedTrophies = CastleSpawnManager.GetDisplayedEnemyTrophies(input.Rating, next.Seed),
            StreakDamageBonus = input.StreakDamageBonus,
            UsesAdvancedEnemyRules = advanced,
            RivalTrophies = input.Rating,
        };

        var random = new SeededRandom(next.Seed);
        CastleData castle = ArenaCastle(input, row, levels, random);
        // Stacking comes before the weak points: it hands the levels out again by height, so weak
        // levels set earlier would lose their random cells.
        if (advanced) StackHigherLevelsAtBottom(castle, random);
        ApplyWeakPointLevels(castle, row, levels, random);
        result.CastleData = castle;

        // This roll gets the seed itself instead of the shared generator, so it does not shift the
        // draws below.
        List<HeroType> heroes = balancing.RollEnemyHeroTypes(input.Arena, next.Seed);
        List<CastleCell> cells = Cells(castle);
        random.Shuffle(cells);
        random.Shuffle(heroes);
        // The smallest of three limits: 4 places, 3 rolled types and 12 cells give 3 heroes. As
        // both lists were just shuffled, their first entries are a random choice.
        int heroCount = Math.Min(input.PlayerHeroPlaces, Math.Min(heroes.Count, cells.Count));
        List<int> heroLevels = GenerateEnemyHeroLevels(heroCount, row, balancing, random);
        List<CastleCell> heroCells = advanced
            ? PickSpreadHeroCells(cells, heroCount, input.AdvancedHeroMiddleRowWeight, input.AdvancedHeroBackRowWeight, random)
            : cells.Take(heroCount).ToList();
        // Heroes and cells are matched by index in the loop below, so a placement preference has
        // to be settled before it.
        TemplarTactic.ApplyPlacementPreference(heroes, heroCount, cells, heroCells, random);
        for (int i = 0; i < heroCount && i < heroCells.Count; i++)
        {
            result.HeroSlots.Add(new HeroSlotData(heroes[i], heroCells[i].Position, heroCells[i].Layer));
            result.HeroSaves.Add(new HeroSave { HeroType = heroes[i], Level = heroLevels[i] });
        }
        return result;
    }

    /// <summary>Every cell: columns in array order (column number = index + 1), layers from the bottom.</summary>
    public static List<CastleCell> Cells(CastleData castle)
    {
        // A column's index plus 1 is its position: index 4 with two layers gives (5, 0) and (5,
        // 1), in the middle row because (5 - 1) / 3 is 1. A null column adds no cell.
        var cells = new List<CastleCell>();
        CastleSlotData[] columns = castle.castleSlotDatas ?? [];
        for (int i = 0; i < columns.Length; i++)
        {
            int height = columns[i]?.CastleSlotDataLayer?.Length ?? 0;
            for (int l = 0; l < height; l++) cells.Add(new CastleCell((CastleSlotPosition)(i + 1), l));
        }
        return cells;
    }

    /// <summary>
    /// Walks column by column from layer 0 up, skipping nulls; this order decides which layer gets
    /// which draw in ArenaCastle and ApplyWeakPointLevels.
    /// </summary>
    static IEnumerable<CastleSlotDataLayer> Layers(CastleData castle)
    {
        foreach (CastleSlotData? column in castle.castleSlotDatas ?? [])
            foreach (CastleSlotDataLayer? layer in column?.CastleSlotDataLayer ?? [])
                if (layer is not null) yield return layer;
    }

    // ---- the castle ----------------------------------------------------------------------------

    static CastleData ArenaCastle(OpponentGenerationInput input, PlayerEnemyInfoData? row, int levels, SeededRandom random)
    {
        int arena = input.Arena;
        EnemeyCastleAreaSet?[]? sets = input.Presets;
        if (arena > 0 && sets is not null && sets.Length >= arena)
        {
            if (sets[arena - 1]?.enemyDatas is { Length: > 0 } presets)
            {
                // The draw is spent even if the picked preset has no castle; the player layout
                // further down then takes over.
                EnemyData? pick = presets[random.Next(0, presets.Length)];
                if (pick?.CastleData?.castleSlotDatas is { Length: > 0 } columns) return CreateEnemyCastleFromPreset(columns, row, levels, random);
                Log.Error($"Selected enemy castle preset for arena {arena} has no castle setup. Using the player layout instead.");
            }
            else
            {
                Log.Error($"Enemy castle preset set for arena {arena} is empty. Using the player layout instead.");
            }
        }
        else
        {
            Log.Error($"No enemy castle preset set exists for arena {arena}. Using the player layout instead.");
        }
        // Without a layout the castle has no columns, so Cells finds none and the opponent brings
        // no heroes. The levels a layout came with are replaced by rolled ones.
        CastleData player = input.PlayerLayout() is { } layout ? new CastleData(layout) : new CastleData { castleSlotDatas = [] };
        foreach (CastleSlotDataLayer layer in Layers(player)) layer.Level = GetSlotLevel(row, levels, random);
        return player;
    }

    /// <summary>Nine columns shaped like the preset (heights and special pieces) with levels rolled anew.</summary>
    public static CastleData CreateEnemyCastleFromPreset(CastleSlotData?[] preset, PlayerEnemyInfoData? row, int levels, SeededRandom random)
    {
        var columns = new CastleSlotData[9];
        for (int i = 0; i < 9; i++)
        {
            // Columns the preset lacks get no layers. A null layer in the preset still goes
            // through the level roll and becomes a block without a special type, so the heights
            // match the preset.
            CastleSlotDataLayer?[] source = i < preset.Length ? preset[i]?.CastleSlotDataLayer ?? [] : [];
            var layers = new CastleSlotDataLayer[source.Length];
            for (int l = 0; l < source.Length; l++)
                layers[l] = new CastleSlotDataLayer(GetSlotLevel(row, levels, random), source[l]?.SpecialType ?? CastleSpecialType.None);
            columns[i] = new CastleSlotData { SlotPosition = (CastleSlotPosition)(i + 1), CastleSlotDataLayer = layers };
        }
        return new CastleData { castleSlotDatas = columns };
    }

    /// <summary>A block level drawn from the row's chances; 0 without chances (no draw).</summary>
    public static int GetSlotLevel(PlayerEnemyInfoData? row, int levels, SeededRandom random)
    {
        if (row?.StructureLevelChances is not { Count: > 0 } chances) return 0;
        float sum = 0f;
        foreach (float c in chances) sum += MathF.Max(c, 0f);
        if (sum <= 0f) return 0;
        // A weighted draw in which the index is the level. With chances 50, 30 and 20 the sum is
        // 100; a draw of 0.62 gives r = 62, and the running sum 80 is the first above it, so the
        // level is 1. The strict comparison keeps an entry with chance 0 from being picked, and
        // negative chances count as 0.
        double r = random.NextDouble() * sum;
        double running = 0;
        for (int i = 0; i < chances.Count; i++)
        {
            running += MathF.Max(chances[i], 0f);
            if (running > r) return Math.Min(i, Math.Max(0, levels - 1));
        }
        return 0;
    }

    /// <summary>Advanced rules: the highest levels go to the ground layers, spread at random within a height.</summary>
    public static void StackHigherLevelsAtBottom(CastleData castle, SeededRandom random)
    {
        // Sorted keys serve the ground layer first. Two columns with levels 0, 3 and 1, 2 from the
        // bottom give the values 3, 2, 1, 0: the ground blocks share 3 and 2 at random, the upper
        // ones 1 and 0. A layer adds one value and one group entry, so values and layers run out
        // together.
        var byHeight = new SortedDictionary<int, List<CastleSlotDataLayer>>();
        var values = new List<int>();
        foreach (CastleSlotData? column in castle.castleSlotDatas ?? [])
        {
            CastleSlotDataLayer?[] layers = column?.CastleSlotDataLayer ?? [];
            for (int h = 0; h < layers.Length; h++)
            {
                if (layers[h] is not { } layer) continue;
                if (!byHeight.TryGetValue(h, out List<CastleSlotDataLayer>? group)) byHeight[h] = group = new List<CastleSlotDataLayer>();
                group.Add(layer);
                values.Add(layer.Level);
            }
        }
        values.Sort((a, b) => b.CompareTo(a));
        int next = 0;
        foreach (List<CastleSlotDataLayer> group in byHeight.Values)
        {
            random.Shuffle(group);
            foreach (CastleSlotDataLayer layer in group) layer.Level = values[next++];
        }
    }

    public static void ApplyWeakPointLevels(CastleData castle, PlayerEnemyInfoData? row, int levels, SeededRandom random)
    {
        if (row is null || row.WeakPointCells <= 0) return;
        List<CastleSlotDataLayer> layers = Layers(castle).ToList();
        random.Shuffle(layers);
        // The row counts weak levels from 1 and the blocks from 0: WeakPointLevel 3 is stored as 2
        // if the highest level allows it, and 0 also ends as 0. The result replaces the cell's
        // level, whether that was higher or lower.
        int weak = Math.Clamp(row.WeakPointLevel - 1, 0, Math.Max(0, levels - 1));
        for (int i = 0; i < Math.Min(row.WeakPointCells, layers.Count); i++) layers[i].Level = weak;
    }

    // ---- the heroes ----------------------------------------------------------------------------

    /// <summary>Hero levels bought from the row's budgets: first toward targets that sum to the
    /// baseline average, then toward the highest allowed level with what is left.</summary>
    public static List<int> GenerateEnemyHeroLevels(int heroCount, PlayerEnemyInfoData? row, BalancingDataHandler balancing, SeededRandom random)
    {
        var result = new List<int>();
        if (heroCount < 1) return result;
        float cards = MathF.Max(0f, row?.UsableCardBudget ?? 0f);
        float gold = MathF.Max(0f, row?.RosterGoldBudget ?? 0f);
        var (low, high, targetSum) = HeroLevelBounds(heroCount, row, balancing.GetHeroUpgradeMaxLevel());

        var targets = new int[heroCount];
        var levels = new int[heroCount];
        for (int i = 0; i < heroCount; i++)
        {
            targets[i] = random.Next(low, high + 1);
            levels[i] = 1;
        }
        var movable = new List<int>(heroCount);
        // Moves one random target by one step until the sum fits. With low 2, high 4 and a target
        // sum of 9, drawn targets 4, 4 and 3 add up to 11 and lose two steps. HeroLevelBounds
        // keeps the sum between heroCount times low and heroCount times high, so there is a target
        // to move until it is reached.
        while (true)
        {
            int sum = targets.Sum();
            if (sum == targetSum) break;
            bool tooHigh = sum > targetSum;
            movable.Clear();
            for (int i = 0; i < heroCount; i++)
                if (tooHigh ? targets[i] > low : targets[i] < high) movable.Add(i);
            if (movable.Count == 0) break;
            targets[movable[random.Next(0, movable.Count)]] += tooHigh ? -1 : 1;
        }
        SpendHeroUpgradeBudget(levels, targets, ref gold, ref cards, balancing, random);
        Array.Fill(targets, high);
        SpendHeroUpgradeBudget(levels, targets, ref gold, ref cards, balancing, random);
        result.AddRange(levels);
        return result;
    }

    /// <summary>The lowest and highest hero level and the sum the levels aim at: the baseline average
    /// moved by the imbalance (above 1 a percentage, else a fraction), within 1 and the highest level.</summary>
    public static (int Low, int High, int TargetSum) HeroLevelBounds(int heroCount, PlayerEnemyInfoData? row, int upgradeRows)
    {
        float imbalance = MathF.Max(0f, row?.ImbalanceAmount ?? 0f);
        float average = MathF.Max(1f, row?.BaselineHeroAverage ?? 1f);
        int maxLevel = Math.Max(1, upgradeRows);
        // An imbalance of 25 and one of 0.25 mean the same. With an average of 3 they give 2.25
        // and 3.75, so low 2 and high 4, and three heroes aim at a sum of 9. Exactly 1 counts as a
        // fraction, which allows levels from 1 to twice the average.
        float e = imbalance > 1f ? imbalance / 100f : imbalance;
        int low = Math.Clamp(RoundEven(average * (1f - e)), 1, maxLevel);
        int high = Math.Clamp(RoundEven(average * (1f + e)), low, maxLevel);
        int targetSum = Math.Clamp(RoundEven(average * heroCount), heroCount * low, heroCount * high);
        return (low, high, targetSum);
    }

    static int RoundEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Buys in passes of at most one level per hero, in random order, so the budget spreads instead
    /// of going to one hero. A step needs both gold and cards; one that is too dear is skipped,
    /// while others in the pass may still be paid. With targets 3 and 2, 250 gold and steps costing
    /// 100 gold and no cards, both heroes reach 2 and the next pass buys nothing, which ends the
    /// loop.
    /// </summary>
    static void SpendHeroUpgradeBudget(int[] levels, int[] targets, ref float gold, ref float cards, BalancingDataHandler balancing, SeededRandom random)
    {
        var pass = new List<int>(levels.Length);
        while (true)
        {
            pass.Clear();
            for (int i = 0; i < levels.Length; i++)
                if (levels[i] < targets[i]) pass.Add(i);
            random.Shuffle(pass);
            bool upgraded = false;
            foreach (int i in pass)
            {
                RessourceInfo cost = balancing.GetHeroUpgradeCostFromData(levels[i]);
                if (gold < cost.GoldValue || cards < cost.CardValue) continue;
                gold -= cost.GoldValue;
                cards -= cost.CardValue;
                levels[i]++;
                upgraded = true;
            }
            if (!upgraded) return;
        }
    }

    /// <summary>Advanced rules: heroes take as many different towers as possible, back towers
    /// preferred over middle and front ones by the row weights.</summary>
    public static List<CastleCell> PickSpreadHeroCells(List<CastleCell> shuffledCells, int heroCount, float middleWeight, float backWeight, SeededRandom random)
    {
        // Groups the cells by tower into new lists, so the caller's list stays whole. The shuffled
        // order is kept within a tower, which makes the last cell, taken below, a random layer.
        var towers = new List<(CastleSlotPosition Position, List<CastleCell> Cells)>();
        foreach (CastleCell cell in shuffledCells)
        {
            int index = towers.FindIndex(t => t.Position == cell.Position);
            if (index < 0) towers.Add((cell.Position, new List<CastleCell> { cell }));
            else towers[index].Cells.Add(cell);
        }
        var uses = new int[towers.Count];
        var picked = new List<CastleCell>(heroCount);
        var candidates = new List<int>(towers.Count);
        for (int h = 0; h < heroCount; h++)
        {
            // A tower gets a second hero once the other towers with free cells have one too: five
            // heroes on three roomy towers are spread 2, 2, 1.
            int least = int.MaxValue;
            for (int t = 0; t < towers.Count; t++)
                if (towers[t].Cells.Count > 0) least = Math.Min(least, uses[t]);
            if (least == int.MaxValue) break;
            candidates.Clear();
            for (int t = 0; t < towers.Count; t++)
                if (towers[t].Cells.Count > 0 && uses[t] == least) candidates.Add(t);
            // With one candidate in each row and weights of 1, 2 and 4 the total is 7, so the back
            // tower is chosen 4 times in 7.
            float Weight(int t) => (((int)towers[t].Position - 1) / 3) switch { 0 => 1f, 1 => middleWeight, _ => backWeight };
            float total = candidates.Sum(Weight);
            int chosen;
            if (total > 0f)
            {
                double r = random.NextDouble() * total;
                double running = 0;
                // Preset to the last candidate in case rounding keeps the running sum from passing
                // r.
                chosen = candidates[^1];
                foreach (int t in candidates)
                {
                    running += Weight(t);
                    if (running > r)
                    {
                        chosen = t;
                        break;
                    }
                }
            }
            else
            {
                // Weights that add up to nothing, such as two zeros with no front tower among the
                // candidates, fall back to an even draw.
                chosen = candidates[random.Next(0, candidates.Count)];
            }
            List<CastleCell> own = towers[chosen].Cells;
            picked.Add(own[^1]);
            own.RemoveAt(own.Count - 1);
            uses[chosen]++;
        }
        return picked;
    }

}
