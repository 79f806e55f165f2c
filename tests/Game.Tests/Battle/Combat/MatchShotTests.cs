/*
 * Plays one full shot in the built match scene: wait for the player's turn, fire the cannon, then
 * wait until the turn passes to team 1. The enemy castle's summed hit points before and after show
 * that the shot struck. The waits step the host up to a frame limit, so a match that hangs fails
 * with a message instead of running on.
 */
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.SceneSetup;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The match scene on the headless host, played with the cannon: a released drag fires the
/// hero's shot, it strikes the opponent's castle and the turn passes.</summary>
public sealed class MatchShotTests : IDisposable
{
    readonly GameFixture _game = new("MatchShotTests", world =>
    {
        // Balancing goes into the services before the scene is built, so it is there for whatever
        // the build looks up.
        world.Services.Set(Battle.Match.MatchFixture.Balancing);
        MatchScene.Build();
    });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_players_shot_flies_strikes_the_opponents_castle_and_the_turn_passes()
    {
        // The pattern also fails on a null Instance, so the wait covers the time before a turn
        // manager exists.
        Assert.True(_game.Host.RunUntil(() => TurnManager.Instance is { CurrentPhase: Phase.Aiming, CurrentTeamIndex: 0 }, 1800), "the player's turn never came");
        TurnManager turns = TurnManager.Instance!;
        CannonShooter cannon = turns.GetCurrentHeroContainer()!.CannonRig!;
        Assert.True(cannon.IsMyTurnActive);
        CastleContainerObject enemy = CastleSpawnManager.Instance!.EnemeyCastleContainer!;
        float before = enemy.CollapseGroups.Sum(g => g.CurrentHp);

        cannon.TryFire();
        // The phase has changed as soon as TryFire returns, with no frame in between.
        Assert.Equal(Phase.Resolving, turns.CurrentPhase);
        Assert.True(_game.Host.RunUntil(() => turns.CurrentTeamIndex == 1, 1200), "the turn did not pass");
        float after = enemy.CollapseGroups.Sum(g => g.CurrentHp);
        // Only a loss is required, since its size depends on where the shot lands.
        Assert.True(after < before, $"the opponent's castle took no damage ({before} -> {after})");
        Assert.Empty(_game.Errors);
    }
}
