/*
 * Plays the start of a full computer match and compares what happened with the shipped wind rules.
 * The world gets its balancing data and player progress before the scene is built. The test then
 * listens for wind changes and fire requests while the host runs into turn 3, and checks the
 * recorded winds, the opponent's behaviour and the error log.
 */
using System.Numerics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Tests.Battle.Match.Turns;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The computer match of a player in arena 2 after six matches, on the headless host: the
/// opening turns' wind rules and the medium tier's shooter.</summary>
public sealed class OpeningComputerMatchTests
{
    [Fact]
    public void The_opening_turns_blow_a_light_crosswind_and_the_medium_tier_plays_the_visible_shooter()
    {
        using var game = new GameFixture(nameof(OpeningComputerMatchTests), world =>
        {
            var balancing = new BalancingDataHandler(Content.LoadText);
            Assert.True(balancing.LoadData("A", 0).Succeeded);
            world.Services.Set(balancing);
            // Progress has to be in place before the scene is built, since it decides the tier and
            // the opening rules.
            world.Services.Set<IMatchProgress>(new TurnFixture.FakeProgress { PlayerLevel = 2, PlayedMatches = 6 });
            MatchScene.Build(computerAgainstComputer: true);
        });
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is not null && EnvironmentManager.Instance is not null, 600), "the match was not built");
        TurnManager turns = TurnManager.Instance!;
        var winds = new Dictionary<int, Vector3>();
        // Keyed by turn, so a later change within the same turn overwrites the earlier one.
        EnvironmentManager.Instance!.WindChanged += wind => winds[turns.CurrentTurnNumber] = wind;
        var opponentShots = 0;
        turns.OnAIFireAtPointRequested += (team, _, _) => opponentShots += team == 1 ? 1 : 0;

        // Reaching turn 3 means turns 1 and 2 both had their wind; the shot shows that team 1's
        // behaviour really acted.
        Assert.True(game.Host.RunUntil(() => turns.CurrentTurnNumber >= 3 && opponentShots > 0, 60000), "the opening turns were not played");

        List<TurnWindRule?> rules = TurnWindRules.Load(Content.LoadText);
        Assert.Equal([1, 2], rules.Select(r => r!.turnCount));
        foreach (TurnWindRule rule in rules.OfType<TurnWindRule>())
        {
            // A turn without a recorded wind fails here on the missing key.
            Vector3 wind = winds[rule.turnCount];
            Assert.Equal(rule.fixedPower, wind.Length(), 3);
            // The field runs along Z, so a crosswind has its larger part on X.
            Assert.True(MathF.Abs(wind.X) >= MathF.Abs(wind.Z), $"turn {rule.turnCount}: the wind {wind} blows along the field, not across it");
        }
        // IsType accepts only the exact class, so a derived shooter from another tier would fail.
        Assert.IsType<ShootVisibleHeroOrStructureAI>(turns.aiBehaviors[1]);
        Assert.Empty(game.Errors);
    }
}
