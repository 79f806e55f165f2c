using System.Numerics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The turn-effects scene's two sides play the plain shooters on the headless host: the
/// player's side fires straight at an opponent hero, the opponent at a cell of the player's castle.</summary>
public sealed class PlainShooterSceneTests
{
    [Fact]
    public void In_the_turn_effects_scene_one_side_fires_at_heroes_and_the_other_at_cells()
    {
        using var game = new GameFixture(nameof(PlainShooterSceneTests), world =>
        {
            var balancing = new BalancingDataHandler(Content.LoadText);
            Assert.True(balancing.LoadData("A", 0).Succeeded);
            world.Services.Set(balancing);
            TurnEffectsScene.Build();
        });
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is not null, 600), "the match was not built");
        TurnManager turns = TurnManager.Instance!;
        var misses = new List<string>();
        var fired = new HashSet<int>();
        turns.OnAIFireAtPointRequested += (team, hero, point) =>
        {
            // Each plain shooter aims 0.75 above its target, moved by the shooter's cannon offset.
            Vector3 offset = AIHeroes.AimOffset(turns.GetHeroContainer(team, hero)) + Vector3.UnitY * 0.75f;
            IEnumerable<Vector3> targets = team == 0
                ? AIHeroes.EnemyHeroes(turns, 0)!.Where(AIHeroes.IsLiving).Select(h => AIHeroes.Position(h) + offset)
                : CastleSpawnManager.Instance!.GetCastleContainerObject(0)!.CollapseGroups.Where(AIHeroes.IsIntact).Select(g => g.Transform.Position + offset);
            float nearest = targets.Select(t => Vector3.Distance(t, point)).DefaultIfEmpty(float.PositiveInfinity).Min();
            if (nearest > 0.01f) misses.Add($"team {team} fired at {point}, {nearest:F2} m from its nearest target");
            fired.Add(team);
        };

        Assert.True(game.Host.RunUntil(() => fired.Count == 2, 60000), "both sides never fired");
        Assert.IsType<ShootHeroesAI>(turns.aiBehaviors[0]);
        Assert.IsType<ShootStructureAI>(turns.aiBehaviors[1]);
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        Assert.Empty(game.Errors);
    }
}
