/*
 * Checks how the progress manager builds or repairs its save at start-up, and how it later handles
 * the daily reset, pauses, counters and play time. Stored players are given to the fixture as JSON
 * for the "PSK" section, so loading and repair have already run when the constructor returns. The
 * remaining tests change the live save or the clock and then call the manager or pause the host.
 */
using System.Text.RegularExpressions;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The progress manager's start-up on a new and on stored progress sections, the daily reset and sessions.</summary>
public sealed class ProgressStartupTests
{
    [Fact]
    public void NewPlayer_GetsTheTemplate_ANumberedName_AndTheFirstResetAtNextDay0300()
    {
        using var f = new ProgressionFixture();
        var template = PlayerData.Load(Content.LoadText);

        // The pattern forbids leading zeros but would let 9999 through; the range check below
        // narrows the number to 0 to 9998.
        Match name = Regex.Match(Player.PlayerName!, "^Player(0|[1-9][0-9]{0,3})$");
        Assert.True(name.Success, Player.PlayerName);
        Assert.InRange(int.Parse(name.Groups[1].Value), 0, 9998);
        Assert.Equal((1, 1, 1, 1), (Save.SessionCount, Save.CastleUpgradeCapacity, Save.PlayerIconIdVersion, Player.PlayerLevel));
        Assert.Equal(DefaultStart.Ticks, Save.TickOnStartUpApp);
        Assert.Equal(DefaultStart.Ticks, Save.PauseStartTick);
        Assert.Equal(new DateTime(2025, 3, 13, 3, 0, 0).Ticks, Save.NextDayResetTick);
        Assert.Equal((0, 0, 0, 0), (Save.DailyCollectedChest, Save.DailyCollectedChestReset, Save.DailyDoubleMatchRewardWins, Save.DailyDoubleMatchRewardLosses));
        // The save may hold more heroes than the template, so only its leading entries are
        // compared, in template order.
        Assert.Equal(template.HeroSaves.Select(h => (h.HeroType, h.Level)), Save.HeroSaves!.Take(template.HeroSaves.Count).Select(h => (h.HeroType, h.Level)));
        Assert.All(Save.HeroSaves!, h => Assert.Equal((0, 0, 0), (h.gamesAvailable, h.gamesUsed, h.winWithHero)));
        Assert.Equal(template.HeroSlotData.Select(h => (h.HeroType, h.PlacedSlot, h.PlacedLayer)),
            Save.HeroSlotData!.Take(template.HeroSlotData.Count).Select(h => (h.HeroType, h.PlacedSlot, h.PlacedLayer)));
        Assert.Equal(ProgressManager.CURRENT_CASTLE_SAVE_VERSION, Save.CastleSaveVersion);
        // Slot ids are 32 lowercase hex digits without dashes, the form a Guid has with format
        // "N".
        Assert.All(Save.CastleSlots!, c => Assert.Matches("^[0-9a-f]{32}$", c.SlotId!));
        Assert.DoesNotContain(f.Run.Logged, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// A step or "MRAS" of -1 stands for the end of arena 1's track, whose length comes from the
    /// balancing data. Level 20 drops to 15 with both steps at 0, while levels -2 and 0 rise to 1
    /// with the track counted as finished.
    /// </summary>
    public static TheoryData<string, int, int, int, string> StoredPlayers => new()
    {
        // stored record, then: arena, step, "MRAS", name
        { """{"PlayerName":"Kept","PlayerLevel":20,"VictoryPoints":9000,"ArenaProgressStep":3}""", 15, 0, 0, "Kept" },
        { """{"PlayerName":"Kept","PlayerLevel":-2}""", 1, -1, -1, "Kept" },
        { """{"PlayerName":"Kept","PlayerLevel":0}""", 1, -1, -1, "Kept" },
    };

    [Theory]
    [MemberData(nameof(StoredPlayers))]
    public void StoredArena_IsClampedToTheAvailableArenas_AndTheRecordIsKept(string player, int arena, int step, int maxStep, string name)
    {
        using var f = new ProgressionFixture(sections: ("PSK", $$"""{"PI":{{player}},"PIV":1,"MRAS":4}"""));
        int endOfTrack = BalancingDataHandler.Instance.GetArenaFeatureSet(1).Count;

        Assert.Equal((arena, name), (Player.PlayerLevel, Player.PlayerName));
        Assert.Equal(step < 0 ? endOfTrack : step, Player.ArenaProgressStep);
        // For the raised arenas the highest step only has to reach the end of the track; for the
        // lowered one it must match exactly, so the stored 4 is gone.
        Assert.True(maxStep < 0 ? Save.MaxReachedArenaStep >= endOfTrack : Save.MaxReachedArenaStep == maxStep);
    }

    [Fact]
    public void TrophiesBelowTheArenasFloor_AreRaisedToIt_WithThePreviousTrophies()
    {
        using var f = new ProgressionFixture(sections: ("PSK", """{"PI":{"PlayerName":"P","PlayerLevel":3,"VictoryPoints":5},"PAVP":2,"PIV":1}"""));
        // The floor of arena 3 is the maximum of arena 2.
        int floor = BalancingDataHandler.Instance.GetMaxPoints(2);

        // Guards the premise: with a floor of 5 or less, the stored trophies would need no raising
        // and the test would prove nothing.
        Assert.True(floor > 5);
        Assert.Equal((floor, floor), (Player.VictoryPoints, Save.PreviousVictoryPoints));
    }

    /// <summary>
    /// Numbers from 0 move up by one, so 4 becomes 5, and a negative number ends at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(4, 5)]
    public void OlderIconNumbering_MovesToNumbersFrom1_Once(int stored, int expected)
    {
        using var f = new ProgressionFixture(sections: ("PSK", $$"""{"PI":{"PlayerName":"P","PlayerLevel":1,"ImageID":{{stored}}},"PIV":0}"""));
        Assert.Equal((expected, 1), (Player.ImageID, Save.PlayerIconIdVersion));

        // A second start must see version 1 and leave the number alone; otherwise 5 would become
        // 6.
        Progress.InitManager(true);
        Assert.Equal(expected, Player.ImageID);
    }

    [Fact]
    public void HeroPlaceOfALockedAvailableHero_IsRemovedAtStart()
    {
        // FireMage is a track hero of arena 1 that the player has not reached; Cannoneer is owned.
        using var f = new ProgressionFixture(sections: ("PSK",
            """{"PI":{"PlayerName":"P","PlayerLevel":1},"PIV":1,"HS":[{"HT":0,"L":1},{"HT":3,"L":0}],"HSD":[{"PlacedSlot":1,"PlacedLayer":0,"HeroType":3},{"PlacedSlot":2,"PlacedLayer":0,"HeroType":0}]}"""));

        Assert.DoesNotContain(Save.HeroSlotData!, p => p.HeroType == HeroType.FireMage);
        Assert.Contains(Save.HeroSlotData!, p => p is { HeroType: HeroType.Cannoneer, PlacedSlot: CastleSlotPosition.MiddleFront });
    }

    /// <summary>
    /// A reset tick equal to the current tick does not reset yet; one tick in the past does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void DailyReset_HappensOnlyOnceTheResetTickIsPast(long ticksFromNow, bool resets)
    {
        using var f = new ProgressionFixture(DefaultStart.Date.AddHours(1));
        Save.DailyCollectedChest = 3;
        Save.NextDayResetTick = Now.Ticks + ticksFromNow;
        long before = Save.NextDayResetTick;

        Progress.CheckReset();

        Assert.Equal(resets ? 0 : 3, Save.DailyCollectedChest);
        // At 01:00 the next reset is still 03:00 of the next day, not of today.
        Assert.Equal(resets ? DefaultStart.Date.AddDays(1).AddHours(3).Ticks : before, Save.NextDayResetTick);
    }

    /// <summary>
    /// The limit lies at 31 full minutes: 1859 seconds continue the session and 1860 seconds start
    /// the second one.
    /// </summary>
    [Theory]
    [InlineData(1859, 1)]
    [InlineData(1860, 2)]
    public void ResumingAfterHalfAnHour_CountsANewSession(int secondsAway, int sessions)
    {
        using var f = new ProgressionFixture();
        // The pause must come before the clock moves, since the time away is measured from the
        // tick stored at the pause.
        f.Run.Host.SetPaused(true);
        f.Advance(TimeSpan.FromSeconds(secondsAway));
        f.Run.Host.SetPaused(false);

        Assert.Equal(sessions, Save.SessionCount);
    }

    [Fact]
    public void PauseWhilePauseHandlersAreOff_LeavesThePauseTick()
    {
        using var f = new ProgressionFixture();
        long before = Save.PauseStartTick;
        // With this flag set, the pause five minutes later must not overwrite the stored tick.
        Root.SetPauseFunctionDisable = true;
        f.Advance(TimeSpan.FromMinutes(5));
        f.Run.Host.SetPaused(true);

        Assert.Equal(before, Save.PauseStartTick);
        Root.SetPauseFunctionDisable = false;
    }

    [Fact]
    public void StatisticCounters_SetThenAdd_AndInstallTimeOfANewSection()
    {
        using var f = new ProgressionFixture();
        // The last argument chooses between setting (true) and adding (false), so 5 and then 1
        // gives 6.
        Progress.ChangeValue(StatisticKey.WatchedAds, 5, true);
        Progress.ChangeValue(StatisticKey.WatchedAds, 1, false);
        Assert.Equal(6, Progress.GetValue(StatisticKey.WatchedAds));
        Assert.Equal(0, Progress.GetValue((StatisticKey)7));

        // A start tick of 0 counts as missing: the query stores the current tick and reports 0
        // seconds.
        Save.TickOnStartUpApp = 0;
        Assert.Equal(0, Progress.GetSecSinceInstall());
        Assert.Equal(Now.Ticks, Save.TickOnStartUpApp);
    }

    [Fact]
    public void PlayTime_CountsGameSeconds()
    {
        using var f = new ProgressionFixture();
        int before = Save.TotalAppTime;
        Time.TimeScale = 0.5f;
        f.Run.Host.RunSeconds(10f);
        Time.TimeScale = 1f;

        // Ten host seconds at half speed are about 5 game seconds; 4 is accepted too, for a last
        // second that is not yet full.
        Assert.InRange(Save.TotalAppTime - before, 4, 5);
    }
}
