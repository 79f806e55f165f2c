/*
 * Drives the whole game into an idle main menu and checks what SequenceManager does there by
 * itself. The constructor brings the game to rest: it loads, marks the early tutorials done and
 * waits for the opening presentation to end. A test then changes the save, the window focus or the
 * scripted touches, lets time pass, and counts OpenDailyRewardsUI events or reads the state left
 * behind. xUnit builds a new instance for every test and disposes it afterwards, so no test
 * inherits another's fixture.
 */
using System.Numerics;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>What the menu does by itself while the player idles: finished buildings, the daily login again, and a touch that speeds a presentation up.</summary>
public sealed class MenuPeriodicChecksTests : IDisposable
{
    readonly StartupFixture _f = new(GameEntry.FirstScene);
    readonly ScriptedInput _input = new();
    readonly SequenceManager _sequences;

    public MenuPeriodicChecksTests()
    {
        _f.RunUntilLoaded();
        Input.SetBackend(_input);
        TutorialManager tutorials = TutorialManager.Instance!;
        // The ids are walked as one unbroken range, so a tutorial numbered between INTRO and
        // INTRO_SPELL is marked done as well.
        for (int id = TutorialID.INTRO; id <= TutorialID.INTRO_SPELL; id++) tutorials.AddCompletedTutorialIndex(id);
        // The new save's first-match tutorial ends as its end screen ends it: none runs past the tutorials.
        tutorials.FinishCurrentTutorial();
        _sequences = SequenceManager.Instance!;
        Assert.True(_f.RunUntil(() => !_sequences.IsPresentationRunning, 3000), "did not happen: !_sequences.IsPresentationRunning");
        _f.Frame(30);
    }

    public void Dispose() => _f.Dispose();

    static ProgressManager Progress => ProgressManager.Instance!;

    /// <summary>A player past the daily login's first matches whose next reward is due now.</summary>
    static ProgressSave DailyLoginDue()
    {
        ProgressSave save = GameDataManager.Instance!.ProgressSave!;
        save.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1;
        save.DailyLoginDay = 0;
        // A tick of 0 lies before the current time, which makes the reward due at once.
        save.DailyLoginTick = 0;
        return save;
    }

    static CastleSlotSaveData TimerRanOutOnAPlacedCell()
    {
        CastleSlotSaveData cell = Progress.GetCastleSlotsSaveData().First(c => c.IsPlaced && !c.HasPendingUpgrade);
        // Started 20 seconds ago with a length of 10, the upgrade is over, yet the cell stays
        // pending until the menu finishes it. The start is taken from the game's own clock, so
        // both sides measure the same time.
        cell.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true) - TimeSpan.FromSeconds(20).Ticks, 10);
        return cell;
    }

    [Fact]
    public void IdleMenu_FinishesARunOutTimer_WithinAQuarterSecond_ButNotDuringAPresentation()
    {
        CastleSlotSaveData cell = TimerRanOutOnAPlacedCell();
        int level = cell.Level;
        // The flag plays the part of a running presentation. The second that follows spans several
        // check intervals, so a cell still pending after it shows that the check is held back and
        // not merely late.
        _sequences.IsInSequence = true;
        _f.Host.RunSeconds(1f);
        Assert.True(cell.HasPendingUpgrade);

        _sequences.IsInSequence = false;
        // One interval is enough for the check to come round, and the extra 0.02 seconds allow for
        // the frame step.
        _f.Host.RunSeconds(SequenceManager.CONSTRUCTION_CHECK_INTERVAL + 0.02f);

        Assert.False(cell.HasPendingUpgrade);
        Assert.Equal(level + 1, cell.Level);
    }

    [Fact]
    public void DueDailyLogin_OpensOnReturnToTheGame_AndAgainEveryHalfMinute()
    {
        ProgressSave save = DailyLoginDue();
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);
        UIDirector director = UIDirector.Instance!;

        // Losing and regaining the focus brings the check on within a few frames, without waiting
        // for the interval.
        _f.Host.SetFocused(false);
        _f.Host.SetFocused(true);
        _f.Frame(3);
        Assert.Equal(1, opened);
        // Claimed and closed, and the next day's reward already due again.
        Assert.True(_f.RunUntil(() => !director.IsOnTransmissionCooldown, 120), "did not happen: !director.IsOnTransmissionCooldown");
        Assert.True(Progress.IncreaseDailyLogin());
        director.closeUIPanelLogic_INSTATNT();
        // The next reward is due again from here, but the following frame must not open the panel,
        // because the periodic check has not come round yet.
        save.DailyLoginTick = 0;
        _f.Frame();
        Assert.IsNotType<DailyRewardsUI>(director.GetCurrentActivePanel());

        // This stops one second short of the interval, and the 1.5 seconds after it carry the
        // clock past, which ties the second opening to the interval itself.
        _f.Host.RunSeconds(SequenceManager.DAILY_LOGIN_CHECK_INTERVAL - 1f);
        Assert.Equal(1, opened);
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(2, opened);
    }

    /// <summary>
    /// The button is still held when the focus returns, so a panel opening at that moment would
    /// come between the press and its release, and the tap would not reach Battle.
    /// </summary>
    [Fact]
    public void DueDailyLogin_WaitsForThePointerToRest_SoTheTapThatBroughtTheWindowBackReachesBattle()
    {
        DailyLoginDue();
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);
        UIDirector director = UIDirector.Instance!;
        Button battle = director.MainMenuePanel!.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Play");
        RectF rect = battle.RectTransform.ScreenRect(battle.RectTransform.EventCamera);
        Vector2 at = rect.Center;

        // The click on the window gives it its focus back while the button is held.
        _input.Press(at);
        _f.Frame();
        _f.Host.SetFocused(false);
        _f.Host.SetFocused(true);
        _f.Frame(10);
        Assert.Equal(0, opened);
        _input.Release(at);
        Assert.True(_f.RunUntil(() => director.IsInFindPlayerUI || director.IsInIngameUI, 600), "the tap on Battle did not start a match");
        _f.Host.RunSeconds(2f);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void DueDailyLogin_WaitsWhileAMatchIsPlayed()
    {
        DailyLoginDue();
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);
        UIDirector director = UIDirector.Instance!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(_f.RunUntil(() => director.IsInIngameUI, 3000), "the match did not start");

        _f.Host.SetFocused(false);
        _f.Host.SetFocused(true);
        // Running past a whole interval after the focus change tries both ways of opening the
        // login while the match is on.
        _f.Host.RunSeconds(SequenceManager.DAILY_LOGIN_CHECK_INTERVAL + 1f);

        Assert.Equal(0, opened);
    }

    /// <summary>
    /// With two fingers, the second goes down and up while the first rests, and the return to one
    /// touch counts as a new one. Otherwise the first finger lifts and goes down again. Arena 2
    /// lies below the limit of 3, so the same tap asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]
    [InlineData(3, true, true)]    // two fingers, one lifted
    [InlineData(2, false, false)]
    public void ReturnFromMatch_ANewSingleTouch_AsksToSpeedUp_FromTheThirdArena(int arena, bool fromTwoFingers, bool skips)
    {
        GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerLevel = arena;
        Vector2 centre = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _input.FingerDown(0, centre);
        _f.Frame();
        _sequences.MatchSequence();
        _f.Frame(5);
        Assert.False(_sequences.SkipRequested);   // the finger was down before

        if (fromTwoFingers) _input.FingerDown(1, centre + new Vector2(80f, 0f));
        else _input.FingerUp(0);
        // The frames between the two changes let the game see them separately; within one frame
        // they could cancel out.
        _f.Frame(2);
        if (fromTwoFingers) _input.FingerUp(1);
        else _input.FingerDown(0, centre);
        _f.Frame(2);

        Assert.Equal(skips, _sequences.SkipRequested);
        // Ends the return sequence this test started before the fixture is torn down.
        _sequences.ResetForNewGame();
    }
}
