using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>A hero that moves after shooting goes to a free cell of its castle when its side's turn ends.</summary>
public sealed class TurnEndMovementTests
{
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void CompleteTurnMovement_PutsTheHeroOnAnotherFreeCell_OnlyWhenItMovesAfterShootingAndShot(bool movesAfterShooting, bool shot, bool moved)
    {
        using var match = new TurnFixture();
        match.Shooter.Damage = 0f;
        match.Start(TeamControllerType.AI, TeamControllerType.AI, startingTeam: -1,
            heroes: [(0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0)]);
        CastleSpawnManager spawner = match.Match.Spawner;
        HeroContainer hero = spawner.GetHeroList(0)[0];
        CannonShooter cannon = hero.CannonRig!;
        cannon.moveAfterShooting = movesAfterShooting;
        // The scripted shot stands in for the cannon's launch, which marks the shot.
        match.Turns.OnTurnChanged += (team, _, phase) =>
        {
            if (shot && team == 0 && phase == Phase.ShotInFlight) cannon.hasShotThisTurn = true;
        };
        int endedTurns = 0;
        match.Turns.OnTurnChanged += (team, _, phase) => { if (team == 0 && phase == Phase.Resolving) endedTurns++; };

        Assert.True(match.RunUntil(() => endedTurns > 0 && match.Turns.CurrentPhase == Phase.Aiming && match.Turns.CurrentTeamIndex == 1), "team 0's turn did not end");

        Assert.Equal(moved, hero.SlotPosition != CastleSlotPosition.MiddleMiddle);
        Assert.Same(hero, spawner.GetHeroContainer(hero.SlotPosition, hero.Layer, 0));
        Assert.Equal(spawner.HeroPosition(hero.SlotPosition, hero.Layer, 0), hero.Transform.Position);
        Assert.True(spawner.GetCastleContainerObject(0)!.CanReviveHeroAt(hero.SlotPosition, hero.Layer));
        Assert.False(cannon.hasShotThisTurn);
        Assert.Empty(match.Match.Game.Errors);
    }
}
