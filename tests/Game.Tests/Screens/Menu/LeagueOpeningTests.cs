using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Screens.Shop.Offers;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The weekly league opens at the trophies of its step on the arena road (544, in arena 4), for a
/// player whose wins have long counted for its board: before that its tab refuses and a won match shows no league.</summary>
public sealed class LeagueOpeningTests : IDisposable
{
    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "league-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    /// <summary>The game started on a save kept at <paramref name="trophies"/> in <paramref name="arena"/>, past every
    /// tutorial and a dozen matches, with the menu's start-up presentations over.</summary>
    StartupFixture StartedOnASaveAt(int arena, int trophies)
    {
        using (var first = new StartupFixture(GameEntry.FirstScene))
        {
            first.RunUntilLoaded();
            TutorialManager.Instance!.FinishAllTutorials();
            ProgressManager progress = ProgressManager.Instance!;
            progress.SetPlayedMatches(12);
            progress.SetPlayerLevel(arena);
            progress.SetVictoryPoints(trophies);
            // The road's steps up to these trophies shown and granted, today's login reward taken.
            progress.SetPreviousVictoryPoints(trophies);
            progress.GetPlayerInfoData().ArenaProgressStep = progress.GetMaxReachedArenaStep();
            GameDataManager.Instance!.ProgressSave!.DailyLoginTick = DateTime.MaxValue.Ticks;
            first.Host.Shutdown();
            first.KeepFilesIn(_kept);
        }
        StartupFixture f = StartupFixture.OnFilesOf(_kept, GameEntry.FirstScene);
        f.RunUntilLoaded();
        Assert.Equal(trophies, ProgressManager.Instance!.GetVictoryPoints());
        Assert.True(f.RunUntil(() => Dismissed(f) && SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false }
            && UIDirector.Instance?.GetCurrentActivePanel() is MainMenueUI, 6000),
            $"the menu's start-up presentations did not end ({UIDirector.Instance?.GetCurrentActivePanel()?.SceneObject.Name} in front)");
        return f;
    }

    /// <summary>Closes what the menu's presentations open on the way (a reward screen at its end, an offer's popup),
    /// as a player taps them away; always true.</summary>
    static bool Dismissed(StartupFixture f)
    {
        if (UIDirector.Instance?.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        if (f.Services.Get<IAutomaticOffers>() is SpecialOfferSidebar { ActivePopup: { IsPresentationComplete: true, closeButton: { } close } }) close.Press();
        return true;
    }

    /// <summary>Starts a match from the menu, wins it and continues from its result screen.</summary>
    static void WinAMatch(StartupFixture f)
    {
        UIDirector director = UIDirector.Instance!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        f.Services.Get<ModeManager>()!.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result screen");
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        Assert.True(result.MatchHasWon);
        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
    }

    // The save's arena and trophies, whether the league's tab opens on them, and whether the league shows
    // after a won match (whose trophies are booked before it would: the win that reaches 544 opens it).
    [Theory]
    [InlineData(1, 93, false, false)]
    [InlineData(4, 543, false, true)]
    [InlineData(4, 544, true, true)]
    public void TheLeague_OpensAtTheTrophiesOfItsStepOnTheRoad_ItsTabAndTheLeagueAfterAWin(int arena, int trophies, bool opens, bool afterWin)
    {
        using StartupFixture f = StartedOnASaveAt(arena, trophies);
        UIDirector director = UIDirector.Instance!;
        var menu = (MainMenueUI)director.GetCurrentActivePanel()!;
        var notices = new List<string?>();
        void Notice(EventArg[] args) => notices.Add(args[0].valueString);
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, Notice);
        try
        {
            menu.OnMenuButtonClick_2();
            f.Frame(30);
        }
        finally
        {
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, Notice);
        }

        Assert.Equal(!opens, menu.m_swipeMenue!.menueButtonsLocked[1].ActiveSelf);
        if (opens)
        {
            Assert.Equal(1, menu.GetMenuePoint());
            Assert.Empty(notices);
            menu.OnMenuButtonClick_3();
            f.Frame(30);
        }
        else
        {
            Assert.Equal(SwipeMenu.PlayPage, menu.GetMenuePoint());
            Assert.Equal([LocaHelper.GetPhrase("UnlocksAtXTrophies", "544")], notices);
        }

        // A won match, and the way back to the menu: the league's climb shows only once the road has opened it.
        WinAMatch(f);
        bool league = false;
        Assert.True(f.RunUntil(() =>
        {
            league |= director.GetCurrentActivePanel() is PopUpLeaderBoard;
            return Dismissed(f) && !SequenceManager.Instance!.IsPresentationRunning;
        }, 6000), "the menu's presentations after the match did not end");
        Assert.True(league == afterWin,
            $"from {trophies} trophies in arena {arena} the league {(league ? "showed" : "did not show")} after a win, at {ProgressManager.Instance!.GetVictoryPoints()}");
        Assert.True(director.IsInMainMenu);
    }

    // Matches played before the won one, and whether that win counts on the league's board.
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void AWin_CountsOnTheLeaguesBoard_FromTheSixthMatchOn(int playedBefore, bool counts)
    {
        using StartupFixture f = StartedOnASaveAt(4, 544);
        ProgressManager.Instance!.SetPlayedMatches(playedBefore);
        int wins = ProgressManager.Instance.GetPlayerInfoData().LeaderBoardVictory;

        WinAMatch(f);

        Assert.Equal(playedBefore + 1, ProgressManager.Instance.GetPlayedMatches());
        Assert.Equal(wins + (counts ? 1 : 0), ProgressManager.Instance.GetPlayerInfoData().LeaderBoardVictory);
    }
}
