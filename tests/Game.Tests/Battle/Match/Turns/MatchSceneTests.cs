using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.SceneSetup;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The match scene on the headless host: the match starts by itself and the turns go round.</summary>
public sealed class MatchSceneTests : IDisposable
{
    readonly GameFixture _game = new("MatchSceneTests", world =>
    {
        world.Services.Set(MatchFixture.Balancing);
        MatchScene.Build();
    });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_match_scene_plays_the_intro_then_times_the_players_turn_out_and_lets_the_opponent_fire()
    {
        Assert.True(_game.Host.RunUntil(() => TurnManager.Instance is { CurrentPhase: Phase.Aiming }, 1200), "no turn began");
        TurnManager turns = TurnManager.Instance!;
        Assert.False(turns.IsWaitingForIntro);
        Assert.NotEqual(0f, EnvironmentManager.Instance!.windDirection.Length());
        var phases = new List<(int Team, Phase Phase)>();
        turns.OnTurnChanged += (team, _, phase) => phases.Add((team, phase));
        // The player's turn runs out, the opponent may take its whole turn to fire, and a shot that
        // reports nothing is ended by the watchdog: the longest way round the match's own timers allow.
        float longest = 2 * turns.turnDurationSeconds + turns.shotInFlightWatchdogSeconds + 10f;
        Assert.True(_game.Host.RunUntil(() => turns.CurrentTurnNumber == 3, (int)MathF.Ceiling(longest / _game.Host.FrameDelta)), "the turns did not go round");
        Assert.Contains((1, Phase.ShotInFlight), phases);
        Assert.Contains((0, Phase.Resolving), phases);
        Assert.DoesNotContain((0, Phase.ShotInFlight), phases);
        Assert.Empty(_game.Errors);
    }
}
