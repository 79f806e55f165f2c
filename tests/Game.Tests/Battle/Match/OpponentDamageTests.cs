using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>A match started from the menu of the full game: the opponent's shots carry the damage
/// factor of the running match, so they can hurt the player's castle; a tie at the turn limit is
/// shown for what it is before it is booked.</summary>
public sealed class OpponentDamageTests
{
    [Fact]
    public void OpponentCannon_DealsDamage_InAMatchStartedFromTheMenu()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "did not happen: f.Services.Get<ModeManager>() is not null");
        ProgressManager.Instance!.SetPlayedMatches(3);

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        Assert.Equal(balancing.GetVictoryDamageMultiplier(), balancing.GetCurrentDamageMultiplier());
        Assert.True(balancing.GetCurrentDamageMultiplier() > 0f);

        TurnManager turns = f.Services.Get<TurnManager>()!;
        Assert.True(f.RunUntil(() =>
        {
            if (turns is { CurrentTeamIndex: 0, CurrentPhase: TurnManager.Phase.Aiming }) turns.GetCurrentHeroContainer()?.CannonRig?.TryFire();
            return turns is { CurrentTeamIndex: 1, CurrentPhase: TurnManager.Phase.Aiming };
        }, 6000), "the opponent's turn never came");
        HeroStats stats = turns.GetCurrentHeroContainer()!.CannonRig!.HeroStats;
        Assert.True(stats.GetStructureDamage() > 0f, $"the opponent's shot deals {stats.GetStructureDamage()} to blocks");

        f.Services.Get<CastleSpawnManager>()!.enemyStreakDamageBonus = 0.5f;
        Assert.Equal(1.5f * balancing.GetVictoryDamageMultiplier(), balancing.GetCurrentDamageMultiplier(), 4);
    }

    [Fact]
    public void TurnLimitTie_ShowsTheLimitAndBothCastlesEven_ThenBooksTheDefeat_AfterTheFirstMatches()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null, 600), "did not happen: f.Services.Get<ModeManager>() is not null");
        ProgressManager.Instance!.SetPlayedMatches(5);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        TurnManager turns = f.Services.Get<TurnManager>()!;

        turns.ResolveWinnerFromCastleHealth();
        Assert.Equal(-1, turns.WinnerTeamIndex);
        GameResultUI banner = ((InGameUI)f.Services.Get<IMatchHud>()!).gameResultUI!;
        Assert.True(f.RunUntil(() => banner.TurnLimitReachedUI is { ActiveInHierarchy: true }, 600), "no turn-limit banner");
        Assert.True(f.RunUntil(() => banner.TurnLimitCompareUI is { SceneObject.ActiveInHierarchy: true }, 600), "no castle comparison");
        TurnLimitCompareUI compare = banner.TurnLimitCompareUI!;
        Assert.Equal(("100%", "100%"), (compare.playerLifeText!.Text, compare.enemyLifeText!.Text));

        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "no result screen");
        Assert.False(director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!.MatchHasWon);
        Assert.Equal("lose", MatchProgress.Of(World.Current)!.LevelTracking!.Match!.Result);
    }
}
