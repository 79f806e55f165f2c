using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class ShooterCooldownTests
{
    [Fact]
    public void A_cooled_shooter_sits_out_the_next_turn_a_restart_keeps_the_cooldown_and_a_new_match_drops_it()
    {
        var behavior = new ShootVisibleHeroOrStructureBadShotAI
        {
            thinkDelay = 0.5f, maxCycleShooterCycles = 0, badShotChance = 0f, doLookAround = false,
            cycleShooterDecisionDelayMin = 0.3f, cycleShooterDecisionDelayMax = 0.3f,
            oneShootCooldownHeroTypes = [HeroType.Cannoneer, HeroType.Archer],
        };
        using var f = new OpponentFixture(behavior);
        f.Match.Shooter.Damage = 0f;
        f.Start((0, HeroType.Cannoneer, CastleSlotPosition.LeftMiddle, 0), (0, HeroType.Archer, CastleSlotPosition.RightMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0));
        Assert.True(f.Match.RunUntil(() => f.Fired.Count == 1, 3000), "team 0 did not fire");
        HeroType first = f.Fired[0].Hero!.Value;
        Assert.Equal([first], behavior.PendingCooldowns(0));

        Assert.True(f.Match.RunUntil(() => f.Turns.CurrentTurnNumber == 3 && f.Turns.CurrentPhase == Phase.Aiming, 6000), "did not happen: f.Turns.CurrentTurnNumber == 3 && f.Turns.CurrentPhase == Phase.Aiming");
        int start = f.Turns.CurrentHeroIndex;
        Assert.True(f.Match.RunUntil(() => f.Turns.CurrentHeroIndex != start, 120), "the cooled hero was not switched out");
        f.Turns.StopTurn(TurnPauseOwner.Tutorial);
        f.Turns.ResumeTurn(TurnPauseOwner.Tutorial);
        f.Match.Seconds(0.6f);
        Assert.Contains(first, behavior.ActiveCooldowns(0));
        Assert.True(f.Match.RunUntil(() => f.Fired.Count(s => s.Team == 0) == 2, 600), "no shot in the third turn");
        Assert.NotEqual(first, f.Fired.Last(s => s.Team == 0).Hero);

        f.Turns.Init(2, 3, 3, 0);
        Assert.Empty(behavior.ActiveCooldowns(0));
        Assert.Empty(behavior.PendingCooldowns(0));
    }
}
