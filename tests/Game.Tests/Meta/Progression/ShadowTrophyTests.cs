/*
 * Drives the static ShadowTrophySystem against a loaded game and checks both what it reports and
 * what it stores in the league section. Arena sets the player's arena and trophies, which decide
 * whether the offset applies and how large it may grow. Play then registers match results in
 * order. The daily reset test also moves the fixture's clock, since the reset depends on the time.
 */
using Bastionfray.Game.Meta.Progression.League;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The hidden trophy offset that follows the player's streaks, its cap and its daily reset.</summary>
public sealed class ShadowTrophyTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Arena(int arena, int trophies)
    {
        Player.PlayerLevel = arena;
        Player.VictoryPoints = trophies;
    }

    /// <summary>
    /// Reads the offset after each match, so the array shows every step of a streak and not just
    /// its end.
    /// </summary>
    int[] Play(params bool[] results) =>
        [.. results.Select(won => { ShadowTrophySystem.RegisterMatchResult(won); return ShadowTrophySystem.GetShadowOffset(); })];

    [Fact]
    public void WinStreak_RaisesTheOffsetUpToTheCap_AndALossDropsItAndEndsTheStreak()
    {
        Arena(4, 500);
        // Wins add 10, 25, 40, 60 and 60; the sixth is cut off at the cap of 200, which is 40% of
        // 500.
        Assert.Equal([10, 35, 75, 135, 195, 200], Play(true, true, true, true, true, true));
        Assert.Equal([190], Play(false));
        Assert.Equal((0, 1), (ShadowTrophySystem.GetWinStreak(), ShadowTrophySystem.GetLossStreak()));
    }

    [Fact]
    public void LossStreak_LowersTheOffsetDownToMinusTheCap_AndShadowTrophiesNeverGoBelow0()
    {
        Arena(4, 100);
        // Losses take 10, 15, 25 and 25, then stop at 80: 40% of 100 is only 40, so the cap's
        // lower limit applies.
        Assert.Equal([-10, -25, -50, -75, -80], Play(false, false, false, false, false));
        Player.VictoryPoints = 20;
        // 20 trophies with an offset of -80 would give -60, which is raised to 0.
        Assert.Equal(0, ShadowTrophySystem.GetShadowTrophies());
    }

    [Theory]
    [InlineData(100, 80)]
    [InlineData(312, 125)]
    [InlineData(1000, 250)]
    public void Cap_IsFortyPercentOfTheTrophies_Between80And250(int trophies, int cap)
    {
        Arena(4, trophies);
        // 40% of 100 is 40, raised to 80; of 312 it is 124.8, rounded to 125; of 1000 it is 400,
        // cut to 250.
        Assert.Equal(cap, ShadowTrophySystem.GetMaxOffset());
    }

    [Fact]
    public void BelowArena4_TheOffsetReadsAs0_AndTheNextResultClearsIt()
    {
        Arena(4, 500);
        Play(true, true);
        Player.PlayerLevel = 3;
        Assert.Equal(0, ShadowTrophySystem.GetShadowOffset());
        // The getter only hides the offset: the 35 from two wins stays stored until a result is
        // registered.
        Assert.Equal(35, League.ShadowOffset);

        Play(true);
        Assert.Equal((0, 0, 0), (League.ShadowOffset, League.ShadowWinStreak, League.ShadowLossStreak));
    }

    [Fact]
    public void FirstCheck_OnlySchedulesTheReset_AndA0259MatchIsClearedAt0300()
    {
        // A tick of 0 means no reset has been scheduled yet, so the first check must set one
        // without clearing the offset.
        League.ShadowResetTick = 0;
        League.ShadowOffset = 40;
        ShadowTrophySystem.CheckDailyReset();
        Assert.Equal(40, League.ShadowOffset);
        // The clock starts at 10:00, past today's 03:00, so the reset falls on the next day.
        Assert.Equal(DefaultStart.Date.AddDays(1).AddHours(3).Ticks, League.ShadowResetTick);

        Arena(4, 500);
        _f.AdvanceTo(DefaultStart.Date.AddDays(1).AddHours(2).AddMinutes(59));
        Play(true);
        // The kept 40 plus 10 for the first win of a streak.
        Assert.Equal(50, League.ShadowOffset);
        _f.AdvanceTo(DefaultStart.Date.AddDays(1).AddHours(3));
        ShadowTrophySystem.CheckDailyReset();
        Assert.Equal((0, 0), (League.ShadowOffset, League.ShadowWinStreak));
    }
}
