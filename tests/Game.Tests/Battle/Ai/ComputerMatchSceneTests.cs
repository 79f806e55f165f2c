using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Tests.Meta.Analytics;
using Bastionfray.Sdk.Analytics;
using Bastionfray.Sdk.Core;
using Bastionfray.Tests;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The computer-against-computer scene on the headless host.</summary>
public sealed class ComputerMatchSceneTests
{
    /// <param name="runDraws">The run's own draws before the scene starts, as another BASTIONFRAY_SEED gives them.</param>
    static (string? Line, List<(int Team, Vector3 Point)> Shots, int ExpertCasts, IReadOnlyList<AnalyticsEvent> Analytics, IReadOnlyList<string> Problems) Play(int? runDraws = null)
    {
        using var game = new GameFixture("ComputerMatchSceneTests", world =>
        {
            if (runDraws is { } seed) EngineRandom.InitState(seed);
            // A handler of its own: the scene tells it that a match runs.
            var balancing = new BalancingDataHandler(Content.LoadText);
            Assert.True(balancing.LoadData("A", 0).Succeeded);
            world.Services.Set(balancing);
            DevozoSdk.Current.Sink = new RecordingAnalyticsSink();
            MatchScene.Build(computerAgainstComputer: true);
        });
        var shots = new List<(int, Vector3)>();
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is not null, 600), "did not happen: TurnManager.Instance is not null");
        TurnManager.Instance!.OnAIFireAtPointRequested += (team, _, point) => shots.Add((team, point));
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance!.CurrentPhase == Phase.Finished, 120000), "the match did not end");
        game.Frame(2);
        MatchEndReport report = SceneObject.FindFirstObjectByType<MatchEndReport>()!;
        int expertCasts = CastleSpawnManager.Instance!.GetCastleContainerObject(1)!.GetComponent<SpellSystem>()!.CastCountTotal;
        // Back to the menu, as the result screen's continue does: the match's end event goes out.
        ModeManager.Instance!.LeaveMode();
        game.Frame(2);
        var analytics = ((RecordingAnalyticsSink)DevozoSdk.Current.Sink).Events;
        // The hero rigs of these scenes come without a turn camera, which the cannon reports.
        // A side whose heroes all stand frozen skips its turn with a warning: play, not a fault.
        return (report.Line, shots, expertCasts, analytics, [.. game.Errors, .. game.Warnings.Where(w => w != CannonShooter.CamMissingWarning && !w.EndsWith(TurnManager.NoPlayableHeroesWarning, StringComparison.Ordinal))]);
    }

    [Fact]
    public void The_computer_plays_both_sides_to_a_decision_and_the_same_opponent_seed_replays_the_whole_match_whatever_the_runs_seed()
    {
        var first = Play();
        Assert.Matches(@"^Match ended: winner team [01] \((castle_destroyed|units_destroyed|rounds_ended)\) after \d+ turns$", first.Line);
        Assert.Empty(first.Problems);
        Assert.Contains(first.Shots, s => s.Team == 0);
        Assert.Contains(first.Shots, s => s.Team == 1);
        // The expert (team 1 at this arena) casts from its loadout through the spell system.
        Assert.True(first.ExpertCasts > 0, "the expert cast no spell");
        // The match's analytics: its start, one "turn_ended" per turn in turn order, and its end once.
        Assert.Equal("gameplay_start", first.Analytics[0].Name);
        Assert.Equal("gameplay_end", first.Analytics[^1].Name);
        AnalyticsEvent[] turns = first.Analytics.Skip(1).SkipLast(1).ToArray();
        Assert.All(turns, e => Assert.Equal("turn_ended", e.Name));
        Assert.Equal(turns.Select((_, i) => i + 1), turns.Select(e => (int)e["turn"]!));
        Assert.Equal(first.Analytics[0]["round_id"], first.Analytics[^1]["round_id"]);
        Assert.Equal(turns.Length, (int)first.Analytics[^1]["nbr_rounds"]!);

        // The whole match replays from the opponent seed alone: every aim point of both sides and the decision.
        var second = Play(runDraws: TestSeed.Value + 1);
        Assert.Equal(first.Shots, second.Shots);
        Assert.Equal(first.Line, second.Line);
    }
}
