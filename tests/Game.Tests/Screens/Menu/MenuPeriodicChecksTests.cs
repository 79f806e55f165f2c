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
    readonly StartupFixture f = new(GameEntry.FirstScene);
    readonly ScriptedInput input = new();
    readonly SequenceManager sequences;

    public MenuPeriodicChecksTests()
    {
        f.RunUntilLoaded();
        Input.SetBackend(input);
        TutorialManager tutorials = TutorialManager.Instance!;
        for (int id = TutorialID.INTRO; id <= TutorialID.INTRO_SPELL; id++) tutorials.AddCompletedTutorialIndex(id);
        sequences = SequenceManager.Instance!;
        Assert.True(f.RunUntil(() => !sequences.IsPresentationRunning, 3000), "did not happen: !sequences.IsPresentationRunning");
        f.Frame(30);
    }

    public void Dispose() => f.Dispose();

    static ProgressManager Progress => ProgressManager.Instance!;

    static CastleSlotSaveData TimerRanOutOnAPlacedCell()
    {
        CastleSlotSaveData cell = Progress.GetCastleSlotsSaveData().First(c => c.IsPlaced && !c.HasPendingUpgrade);
        cell.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime, true) - TimeSpan.FromSeconds(20).Ticks, 10);
        return cell;
    }

    [Fact]
    public void IdleMenu_FinishesARunOutTimer_WithinAQuarterSecond_ButNotDuringAPresentation()
    {
        CastleSlotSaveData cell = TimerRanOutOnAPlacedCell();
        int level = cell.Level;
        sequences.IsInSequence = true;
        f.Host.RunSeconds(1f);
        Assert.True(cell.HasPendingUpgrade);

        sequences.IsInSequence = false;
        f.Host.RunSeconds(SequenceManager.CONSTRUCTION_CHECK_INTERVAL + 0.02f);

        Assert.False(cell.HasPendingUpgrade);
        Assert.Equal(level + 1, cell.Level);
    }

    [Fact]
    public void DueDailyLogin_OpensOnReturnToTheGame_AndAgainEveryHalfMinute()
    {
        ProgressSave save = GameDataManager.Instance!.ProgressSave!;
        save.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1;
        save.DailyLoginDay = 0;
        save.DailyLoginTick = 0;
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);
        UIDirector director = UIDirector.Instance!;

        f.Host.SetFocused(false);
        f.Host.SetFocused(true);
        f.Frame(3);
        Assert.Equal(1, opened);
        // Claimed and closed, and the next day's reward already due again.
        Assert.True(f.RunUntil(() => !director.IsOnTransmissionCooldown, 120), "did not happen: !director.IsOnTransmissionCooldown");
        Assert.True(Progress.IncreaseDailyLogin());
        director.closeUIPanelLogic_INSTATNT();
        save.DailyLoginTick = 0;
        f.Frame();
        Assert.IsNotType<DailyRewardsUI>(director.GetCurrentActivePanel());

        f.Host.RunSeconds(SequenceManager.DAILY_LOGIN_CHECK_INTERVAL - 1f);
        Assert.Equal(1, opened);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(2, opened);
    }

    [Fact]
    public void DueDailyLogin_WaitsForThePointerToRest_SoTheTapThatBroughtTheWindowBackReachesBattle()
    {
        ProgressSave save = GameDataManager.Instance!.ProgressSave!;
        save.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1;
        save.DailyLoginDay = 0;
        save.DailyLoginTick = 0;
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);
        UIDirector director = UIDirector.Instance!;
        Button battle = director.MainMenuePanel!.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Play");
        RectF rect = battle.RectTransform.ScreenRect(battle.RectTransform.EventCamera);
        Vector2 at = rect.Center;

        // The click on the window gives it its focus back while the button is held.
        input.Press(at);
        f.Frame();
        f.Host.SetFocused(false);
        f.Host.SetFocused(true);
        f.Frame(10);
        Assert.Equal(0, opened);
        input.Release(at);
        Assert.True(f.RunUntil(() => director.IsInFindPlayerUI || director.IsInIngameUI, 600), "the tap on Battle did not start a match");
        f.Host.RunSeconds(2f);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void DueDailyLogin_WaitsWhileAMatchIsPlayed()
    {
        ProgressSave save = GameDataManager.Instance!.ProgressSave!;
        save.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1;
        save.DailyLoginDay = 0;
        save.DailyLoginTick = 0;
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenDailyRewardsUI, () => opened++);
        UIDirector director = UIDirector.Instance!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => director.IsInIngameUI, 3000), "the match did not start");

        f.Host.SetFocused(false);
        f.Host.SetFocused(true);
        f.Host.RunSeconds(SequenceManager.DAILY_LOGIN_CHECK_INTERVAL + 1f);

        Assert.Equal(0, opened);
    }

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(3, true, true)]    // two fingers, one lifted
    [InlineData(2, false, false)]
    public void ReturnFromMatch_ANewSingleTouch_AsksToSpeedUp_FromTheThirdArena(int arena, bool fromTwoFingers, bool skips)
    {
        GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerLevel = arena;
        Vector2 centre = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
        input.FingerDown(0, centre);
        f.Frame();
        sequences.MatchSequence();
        f.Frame(5);
        Assert.False(sequences.SkipRequested);   // the finger was down before

        if (fromTwoFingers) input.FingerDown(1, centre + new Vector2(80f, 0f));
        else input.FingerUp(0);
        f.Frame(2);
        if (fromTwoFingers) input.FingerUp(1);
        else input.FingerDown(0, centre);
        f.Frame(2);

        Assert.Equal(skips, sequences.SkipRequested);
        sequences.ResetForNewGame();
    }
}
