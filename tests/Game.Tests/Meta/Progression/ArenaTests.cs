/*
 * Checks trophy booking, the arena reward track and the match counters against one small balancing
 * text built from literal rows, so the expected numbers can be worked out by hand. A test opens
 * its own ProgressionFixture with that text, sets up state through the static Progress and Player
 * members of ProgressionFixture, calls one operation and reads the result back from Player, Save
 * or Progress. The fixture has to be created first, because the balancing and the services behind
 * those members come from it. Changing a ceiling or a track row shifts expected values in several
 * tests.
 */
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Rewards;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>Trophies between the arena's floor and the limit, the reward track and the match counts.</summary>
public sealed class ArenaTests
{
    // Ceilings 100, 200, 200; arena 2's track: resource, hidden, spell unlock, builder unlock, hero unlock, resource.
    static readonly string s_balancing = new BalancingFixture()
        .Rows(5, """{"L":1,"VP":100}""", """{"L":2,"VP":200}""", """{"L":3,"VP":200}""")
        .Rows(22, """{"A":2,"W":7}""")
        .Track(1,
            """{"AR":2,"P":0.25,"F":2,"IT":0,"A":10,"H":0}""",
            """{"AR":2,"P":0.5,"F":2,"IT":0,"A":10,"H":1}""",
            """{"AR":2,"P":0.6,"F":6,"IT":0,"A":1,"H":0}""",
            """{"AR":2,"P":0.7,"F":7,"IT":1,"A":1,"H":0}""",
            """{"AR":2,"P":0.75,"F":3,"IT":16,"A":1,"H":0}""",
            """{"AR":2,"P":1,"F":2,"IT":0,"A":10,"H":0}""")
        .Text();

    /// <summary>
    /// The floor is the ceiling of the arena below: in arena 3, 210 - 30 = 180 is lifted to arena
    /// 2's ceiling of 200, and in arena 1 it is 0. The last row would overflow int, so the sum must
    /// saturate instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(3, 210, -30, 200)]
    [InlineData(1, 10, -30, 0)]
    [InlineData(15, 300, int.MaxValue, int.MaxValue)]
    public void BookedTrophies_StayBetweenTheArenasFloorAndTheLimit(int arena, int trophies, int points, int expected)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Player.PlayerLevel = arena;
        Player.VictoryPoints = trophies;
        Progress.SetPreviousVictoryPoints(trophies);

        Progress.AddVictoryPoints(points);

        Assert.Equal(expected, Player.VictoryPoints);
        Assert.Equal(trophies, Save.PreviousVictoryPoints);
        // The record never follows a loss: in the first row trophies drop to 200 while MaxTrophies
        // stays at 210.
        Assert.Equal(Math.Max(trophies, expected), Player.MaxTrophies);
    }

    [Fact]
    public void HighestStepReached_CountsRowsUpToTheTrophyShare_AndNeverFallsWithinAnArena()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Progress.SetPlayerLevel(2);
        // Arena 2 runs from 100 to 200, so 150 is a share of 0.5 and reaches the rows at 0.25 and
        // 0.5. The hidden row counts as a step here.
        Progress.SetVictoryPoints(150);
        Assert.Equal(2, Progress.GetMaxReachedArenaStep());

        // 120 trophies are a share of only 0.2, below the first row, yet the step stays at 2.
        Progress.AddVictoryPoints(-30);
        Assert.Equal(2, Progress.GetMaxReachedArenaStep());

        // Arena 3 starts and ends at 200 and has no track rows, so the 2 from arena 2 must not
        // carry over.
        Progress.SetPlayerLevel(3);
        Progress.SetVictoryPoints(200);
        Assert.Equal(0, Progress.GetMaxReachedArenaStep());
    }

    [Fact]
    public void NextArena_From14Raises15_AndTheLastArenaGoesNowhere()
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        var raised = new List<int>();
        // Listening starts before SetPlayerLevel(14), so the single 15 collected also shows that
        // setting the level directly raises no event.
        OWKEventManager.StartIDListening(EventName.ChangeArena, raised.Add);
        Progress.SetPlayerLevel(14);

        Progress.IncreasePlayerLevel();
        Progress.IncreasePlayerLevel();

        Assert.Equal(15, Player.PlayerLevel);
        Assert.Equal([15], raised);
        // Direct setting clamps to arenas 1 to 15 at both ends.
        Progress.SetPlayerLevel(0);
        Assert.Equal(1, Player.PlayerLevel);
        Progress.SetPlayerLevel(99);
        Assert.Equal(15, Player.PlayerLevel);
    }

    /// <summary>
    /// Step counts shown rows: the hero is the second of three, so at step 1 it is still ahead and
    /// becomes the 7 wild cards of arena 2's balancing row, while at step 2 it stays a hero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TrackAsShown_HidesRowsThatDoNotCount_AndAnOwnedHeroAheadBecomesWildCards(int step, bool wildCards)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        TestRemoteConfig.Values.spellUnlockConfig = new SpellUnlockConfig { isEnabled = false };
        Progress.SetPlayerLevel(2);
        Player.ArenaProgressStep = step;
        Progress.GetHeroSave(HeroType.Cowboy).Level = 1;

        List<ProgressInfoSet> track = Progress.GetArenaTrackRewards(2);

        Assert.Equal([0.25f, 0.75f, 1f], track.Select(r => r.Percentage));
        ProgressInfoSet hero = track[1];
        Assert.Equal(wildCards ? (ProgressFeatureType.Ressource, 3, 7) : (ProgressFeatureType.UnlockHero, 16, 1), (hero.FeatureType, hero.ItemType, hero.Amount));
    }

    /// <summary>
    /// Won matches are divided by played minus one: 5 / 10 = 0.5. One played match would divide by
    /// zero and gives 0, and 9 / 2 is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(11, 5, 0.5f)]
    [InlineData(3, 9, 1f)]
    public void WinRatio_LeavesOutTheFirstMatch(int played, int won, float ratio)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Progress.SetPlayedMatches(played);
        for (int i = 0; i < won; i++) Progress.IncreaseOverallWonMatches();

        Assert.Equal(ratio, Progress.GetWinRatio());
    }

    /// <summary>
    /// A loss ends a winning streak at -1 and lengthens a losing one, -2 to -3. With three matches
    /// played the booking is null, so streak and match count stay as they were.
    /// </summary>
    [Theory]
    [InlineData(5, 4, -1)]
    [InlineData(5, -2, -3)]
    [InlineData(3, 4, 4)]   // the first four matches always count as won: one left is not booked
    public void AbandonedMatch_CountsAsALoss_FromTheFifthMatch(int played, int streak, int after)
    {
        using var f = new ProgressionFixture(balancing: s_balancing);
        Progress.SetPlayedMatches(played);
        Progress.GetTrackingData().pvpstreak = streak;
        int chests = Progress.GetCurrentDailyChest();

        MatchBooking? booking = f.Services.Get<MatchRewardService>()!.BookAbandonedLoss();

        Assert.Equal(after, Progress.GetTrackingData().pvpstreak);
        Assert.Equal(played + (booking is null ? 0 : 1), Progress.GetPlayedMatches());
        Assert.Equal(played >= 4, booking is { Won: false });
        // A match left is a loss: it opens none of the day's chests.
        Assert.Null(booking?.DailyChest);
        Assert.Equal(chests, Progress.GetCurrentDailyChest());
    }
}
