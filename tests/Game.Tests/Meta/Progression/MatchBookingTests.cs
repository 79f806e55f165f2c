using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Analytics;
using System.Text.Json;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Sdk.Analytics;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>
/// What booking a match does to the player's progress, for every way a match comes to its booking in the
/// running game: the scripted first match, a match played to its result, one left by closing the game.
/// </summary>
public sealed class MatchBookingTests : IDisposable
{
    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "kept-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    /// <summary>What a booking changes, read from the running game.</summary>
    internal sealed record Ledger(int Played, int Won, int ArenaGames, int Streak, int Trophies, int Coins, int Materials, int LeagueStreak, int DailyChests)
    {
        public static Ledger Read()
        {
            ProgressManager progress = ProgressManager.Instance!;
            InventoryData? items = GameDataManager.Instance?.InventoryData;
            return new Ledger(progress.GetPlayedMatches(), progress.GetOverallWonMatches(), progress.GetTrackingData().game_count_in_arena,
                progress.GetTrackingData().pvpstreak, progress.GetVictoryPoints(), PlayerInventory.GetItem(items, InventoryItemType.Coins),
                PlayerInventory.GetItem(items, InventoryItemType.BuildMaterials), GameDataManager.Instance!.RankingSave!.WinStreak, progress.GetCurrentDailyChest());
        }
    }

    /// <summary>The match ends the analytics journal holds: whether each was won, its result, and the streak and
    /// trophies it was sent with (which say where in the booking it was sent).</summary>
    internal static List<(bool Won, string Result, int Streak, int Trophies)> GameplayEnds(string dataDir)
    {
        string journal = Path.Combine(dataDir, AnalyticsJournal.FileName);
        if (!File.Exists(journal)) return [];
        return [.. File.ReadAllLines(journal).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "gameplay_end")
            .Select(e => e.GetProperty("params"))
            .Select(p => (p.GetProperty("status").GetBoolean(), p.GetProperty("pvpresult").GetString()!, p.GetProperty("pvpstreak").GetInt32(), p.GetProperty("trophies").GetInt32()))];
    }

    static void CompleteMenuTutorials() =>
        TutorialManager.Instance!.CompleteMultipleTutorials([TutorialID.INTRO, TutorialID.SEC_FIGHT, TutorialID.SWITCH_HERO, TutorialID.UPGRADE_HERO, TutorialID.UPGRADE_CASTLE]);

    static void StartAMatch(StartupFixture run, int playedBefore, int trophies)
    {
        Assert.True(run.RunUntil(() => run.Services.Get<ModeManager>() is not null, 600), "no match manager");
        ProgressManager.Instance!.SetPlayedMatches(playedBefore);
        ProgressManager.Instance.GetPlayerInfoData().VictoryPoints = trophies;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(run.RunUntil(() => run.Services.Get<TurnManager>() is { CurrentTurnNumber: >= 1 }, 3000), "the match did not reach its first turn");
    }

    /// <summary>Keeps what the run has on disk, as a run ended at this moment leaves it.</summary>
    void Keep(StartupFixture run) => run.KeepFilesIn(_kept);

    StartupFixture StartOnTheKeptFolder() => StartupFixture.OnFilesOf(_kept, GameEntry.FirstScene);

    [Fact]
    public void TheScriptedFirstMatch_IsCountedAndWon_AndPaysNothing()
    {
        using var run = new StartupFixture(GameEntry.FirstScene);
        run.RunUntilLoaded();
        UIDirector director = Director(run);
        Assert.True(run.RunUntil(() => run.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the first match did not start");
        Ledger before = Ledger.Read();
        ModeManager mode = run.Services.Get<ModeManager>()!;

        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Assert.True(run.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<UITutorialGameFinished>() is not null, 3000), "no tutorial end screen");

        Assert.Equal(before with { Played = before.Played + 1, ArenaGames = before.ArenaGames + 1 }, Ledger.Read());
        Assert.True(mode.HasWon);
        Assert.True(TutorialManager.Instance!.CheckCompleteTutorial(TutorialID.INTRO));
        Assert.Equal([(true, "win", before.Streak, before.Trophies)], GameplayEnds(run.DataDir));
    }

    /// <summary>What booking a played match adds to <paramref name="before"/>: its arena row, its counts and streaks,
    /// and from the fifth match on a win's daily chest, whose coins the booking of <paramref name="run"/> holds.</summary>
    static Ledger Booked(Ledger before, int playedBefore, bool booksAWin, StartupFixture run)
    {
        GameRewardInfoData row = BalancingDataHandler.Instance.GetGameRewardInfoData(booksAWin)!;
        bool pays = playedBefore >= 2, chest = booksAWin && playedBefore >= 4;
        RewardSet? booked = run.Services.Get<MatchRewardService>()!.FinishedMatchBooking!.DailyChest;
        Assert.Equal(chest, booked is { RewardsAlreadyGranted: true });
        int chestCoins = booked?.Granted(InventoryItemType.Coins) ?? 0;
        return before with
        {
            Played = before.Played + 1, Won = before.Won + (booksAWin ? 1 : 0), ArenaGames = before.ArenaGames + 1,
            Streak = booksAWin ? Math.Max(before.Streak, 0) + 1 : Math.Min(before.Streak, 0) - 1,
            Trophies = before.Trophies + (pays ? row.Trophies : 0), Coins = before.Coins + (pays ? row.Gold : 0) + chestCoins,
            Materials = before.Materials + (pays ? row.Wood : 0),
            // From the sixth match on a win counts for the league; a loss always ends its streak.
            LeagueStreak = booksAWin ? before.LeagueStreak + (playedBefore >= 5 ? 1 : 0) : 0,
            DailyChests = before.DailyChests + (chest ? 1 : 0),
        };
    }

    /// <summary>The steps of the road of the arena the player is in from its step counter on, read before a start's
    /// fill books them (a hero unlock ahead shows as it will pay).</summary>
    internal sealed record RoadAhead(int Arena, int Counter, int Previous, int Needed, List<ProgressInfoSet> Steps)
    {
        readonly List<RewardSet> _shown = [];

        // Keeps the batch the reward screen of the run shows now, once each.
        void NoteShown(StartupFixture run)
        {
            if (Director(run).GetCurrentActivePanel() is RewardUI { Set: { } set } && !_shown.Contains(set)) _shown.Add(set);
        }

        public static RoadAhead Read()
        {
            ProgressManager progress = ProgressManager.Instance!;
            int arena = progress.GetPlayerInfoData().PlayerLevel, counter = progress.GetCurrentArenaStep();
            BalancingDataHandler balancing = BalancingDataHandler.Instance;
            int previous = arena <= 1 ? 0 : balancing.GetPlayerLevelData(arena - 1).VictoryPoints;
            return new RoadAhead(arena, counter, previous, balancing.GetPlayerLevelData(arena).VictoryPoints,
                [.. progress.GetArenaTrackRewards(arena).Skip(counter)]);
        }

        /// <summary><paramref name="expected"/> with what the fill of <paramref name="run"/> books for its trophies: every
        /// step ahead whose share of the arena's trophy range they reach, once the run's counter has passed them. A currency
        /// step pays its amount (coins with the starter bonus), a chest step what the chest the fill shows grants (seen on
        /// the reward screen), the road's screens before it closed as they finish.</summary>
        public Ledger BookedBy(StartupFixture run, Ledger expected)
        {
            float fill = Needed <= Previous ? 1f : Math.Clamp((float)(Math.Min(expected.Trophies, Needed) - Previous) / (Needed - Previous), 0f, 1f);
            List<ProgressInfoSet> reached = [.. Steps.TakeWhile(s => fill >= s.Percentage)];
            ProgressManager progress = ProgressManager.Instance!;
            bool MovedOn() => progress.GetPlayerInfoData().PlayerLevel != Arena;
            Assert.True(run.RunUntil(() => MovedOn() || progress.GetCurrentArenaStep() >= Counter + reached.Count, 600),
                $"the road did not pay the {reached.Count} steps {expected.Trophies} trophies reach");
            // Paid once each: the counter stops after them, or the whole road was paid and the player moved on.
            if (MovedOn()) Assert.Equal(Steps.Count, reached.Count);
            else Assert.Equal(Counter + reached.Count, progress.GetCurrentArenaStep());

            int Paid(InventoryItemType item) => reached.Where(s => s.FeatureType == ProgressFeatureType.Ressource && s.ItemType == (int)item)
                .Sum(s => PlayerInventory.GetRewardAmount(progress, item, s.Amount));
            RewardSet? chest = null;
            if (reached.SingleOrDefault(s => s.FeatureType == ProgressFeatureType.Chest) is { } chestStep)
            {
                bool IsTheChest(RewardSet set) => set is { RewardType: RewardContextType.Chest, TriggerContext: TriggerContext.TrophyRoad }
                    && set.lootboxType == (LootboxType)chestStep.ItemType;
                // The fill holds on each screen of a step before it until the player closes it, as they would.
                Assert.True(run.RunUntil(() =>
                {
                    NoteShown(run);
                    if (_shown.Any(IsTheChest)) return true;
                    if (Director(run).GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true, Set.TriggerContext: TriggerContext.TrophyRoad })
                        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
                    return false;
                }), "the fill did not show the road's chest");
                chest = Assert.Single(_shown, IsTheChest);
                Assert.True(chest.RewardsAlreadyGranted);
            }
            return expected with
            {
                Coins = expected.Coins + Paid(InventoryItemType.Coins) + (chest?.Granted(InventoryItemType.Coins) ?? 0),
                Materials = expected.Materials + Paid(InventoryItemType.BuildMaterials) + (chest?.Granted(InventoryItemType.BuildMaterials) ?? 0),
            };
        }
    }

    static UIDirector Director(StartupFixture run) => (UIDirector)run.Services.Get<IUiDirector>()!;

    static void EndTheMatch(StartupFixture run, int losingTeam) =>
        run.Services.Get<ModeManager>()!.EndMatchByCastleDestroyed(losingTeam, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, losingTeam));

    [Theory]
    [InlineData(5, 1, true)]
    [InlineData(5, 0, false)]
    [InlineData(2, 0, true)]   // the third match, lost on the board, counts as won
    public void AMatchPlayedToItsResult_IsBookedWithItsArenaRow_OnDiskBeforeTheScreenShowsIt(int playedBefore, int losingTeam, bool booksAWin)
    {
        using var run = new StartupFixture(GameEntry.FirstScene);
        run.RunUntilLoaded();
        CompleteMenuTutorials();
        UIDirector director = Director(run);
        StartAMatch(run, playedBefore, 100);
        Ledger before = Ledger.Read();

        EndTheMatch(run, losingTeam);
        Assert.True(run.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result screen");

        Ledger after = Ledger.Read();
        Assert.Equal(Booked(before, playedBefore, booksAWin, run), after);
        // The end is sent once the match is counted, before its trophies.
        Assert.Equal([(booksAWin, losingTeam == 1 ? "win" : "lose", after.Streak, before.Trophies)], GameplayEnds(run.DataDir));
        Assert.Equal(playedBefore + 1, AppSection<ProgressSave>(run, ProgressSave.SAVE_KEY).PlayedMatches);
    }

    [Fact]
    public void AMatchsEndEvent_GoesAfterTheHoldThatFollowsTheDecidingShot_WithAHeroKilledInTheHoldMarkedKilled()
    {
        using var run = new StartupFixture(GameEntry.FirstScene);
        run.RunUntilLoaded();
        CompleteMenuTutorials();
        StartAMatch(run, 5, 100);
        Ledger before = Ledger.Read();
        EndTheMatch(run, 1);
        Ledger after = Ledger.Read();
        Assert.Equal(Booked(before, 5, true, run), after);
        Assert.Empty(GameplayEnds(run.DataDir));

        HeroContainer hero = CastleSpawnManager.Instance!.GetHeroList(1).First(h => h.IsHeroAlive);
        hero.KillInstant();
        Assert.True(run.RunUntil(() => GameplayEnds(run.DataDir).Count > 0, 600), "no match end was sent after the hold");

        // Sent with the counters as the booking left them, before its trophies.
        Assert.Equal([(true, "win", after.Streak, before.Trophies)], GameplayEnds(run.DataDir));
        JsonElement end = File.ReadAllLines(Path.Combine(run.DataDir, AnalyticsJournal.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("name").GetString() == "gameplay_end").GetProperty("params");
        JsonElement row = JsonDocument.Parse(end.GetProperty("enemy_deck").GetString()!).RootElement[hero.HeroIndex];
        Assert.True(row.GetProperty("killed").GetBoolean(), $"the hero killed in the hold is not marked killed: {row}");
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(3, false)]   // the first four matches always count as won: one left does not count
    public void AMatchLeftByClosingTheGame_IsBookedAtTheNextStart_AsALossWithItsTrophiesAndNothingPaid(int playedBefore, bool lost)
    {
        Ledger before;
        RoadAhead road;
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            CompleteMenuTutorials();
            StartAMatch(first, playedBefore, 100);
            before = Ledger.Read();
            road = RoadAhead.Read();
            first.Host.Shutdown();
            Keep(first);
        }

        using var next = StartOnTheKeptFolder();
        next.RunUntilLoaded();
        int lossTrophies = BalancingDataHandler.Instance.GetGameRewardInfoData(false)!.Trophies;
        Assert.Equal(road.BookedBy(next, lost ? before with
        {
            Played = before.Played + 1, ArenaGames = before.ArenaGames + 1, Streak = Math.Min(before.Streak, 0) - 1,
            Trophies = before.Trophies + lossTrophies, LeagueStreak = 0,
        } : before), Ledger.Read());
        // The end is sent before the loss is booked.
        Assert.Equal([(false, "exit", before.Streak, before.Trophies)], GameplayEnds(next.DataDir));
    }

    static T AppSection<T>(StartupFixture run, string key) where T : BaseSave =>
        Bastionfray.Game.Meta.Startup.Saving.SaveSectionJson.Deserialize<T>(StartupFixture.ReadModel(run.SavePath).StringData.Single(i => i.Key == key).Value);

    public enum Moment { AsDecided, InTheEndAnimation, OnTheResultScreen }

    [Theory]
    [InlineData(5, 1, Moment.AsDecided)]
    [InlineData(5, 0, Moment.AsDecided)]
    [InlineData(5, 1, Moment.InTheEndAnimation)]
    [InlineData(5, 0, Moment.InTheEndAnimation)]
    [InlineData(5, 0, Moment.OnTheResultScreen)]
    [InlineData(5, 1, Moment.OnTheResultScreen)]   // closed before the menu: the win's daily chest is booked with it
    public void ADecidedMatch_IsBookedAsTheCastleFalls_SoARunEndedAnyMomentAfter_LeavesItBookedOnce(int playedBefore, int losingTeam, Moment moment)
    {
        Ledger before, seen;
        RoadAhead road;
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            CompleteMenuTutorials();
            StartAMatch(first, playedBefore, 20);
            before = Ledger.Read();
            EndTheMatch(first, losingTeam);
            if (moment == Moment.InTheEndAnimation) first.Host.RunSeconds(1f);
            if (moment == Moment.OnTheResultScreen)
                Assert.True(first.RunUntil(() => Director(first).GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result screen");
            seen = Ledger.Read();
            Assert.Equal(Booked(before, playedBefore, losingTeam == 1, first), seen);
            road = RoadAhead.Read();
            Keep(first);
        }

        using var next = StartOnTheKeptFolder();
        next.RunUntilLoaded();
        Assert.Equal(road.BookedBy(next, seen), Ledger.Read());
        Assert.DoesNotContain(next.Logged, l => l.Message.StartsWith("The match the last run", StringComparison.Ordinal));
        Assert.Single(GameplayEnds(next.DataDir));
    }

    [Theory]
    [InlineData(5, 1, "The match the last run decided is booked as won (31 trophies).", "Your last battle ended as the game closed and counts as a win: +31 trophies.")]
    [InlineData(5, 0, "The match the last run decided is booked as lost (0 trophies).", "Your last battle ended as the game closed and counts as a loss: 0 trophies.")]
    [InlineData(0, 1, "The match the last run decided is booked as won (0 trophies).", "Your last battle ended as the game closed and counts as a win.")]
    public void ADecidedMatchWhoseBookingNeverReachedTheDisk_IsBookedAtTheNextStartWithItsOutcome_AndThePlayerIsToldEvenIfThatStartEnds(int playedBefore, int losingTeam, string line, string notice)
    {
        Ledger before, seen, booked;
        RoadAhead road;
        byte[] unbooked;
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            if (playedBefore == 0) Assert.True(first.RunUntil(() => first.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the first match did not start");
            else
            {
                CompleteMenuTutorials();
                StartAMatch(first, playedBefore, 20);
            }
            Assert.True(GameDataManager.Instance!.TrySaveData(true));
            unbooked = File.ReadAllBytes(first.SavePath);
            before = Ledger.Read();
            EndTheMatch(first, losingTeam);
            seen = Ledger.Read();
            road = RoadAhead.Read();
            // A run killed once the outcome was on disk and before the booking's save was: the match's
            // checkpoint holds the outcome, the save (and its backup) the match unbooked.
            Keep(first);
            File.WriteAllBytes(Path.Combine(_kept, Bastionfray.Game.Meta.Startup.Saving.FileBasedPrefs.SaveFileName), unbooked);
            File.WriteAllBytes(Path.Combine(_kept, Bastionfray.Game.Meta.Startup.Saving.FileBasedPrefs.SaveFileNameBackup), unbooked);
        }

        // The start that books it ends once the booking is on disk, before the player is told.
        using (var next = StartOnTheKeptFolder())
        {
            next.RunUntilLoaded();
            booked = road.BookedBy(next, seen);
            Assert.Equal(booked, Ledger.Read());
            Assert.NotEqual(before, seen);
            Assert.Single(next.Logged, l => l.Message == line);
            // The tutorial's match is booked with its tutorial: the game opens on the menu, not on that match again.
            Assert.True(TutorialManager.Instance!.CheckCompleteTutorial(TutorialID.INTRO));
            Assert.False(Director(next).IsInIngameUI || Director(next).IsInFindPlayerUI);
            Assert.Single(GameplayEnds(next.DataDir));
            // Its checkpoint's mark that the end was sent is written beside the game; the files are kept once it is.
            Assert.True(OWKAnalyticsManager.Instance!.FlushMatchCheckpoint(), "the match checkpoint was not written");
            Keep(next);
        }

        // The next start books nothing more, and tells the player what the one before could not.
        using var third = StartOnTheKeptFolder();
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });
        third.RunUntilLoaded();
        Assert.Equal(booked, Ledger.Read());
        Assert.DoesNotContain(third.Logged, l => l.Message.StartsWith("The match the last run", StringComparison.Ordinal));
        Assert.True(third.RunUntil(() => announced.Count > 0, 600), "no notice of the match the last run decided");
        Assert.Equal([notice], announced);
        Assert.Single(GameplayEnds(third.DataDir));
    }
}
