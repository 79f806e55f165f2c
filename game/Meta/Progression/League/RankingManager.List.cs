using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Progression.League;

// Making the week's opponent list and moving the opponents' wins: the boost of a new list or a long
// absence, the hot players, the rises after the player's wins and losses, and arena changes.
public sealed partial class RankingManager
{
    static readonly (int Points, int Share)[] s_boostStages = [(1, 50), (2, 20), (2, 10), (2, 5)];

    /// <summary>Makes the first week's list when none exists.</summary>
    internal void GenerateList()
    {
        RankingSave save = Save;
        if (save.RankingList is not { Count: > 0 } || save.LeagueResetTick == 0)
        {
            _lastPickedElement = -1;
            save.LeagueResetTick = UnbiasedTime.GetLocalResetWeeklyTime(_gameDataManager.Value?.unbiasedTime).Ticks;
            generateNewList();
        }
        if (EnsureCurrentLeague()) UpgradeRankList();
    }

    /// <summary>99 new opponents around the player's arena, spread from 1 win to 35..49 wins, then boosted.</summary>
    internal void generateNewList()
    {
        RankingSave save = Save;
        int arena = PlayerArena;
        bool firstList = save.RankingList is not { Count: > 0 };
        int nameCount = _itemFactory.Value?.BotNames.Count ?? 0;
        var names = new List<int>(Enumerable.Range(0, nameCount));
        var list = new List<RankingSaveElement>(OpponentCount);
        for (int i = 0; i < OpponentCount; i++)
        {
            int level = EngineRandom.Range(Math.Max(arena - 1, 1), arena + 3);
            int seed = EngineRandom.Range(1, 100000);
            // A name never repeats within a list; should the names run out, they are used again.
            if (names.Count == 0) names.AddRange(Enumerable.Range(0, Math.Max(1, nameCount)));
            int pick = EngineRandom.Range(0, names.Count);
            var element = new RankingSaveElement();
            element.SetFieldsQuietly(level, 0);
            element.EnemySeed = seed;
            element.EnemyNameIndex = names[pick];
            names.RemoveAt(pick);
            list.Add(element);
        }
        SortByRank(list);
        var drawn = new int[list.Count];
        int lo = int.MaxValue, hi = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            int level = list[i].EnemyLevel;
            drawn[i] = EngineRandom.Range(Math.Min(level - 1, 1) * 9, level * 9 + 1);
            lo = Math.Min(lo, drawn[i]);
            hi = Math.Max(hi, drawn[i]);
        }
        int best = EngineRandom.Range(35, 50);
        for (int i = 0; i < list.Count; i++) list[i].SetFieldsQuietly(list[i].EnemyLevel, SpreadWins(drawn[i], lo, hi, best));
        SortByRank(list);
        save.RankingList = list;
        _hotPlayerIndices = null;
        IncreaseLeaderBoard();
        if (firstList && list.Count >= 2)
        {
            list[^1].CurrentLeagueWins = 1;
            list[^2].CurrentLeagueWins = 1;
        }
        save.GeneratedPlayerLevel = arena;
        EnsureRankingPlayerIcons();
        save.ChangeData();
    }

    /// <summary>A drawn start value spread between 1 (the lowest drawn) and <paramref name="best"/> (the highest).
    /// When every drawn value is equal, every opponent starts at 1.</summary>
    internal static int SpreadWins(int drawn, int lo, int hi, int best)
    {
        if (hi <= lo) return 1;
        float share = Math.Clamp((float)(drawn - lo) / (hi - lo), 0f, 1f);
        return (int)((best - 1) * share + 1);
    }

    /// <summary>Lets the opponents advance as if time had passed: half of them gain 1 win, a fifth, a tenth and a twentieth 2.</summary>
    internal void IncreaseLeaderBoard()
    {
        if (Section?.RankingList is not { Count: > 0 } list) return;
        List<int> candidates = OpponentPositions(list);
        int n = candidates.Count;
        foreach (var (points, share) in s_boostStages)
        {
            int picks = n * share / 100;
            for (int k = 0; k < picks && candidates.Count > 0; k++)
            {
                int at = EngineRandom.Range(0, candidates.Count);
                list[candidates[at]].CurrentLeagueWins += points;
                candidates.RemoveAt(at);
            }
        }
    }

    static List<int> OpponentPositions(List<RankingSaveElement> list)
    {
        var positions = new List<int>();
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsPlayer) positions.Add(i);
        OWKUtils.Shuffle(positions, false);
        return positions;
    }

    /// <summary>After a counted win from arena 4 on: the hot players advance, and at some session win counts a share of the opponents.</summary>
    internal void CheckLeaderboardProgress()
    {
        if (!EnsureCurrentLeague() || PlayerArena < 4) return;
        _collectedSessionVictories++;
        AdvanceHotPlayers();
        int c = _collectedSessionVictories;
        (int Top, int Others, float Share)? rule = c switch
        {
            3 => (2, 1, 0.9f),
            5 => (3, 1, 0.6f),
            8 => (4, 2, 0.4f),
            10 => (5, 3, 0.3f),
            15 => (6, 4, 0.2f),
            >= 16 => (2, 1, 0.4f),
            _ => null,
        };
        if (rule is not { } r) return;
        if (c >= 16) GivePoints(1, 30, 0.4f, 1);
        int points = Math.Min(PlayerIndex < 40 ? r.Top : r.Others, MAX_POINTS_PER_EVENT);
        List<RankingSaveElement> list = Save.RankingList ?? [];
        List<int> candidates = OpponentPositions(list);
        int picks = (int)(r.Share * candidates.Count);
        for (int k = 0; k < picks; k++)
        {
            int at = EngineRandom.Range(0, candidates.Count);
            list[candidates[at]].CurrentLeagueWins += points;
            candidates.RemoveAt(at);
        }
    }

    /// <summary>A share of the opponents at list positions <paramref name="start"/> to <paramref name="end"/> gain <paramref name="points"/> wins.</summary>
    internal void GivePoints(int start, int end, float percentage, int points)
    {
        List<RankingSaveElement> list = Save.RankingList ?? [];
        var candidates = new List<int>();
        for (int i = Math.Max(0, start); i <= end && i < list.Count; i++)
            if (!list[i].IsPlayer) candidates.Add(i);
        OWKUtils.Shuffle(candidates, false);
        int picks = (int)(candidates.Count * percentage);
        for (int k = 0; k < picks; k++)
        {
            int at = EngineRandom.Range(0, candidates.Count);
            list[candidates[at]].CurrentLeagueWins += points;
            candidates.RemoveAt(at);
        }
    }

    /// <summary>Picks this run's hot players among the opponents at or above the median wins.</summary>
    public void RollHotPlayers()
    {
        _hotPlayerIndices = [];
        if (Section?.RankingList is not { Count: > 0 } list) return;
        int[] wins = list.Select(e => e.CurrentLeagueWins).Order().ToArray();
        int median = wins[wins.Length / 2];
        var candidates = new List<int>();
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsPlayer && list[i].CurrentLeagueWins >= median) candidates.Add(i);
        OWKUtils.Shuffle(candidates, false);
        int k = Math.Min(candidates.Count, Math.Max(1, Mathx.RoundToInt(list.Count * HOT_PLAYER_SHARE)));
        _hotPlayerIndices.AddRange(candidates.Take(k));
    }

    internal void AdvanceHotPlayers()
    {
        if (Section?.RankingList is not { Count: > 0 } list) return;
        if (_hotPlayerIndices is null) RollHotPlayers();
        foreach (int position in _hotPlayerIndices!)
        {
            if (position < 0 || position >= list.Count) continue;
            if (EngineRandom.Value <= HOT_PLAYER_CHANCE) list[position].CurrentLeagueWins += EngineRandom.Range(1, 3);
        }
    }

    /// <summary>After a counted loss: the hot players advance (from arena 4) and the opponent just met gains a win.</summary>
    internal void IncreaseWinningEnemy()
    {
        if (!EnsureCurrentLeague()) return;
        if (PlayerArena > 3) AdvanceHotPlayers();
        List<RankingSaveElement> list = Save.RankingList ?? [];
        if (_lastPickedElement >= 0 && _lastPickedElement < list.Count) list[_lastPickedElement].CurrentLeagueWins++;
    }

    /// <summary>Follows the player's arena: one arena up raises every opponent's level, a jump makes a new list.</summary>
    internal void UpgradeRankList()
    {
        RankingSave save = Save;
        int arena = PlayerArena;
        if (save.GeneratedPlayerLevel == arena) return;
        if (arena > save.GeneratedPlayerLevel + 1)
        {
            generateNewList();
            return;
        }
        int max = _balancingDataHandler.Required.GetEnemeyMaxLevel();
        foreach (RankingSaveElement entry in save.RankingList ?? [])
            if (entry.EnemyLevel < max) entry.EnemyLevel++;
        save.GeneratedPlayerLevel = arena;
    }
}
