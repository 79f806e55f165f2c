using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class AIRunTests
{
    [Fact]
    public void A_pause_during_the_think_delay_restarts_the_run_at_the_think_delay()
    {
        var behavior = new ShootHeroesAI { thinkDelay = 1f, cycleShooterHeroChance = 0f, preAimHoldMin = 0f, preAimHoldMax = 0f, aimHoldMin = 0f, aimHoldMax = 0f };
        using var f = new OpponentFixture(behavior);
        f.Start();
        Assert.True(f.Match.RunUntilPhase(Phase.Aiming, 0));
        f.Match.Seconds(0.6f);
        f.Turns.StopTurn(TurnPauseOwner.Tutorial);
        f.Match.Seconds(2f);
        Assert.Empty(f.Fired);
        int resumed = Engine.Timing.Time.FrameCount;
        f.Turns.ResumeTurn(TurnPauseOwner.Tutorial);
        Assert.True(f.Match.RunUntil(() => f.Fired.Count > 0, 600), "no shot after the pause");

        float waited = (f.Fired[0].Frame - resumed) * f.Match.FrameDelta;
        Assert.InRange(waited, 1f, 1.2f);
        Assert.Single(f.Fired);
    }
}
