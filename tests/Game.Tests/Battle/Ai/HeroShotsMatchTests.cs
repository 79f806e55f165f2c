using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The computer plays the heroes whose shots fly their own way: the dragon queen's flights and the
/// cultist's runes on both sides, to the end of a match.</summary>
public sealed class HeroShotsMatchTests
{
    [Fact]
    public void The_computer_flies_the_dragon_and_confirms_runes_to_a_decided_match_without_a_stuck_shot()
    {
        using GameFixture game = HeroShotsMatch.Start("HeroShotsMatchTests", HeroType.DragonQueen, HeroType.Cultist);
        var shooters = new List<HeroType>();
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is not null, 600), "did not happen: TurnManager.Instance is not null");
        TurnManager turns = TurnManager.Instance!;
        turns.OnTurnChanged += (team, hero, phase) =>
        {
            if (phase == Phase.ShotInFlight && turns.GetHeroContainer(team, hero) is { } shooter) shooters.Add(shooter.HeroType);
        };

        Assert.True(game.Host.RunUntil(() => turns.CurrentPhase == Phase.Finished, 120000), "the match did not end");
        game.Frame(2);

        Assert.Contains(HeroType.DragonQueen, shooters);
        Assert.Contains(HeroType.Cultist, shooters);
        HeroShotsMatch.AssertDecidedCleanly(game);
    }
}
