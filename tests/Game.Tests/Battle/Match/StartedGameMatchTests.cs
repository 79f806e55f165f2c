using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The match of the started game follows the root object's options, the player's progression, the league and the start-up.</summary>
public sealed class StartedGameMatchTests
{
    [Fact]
    public void MatchOfTheStartedGame_FollowsTheOptionsProgressionLeagueAndPauses_OfTheRootObject()
    {
        var clock = new ManualDeviceClock(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        using var f = new StartupFixture(GameEntry.FirstScene, configure: _ => DeviceClock.Source = clock);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        TutorialManager.Instance.AddCompletedTutorialIndex(TutorialID.UPGRADE_CASTLE);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null && BattleCatalogue.Instance is { IsInitialized: true }, 600), "did not happen: f.Services.Get<ModeManager>() is not null && BattleCatalogue.Instance is { IsInitialized: true }");
        GameDataManager root = GameDataManager.Instance!;
        ProgressManager.Instance!.SetPlayedMatches(5);

        root.RankingSave!.ShadowWinStreak = 5;
        Assert.Equal(0.04f, f.Services.Get<CastleSpawnManager>()!.CalculateStreakDamageBonus(), 4);

        ProgressManager.Instance.GetSpellSave(SpellId.Heal).Level = 3;
        Assert.Equal(3, BattleCatalogue.Instance!.GetSpellDefinition(SpellId.Heal)!.Effect!.GetSpellLevel(SpellId.Heal, 0));

        root.OptionsSetting!.MusicVolume = false;
        AudioManager.Instance!.SetupAudio();
        Assert.True(AudioManager.Instance.GetMuteStateMusic());

        int? forfeited = null;
        OWKEventManager.StartIDListening(EventName.PlayerDisconnected, team => forfeited = team);
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { IsMatchRoundActive: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { IsMatchRoundActive: true }");
        // From the fourth match on the predicted arc is off unless a buff shows it.
        Assert.False(root.SHOW_TRAJECTORY);

        f.Host.SetPaused(true);
        clock.Advance(TimeSpan.FromSeconds(6));
        f.Host.SetPaused(false);
        Assert.True(f.RunUntil(() => forfeited is not null, 1200), "being away did not forfeit the match");
        Assert.Equal(0, forfeited);
    }

    [Fact]
    public void DebugResetInARunningMatch_EndsThatMatchAsAbandoned()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        TutorialManager.Instance.AddCompletedTutorialIndex(TutorialID.UPGRADE_CASTLE);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null && BattleCatalogue.Instance is { IsInitialized: true }, 600), "did not happen: f.Services.Get<ModeManager>() is not null && BattleCatalogue.Instance is { IsInitialized: true }");
        ProgressManager.Instance!.SetPlayedMatches(5);
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { IsMatchRoundActive: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { IsMatchRoundActive: true }");

        MatchAnalyticsData match = ProgressManager.Instance.GetLevelTracking().Match!;

        GameDataManager.Instance!.ResetFullSaveFromDebugUI();
        Assert.True(f.RunUntil(() => !GameDataManager.Instance.IsReplacingSave && LoadingManager.Instance?.IsLoadingComplete == true, 3000), "the reset did not finish");

        Assert.True(match.FinishSent, "the old match was never ended");
        Assert.Equal(("exit", MatchEndReason.game_abandoned), (match.Result, match.EndReason));
    }
}
