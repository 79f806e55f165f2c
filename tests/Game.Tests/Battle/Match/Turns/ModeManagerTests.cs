using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Tracking;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The match lifecycle: the win and lose check, the analytics record of a match and the AI tier.</summary>
public sealed class ModeManagerTests : IDisposable
{
    readonly TurnFixture _match = new(playedMatches: 2, playerLevel: 5);

    public void Dispose() => _match.Dispose();

    ModeManager Mode => _match.Mode;

    void StartQuietMatch()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
    }

    [Fact]
    public void Both_castles_dead_in_one_check_give_the_player_the_win()
    {
        StartQuietMatch();
        foreach (CastleContainerObject castle in new[] { _match.Match.Player, _match.Match.Enemy }) castle.GetComponent<CastleHealth>()!.currentHp = 0f;
        Mode.CheckWinLoseConditions();
        Assert.True(Mode.GameOver);
        Assert.True(Mode.HasWon);
        Assert.Equal(MatchEndReason.castle_destroyed, _match.Progress.LevelTracking!.Match!.EndReason);
        Assert.Equal("win", _match.Progress.LevelTracking.Match.Result);
    }

    [Fact]
    public void A_side_whose_last_hero_may_still_revive_is_not_beaten()
    {
        StartQuietMatch();
        HeroContainer enemy = _match.Match.Spawner.GetHeroList(1).Single();
        enemy.canRevive = true;
        enemy.reviveAmount = 1;
        enemy.KillInstant();
        Mode.CheckWinLoseConditions();
        Assert.False(Mode.GameOver);
        enemy.revivesUsedThisBattle = 1;
        Mode.CheckWinLoseConditions();
        Assert.True(Mode.GameOver);
        Assert.Equal(MatchEndReason.units_destroyed, _match.Progress.LevelTracking!.Match!.EndReason);
    }

    [Fact]
    public void The_first_outcome_of_a_match_counts_and_an_early_loss_is_a_scripted_win()
    {
        StartQuietMatch();
        MatchAnalyticsData record = _match.Progress.LevelTracking!.Match!;
        Assert.Equal("medium", record.AiTier);
        Mode.RecordMatchOutcome(Wincondition.HerosKilled, 0);
        Mode.RecordMatchOutcome(Wincondition.CastleDestroyed, 1);
        Assert.Equal(("lose", true, MatchEndReason.units_destroyed), (record.Result, record.ScriptedWin, record.EndReason));
        Mode.LeaveMode();
        Assert.True(record.FinishSent);
        Assert.Equal(Phase.Finished, _match.Turns.CurrentPhase);
        Assert.Equal("lose", record.Result);
    }

    [Fact]
    public void Leaving_a_match_without_an_outcome_records_it_as_abandoned_and_ends_it_without_a_result()
    {
        StartQuietMatch();
        int finished = 0;
        OWKEventManager.StartListening(EventName.FinishGame, () => finished++);
        Mode.LeaveMode();
        _match.Seconds(5f);
        Assert.Equal(Phase.Finished, _match.Turns.CurrentPhase);
        Assert.Equal(1, finished);
        Assert.DoesNotContain(_match.Hud.Calls, c => c.StartsWith("result"));
        MatchAnalyticsData record = _match.Progress.LevelTracking!.Match!;
        Assert.Equal(("exit", MatchEndReason.game_abandoned), (record.Result, record.EndReason));
        Assert.Equal(-1, _match.Progress.Tracking!.CurrentTurnNumber);
    }

    [Fact]
    public void Without_a_league_opponent_no_match_starts()
    {
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenSearchOpponent, () => opened++);
        Mode.UsePreparedOpponent = false;
        Mode.StartLevel();
        _match.Match.Frame(5);
        Assert.Equal(0, opened);
        Assert.Contains("No ranking opponents are available.", _match.Match.Game.Errors);
        Assert.False(_match.Match.Spawner.IsInit && _match.Match.Enemy.CollapseGroups.Count > 0);
    }

    [Theory]
    [InlineData(3, 1, "easy")]
    [InlineData(6, 1, "medium")]
    [InlineData(3, 4, "advanced")]
    [InlineData(3, 6, "expert")]
    public void The_opponents_tier_follows_matches_played_and_the_arena(int played, int arena, string tier)
    {
        var easy = new ScriptedTurnBehavior();
        var medium = new ScriptedTurnBehavior();
        var advanced = new ScriptedTurnBehavior();
        var expert = new ScriptedTurnBehavior();
        (Mode.easyAI, Mode.mediumAI, Mode.advancedUI, Mode.expertAI) = (easy, medium, advanced, expert);
        _match.Progress.PlayedMatches = played;
        _match.Progress.PlayerLevel = arena;
        TurnAIBehavior?[] behaviors = Mode.GetAiBehaviors();
        Assert.Same(easy, behaviors[0]);
        TurnAIBehavior expected = tier switch { "easy" => easy, "medium" => medium, "advanced" => advanced, _ => expert };
        Assert.Same(expected, behaviors[1]);
    }

    [Fact]
    public void The_debug_switches_exist_in_debug_builds_only()
    {
#if DEBUG
        Assert.NotNull(typeof(ModeManager).GetMethod(nameof(ModeManager.ToggleUI)));
        Assert.NotNull(typeof(ModeManager).GetMethod(nameof(ModeManager.ToggleGreenScreen)));
#else
        Assert.Null(typeof(ModeManager).GetMethod("ToggleUI"));
        Assert.Null(typeof(ModeManager).GetMethod("ToggleGreenScreen"));
#endif
    }
}
