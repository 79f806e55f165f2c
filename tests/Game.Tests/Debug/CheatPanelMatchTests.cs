#if DEBUG
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Debug;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Debug;

/// <summary>The cheat panel's match controls in a match started from the menu of the full game.</summary>
public sealed class CheatPanelMatchTests
{
    [Fact]
    public void FillUltimateBar_FillsBothCastlesToTheirMaximum_AndTheDamageMultiplierScalesHeroShots_DownToNothing()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "did not happen: f.Services.Get<ModeManager>() is not null");
        ProgressManager.Instance!.SetPlayedMatches(3);
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        TurnManager turns = null!;
        Assert.True(f.RunUntil(() => (turns = f.Services.Get<TurnManager>()!) is { HasStartedTurns: true } && turns.GetCurrentHeroContainer()?.CannonRig is not null, 3000),
            "the match did not start");
        DebugUI panel = DebugUI.Attach(GameDataManager.Instance!.Transform);

        UltimateResource[] meters = [.. Enumerable.Range(0, 2).Select(team => CastleSpawnManager.Instance!.GetCastleContainerObject(team)!.GetComponent<UltimateResource>()!)];
        Assert.All(meters, m => Assert.True(m.maximumResource < 100 && m.CurrentResource < m.maximumResource));
        panel.FillUltimateBar();
        Assert.All(meters, m => Assert.Equal(m.maximumResource, m.CurrentResource));

        // The opponent's cannon carries the match's damage factor once its turn comes.
        Assert.True(f.RunUntil(() =>
        {
            if (turns is { CurrentTeamIndex: 0, CurrentPhase: TurnManager.Phase.Aiming }) turns.GetCurrentHeroContainer()?.CannonRig?.TryFire();
            return turns is { CurrentTeamIndex: 1, CurrentPhase: TurnManager.Phase.Aiming };
        }, 6000), "the opponent's turn never came");
        HeroStats stats = turns.GetCurrentHeroContainer()!.CannonRig!.HeroStats;
        float normal = stats.GetStructureDamage();
        Assert.True(normal > 0f);
        for (int i = 0; i < 10; i++) panel.IncreaseDamageMult();
        Assert.Equal(2f * normal, stats.GetStructureDamage(), 2);
        for (int i = 0; i < 25; i++) panel.DecreaseDamageMult();
        Assert.Equal(0f, stats.GetStructureDamage());
        Assert.Equal(0f, stats.GetHeroDamage());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WinAndLose_EndTheRunningMatchThroughItsDecision_SoItIsBookedAndShownAsPlayed(bool win)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.CompleteMultipleTutorials([TutorialID.INTRO, TutorialID.SEC_FIGHT, TutorialID.SWITCH_HERO, TutorialID.UPGRADE_HERO, TutorialID.UPGRADE_CASTLE]);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "no match manager");
        ProgressManager progress = ProgressManager.Instance!;
        progress.SetPlayedMatches(5);
        progress.GetPlayerInfoData().VictoryPoints = 100;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "the match did not start");
        DebugUI panel = DebugUI.Attach(GameDataManager.Instance!.Transform);

        if (win) panel.WinMatch();
        else panel.LoseMatch();
        UIDirector director = UIDirector.Instance!;
        GameCompletedUI? screen = null;
        Assert.True(f.RunUntil(() => (screen = director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>()) is not null, 3000), "no result screen");

        MatchBooking booking = f.Services.Get<MatchRewardService>()!.FinishedMatchBooking!;
        Assert.Equal((win, 6, 100 + booking.Payout!.TrophyChange), (booking.Won, progress.GetPlayedMatches(), progress.GetVictoryPoints()));
        Assert.Equal((win, booking.Payout.TrophyChange, booking.Payout.Coins), (screen!.MatchHasWon, screen.TrophyChange, screen.MatchGoldReward));
        Assert.True(booking.Saved);
        Assert.Single(f.Logged, l => l.Message == $"Match decided: {(win ? "won" : "lost")} (HerosKilled).");
        Assert.DoesNotContain(f.Logged, l => l.Level is LogLevel.Error or LogLevel.Exception);
        // Outside a running match there is nothing to end.
        Assert.False(f.Services.Get<ModeManager>()!.EndByHeroesDown(1));
    }
}
#endif
