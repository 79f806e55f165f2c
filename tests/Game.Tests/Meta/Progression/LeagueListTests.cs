/*
 * Checks how the league's opponent list is generated, ranked, drawn from and moved by matches. A
 * test that needs a running league first builds its own ProgressionFixture and then reads League,
 * Ranking, Player and Progress through the fixture's static members, so the helpers below work
 * only once a fixture exists. SpreadWins and GetNearbyRankingOpponents are static and are tested
 * on plain values and a hand-made list. Movement tests snapshot the win counts, run one step and
 * compare position by position.
 */
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Meta.Progression.League;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The week's opponent list, places, the next opponent and how the opponents' wins move.</summary>
public sealed class LeagueListTests
{
    /// <summary>
    /// Read anew on each use, so after a jump of arenas it gives the replacement list and not the
    /// old one.
    /// </summary>
    static List<RankingSaveElement> Opponents => League.RankingList!;

    /// <summary>
    /// A copy in list order. Subtracting two of them gives the gains, which holds only while the
    /// list keeps its order in between.
    /// </summary>
    static int[] Wins() => [.. Opponents.Select(e => e.CurrentLeagueWins)];

    /// <summary>
    /// The three starts share one end. At 01:00 on Monday 10 March the next Monday 03:00 is two
    /// hours away, yet the first week must run on to the 17th.
    /// </summary>
    [Theory]
    [InlineData("2025-03-12T10:00:00")] // Wednesday
    [InlineData("2025-03-10T10:00:00")] // Monday, after 03:00
    [InlineData("2025-03-10T01:00:00")] // Monday, before 03:00
    public void FirstLeague_Has99DistinctOpponents_TheBottomTwoAt1Win_EndingNextMonday0300(string start)
    {
        using var f = new ProgressionFixture(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(RankingManager.OpponentCount, Opponents.Count);
        Assert.Equal(99, Opponents.Select(e => e.EnemyNameIndex).Distinct().Count());
        Assert.Equal((1, 1), (Opponents[^1].CurrentLeagueWins, Opponents[^2].CurrentLeagueWins));
        Assert.All(Opponents, e => Assert.InRange(e.CurrentLeagueWins, 1, 51));
        Assert.All(Opponents, e => Assert.InRange(e.EnemySeed, 1, 99999));
        Assert.All(Opponents, e => Assert.InRange(e.EnemyLevel, 1, 3));
        Assert.Equal(new DateTime(2025, 3, 17, 3, 0, 0).Ticks, League.LeagueResetTick);
        Assert.Equal(1, League.GeneratedPlayerLevel);
    }

    /// <summary>
    /// The lowest draw maps to 1, the highest to 35, and the rest lie evenly between: 5 in 3..7 is
    /// halfway, so 1 + 34 * 2 / 4 = 18. With equal draws the range has no width to divide by, and
    /// the result is 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 7, 1)]
    [InlineData(7, 3, 7, 35)]
    [InlineData(5, 3, 7, 18)]
    [InlineData(5, 5, 5, 1)]
    public void StartWins_SpreadFrom1ToTheBest_AndEqualDrawsAllStartAt1(int drawn, int lo, int hi, int expected) =>
        Assert.Equal(expected, RankingManager.SpreadWins(drawn, lo, hi, 35));

    /// <summary>
    /// Entry i gets count - i, so the values fall without ties and the list is already in ranking
    /// order.
    /// </summary>
    static List<RankingSaveElement> SortedRanking(int count, int playerIndex)
    {
        var list = new List<RankingSaveElement>();
        for (int i = 0; i < count; i++)
        {
            var e = new RankingSaveElement { IsPlayer = i == playerIndex };
            e.SetFieldsQuietly(1, count - i);
            list.Add(e);
        }
        return list;
    }

    /// <summary>
    /// The window spans eleven places including the player's own. Place 50 gives 45 to 55; place 0
    /// has nobody above it, so the window becomes 0 to 10, and place 99 gives 89 to 99.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(99, 89, 99)]
    [InlineData(50, 45, 55)]
    public void NearbyOpponents_AreTheTenAroundThePlayer_ShiftedInwardAtTheEnds(int playerIndex, int first, int last)
    {
        List<RankingSaveElement> sorted = SortedRanking(100, playerIndex);
        List<RankingSaveElement> nearby = RankingManager.GetNearbyRankingOpponents(sorted, playerIndex);

        Assert.Equal(Enumerable.Range(first, last - first + 1).Where(i => i != playerIndex), nearby.Select(e => sorted.IndexOf(e)));
        // The index must point at the player's own entry; any mismatch is refused, not corrected.
        Assert.Throws<ArgumentException>(() => RankingManager.GetNearbyRankingOpponents(sorted, playerIndex == 0 ? 1 : 0));
    }

    [Fact]
    public void PlayerWithAsManyWinsAsOpponents_RanksAboveThem()
    {
        using var f = new ProgressionFixture();
        // Larger counts drop to 0 so that 12 is the top score. Three opponents then tie with the
        // player, and index 0 is possible only if a tie goes to the player.
        foreach (RankingSaveElement e in Opponents) e.CurrentLeagueWins = e.CurrentLeagueWins > 12 ? 0 : e.CurrentLeagueWins;
        Opponents[5].CurrentLeagueWins = Opponents[6].CurrentLeagueWins = Opponents[7].CurrentLeagueWins = 12;
        Player.LeaderBoardVictory = 12;

        Ranking.UpdatePlayerIndex();
        Assert.Equal(0, Ranking.PlayerIndex);
    }

    [Fact]
    public void NextOpponent_IsNearThePlayer_AndNeverTheSameTwiceInARow()
    {
        using var f = new ProgressionFixture();
        string? last = null;
        for (int i = 0; i < 40; i++)
        {
            RankingCastleElement next = Ranking.GetNextEnemy();
            Assert.NotEqual(last, next.PlayerInfo.PlayerName);
            Assert.False(string.IsNullOrEmpty(next.PlayerInfo.PlayerName));
            Assert.Contains(Opponents, e => e.EnemySeed == next.Seed && e.EnemyLevel == next.PlayerInfo.PlayerLevel);
            last = next.PlayerInfo.PlayerName;
        }
    }

    [Fact]
    public void SessionWins_FromArena4_MoveHotPlayersAlways_AndAShareOfOpponentsAtSomeCounts()
    {
        using var f = new ProgressionFixture();
        Player.PlayerLevel = 4;
        // Far above the opponents' counts, so gains of at most 4 per call cannot move the player
        // from first place.
        Player.LeaderBoardVictory = 10_000;
        Ranking.UpdatePlayerIndex();
        for (int win = 1; win <= 15; win++)
        {
            int[] before = Wins();
            Ranking.CheckLeaderboardProgress();
            // Read after the call, so the split into hot and other opponents uses the set that
            // call left behind.
            var hot = Ranking.HotPlayerIndices!.ToHashSet();
            int[] gains = [.. Wins().Select((w, i) => w - before[i])];
            int[] others = [.. gains.Where((_, i) => !hot.Contains(i))];

            Assert.Equal(8, hot.Count);
            Assert.All(gains, g => Assert.InRange(g, 0, 4));
            if (win is 3 or 15)
            {
                // 89 (third win) or 19 (15th) opponents gain 2, the top-40 points capped at 2.
                int picked = win == 3 ? 89 : 19;
                Assert.All(others, g => Assert.True(g is 0 or 2));
                // Some of the picked may be hot players, who are left out of others, so the count
                // may fall short by up to 8: 81 to 89, or 11 to 19.
                Assert.InRange(others.Count(g => g == 2), picked - hot.Count, picked);
            }
            else if (win is not (5 or 8 or 10))
            {
                // Wins 5, 8 and 10 are held only to the 0 to 4 bound above; at the remaining
                // counts nobody but a hot player may move.
                Assert.All(others, g => Assert.Equal(0, g));
            }
        }
    }

    [Fact]
    public void BelowArena4_AWinMovesNoOpponent_AndALossOnlyTheOpponentJustMet()
    {
        using var f = new ProgressionFixture();
        Player.PlayerLevel = 3;
        int[] before = Wins();
        Ranking.CheckLeaderboardProgress();
        Assert.Equal(before, Wins());

        RankingCastleElement met = Ranking.GetNextEnemy();
        Ranking.IncreaseWinningEnemy();
        int[] gains = [.. Wins().Select((w, i) => w - before[i])];
        Assert.Equal(1, gains.Sum());
        Assert.Equal(met.Seed, Opponents[Array.IndexOf(gains, 1)].EnemySeed);
    }

    [Fact]
    public void OneArenaUp_RaisesEveryOpponent_AJump_MakesANewListInTheSameWeek()
    {
        using var f = new ProgressionFixture();
        long weekEnd = League.LeagueResetTick;
        // The first list is made for level 1, so 5 is already a jump. New levels run from one
        // below the player's to two above: 4 to 7 here, 7 to 10 for level 8.
        Progress.SetPlayerLevel(5);
        Assert.Equal(5, League.GeneratedPlayerLevel);
        Assert.All(Opponents, e => Assert.InRange(e.EnemyLevel, 4, 7));

        int[] levels = [.. Opponents.Select(e => e.EnemyLevel)];
        Progress.SetPlayerLevel(6);
        Assert.Equal(levels.Select(l => l + 1), Opponents.Select(e => e.EnemyLevel));

        // Held to compare identity: a jump must replace the list object, not refill it.
        List<RankingSaveElement> list = Opponents;
        Progress.SetPlayerLevel(8);
        Assert.NotSame(list, Opponents);
        Assert.All(Opponents, e => Assert.InRange(e.EnemyLevel, 7, 10));
        Assert.Equal(weekEnd, League.LeagueResetTick);
    }
}
