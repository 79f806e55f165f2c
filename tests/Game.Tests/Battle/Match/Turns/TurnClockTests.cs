using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Match;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The 30 s turn clock, its ticking sound, the time-out and the owned pauses.</summary>
public sealed class TurnClockTests : IDisposable
{
    readonly TurnFixture _match = new();

    public void Dispose() => _match.Dispose();

    sealed class FakeTutorial : IMatchTutorial
    {
        public bool IsIntroCompleted => true;
        public PlayerData? GetTutorialCastle(int playedMatches) => null;
        public bool BlockPlayerShootInput { get; set; }
    }

    [Fact]
    public void A_paused_turn_still_times_out_after_30_unpaused_seconds_and_passes_to_the_other_team()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        TurnManager turns = _match.Turns;
        Assert.Equal(30f, turns.TurnTimeRemaining, 1);
        _match.Seconds(12f);
        turns.StopTurn(TurnPauseOwner.Tutorial);
        float held = turns.TurnTimeRemaining;
        _match.Seconds(5f);
        Assert.Equal(held, turns.TurnTimeRemaining);
        turns.ResumeTurn(TurnPauseOwner.Tutorial);
        _match.Seconds(17.5f);
        Assert.Equal(Phase.Aiming, turns.CurrentPhase);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1, maxFrames: 400), "the turn did not pass on time-out");
        Assert.Equal(2, turns.CurrentTurnNumber);
    }

    [Theory]
    [InlineData(TeamControllerType.LocalHuman, true)]
    [InlineData(TeamControllerType.AI, false)]
    public void The_clock_ticks_from_ten_seconds_left_only_on_the_local_humans_turn(TeamControllerType team0, bool ticks)
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(team0, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        TurnManager turns = _match.Turns;
        float? leftWhenTicking = null;
        Assert.True(_match.RunUntil(() =>
        {
            if (leftWhenTicking is null && _match.Effects.Calls.Any(c => c.What == "loop EndOfTurnClock")) leftWhenTicking = turns.TurnTimeRemaining;
            return turns.CurrentPhase != Phase.Aiming || turns.CurrentTeamIndex != 0;
        }, 2400), "the turn did not time out");
        Assert.Equal(ticks, leftWhenTicking is not null);
        if (ticks) Assert.InRange(leftWhenTicking!.Value, 10f - 2f * _match.FrameDelta, 10f);
    }

    [Fact]
    public void One_owners_resume_never_ends_another_owners_pause_or_clears_its_shot_block()
    {
        var tutorial = new FakeTutorial();
        _match.Services.Set<IMatchTutorial>(tutorial);
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        TurnManager turns = _match.Turns;

        tutorial.BlockPlayerShootInput = true;
        turns.StopTurn(TurnPauseOwner.Tutorial);
        turns.SetTurnStopped(true, TurnPauseOwner.Ultimate);
        turns.SetTurnStopped(false, TurnPauseOwner.Ultimate);
        Assert.True(turns.IsTurnPaused);
        Assert.True(tutorial.BlockPlayerShootInput);
        turns.ResumeTurn(TurnPauseOwner.Ultimate);
        Assert.True(turns.IsTurnPaused);

        turns.StopTurn(TurnPauseOwner.Tutorial);
        turns.ResumeTurn(TurnPauseOwner.Tutorial);
        Assert.True(turns.IsTurnPaused);
        turns.ResumeTurn(TurnPauseOwner.Tutorial);
        Assert.False(turns.IsTurnPaused);
        float left = turns.TurnTimeRemaining;
        _match.Seconds(1f);
        Assert.True(turns.TurnTimeRemaining < left, "the clock did not go on after the last pause ended");
    }

    [Fact]
    public void A_shot_refused_while_paused_and_a_zero_input_delay_resumes_at_once()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        TurnManager turns = _match.Turns;
        turns.StopTurn(TurnPauseOwner.Spell);
        turns.BeginShot();
        Assert.Equal(Phase.Aiming, turns.CurrentPhase);
        turns.ResumeTurn(TurnPauseOwner.Spell);
        turns.PauseTurnInput(0f);
        Assert.False(turns.IsTurnPaused);
    }
}
