using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>A computer-against-computer match of chosen heroes on the headless host, and what a clean one leaves in the log.</summary>
internal static class HeroShotsMatch
{
    public static GameFixture Start(string name, params HeroType[] heroes) => new(name, world =>
    {
        var balancing = new BalancingDataHandler(Content.LoadText);
        Assert.True(balancing.LoadData("A", 0).Succeeded);
        world.Services.Set(balancing);
        HeroShotsScene.Build(computerAgainstComputer: true, heroes);
    });

    /// <summary>No error, and the match end reported; a side whose heroes all stand frozen (a cast freeze)
    /// skips its turn with a warning: play, not a fault.</summary>
    public static void AssertDecidedCleanly(GameFixture game)
    {
        Assert.Empty(game.Errors);
        Assert.All(game.Warnings.Where(w => !w.EndsWith(TurnManager.NoPlayableHeroesWarning, StringComparison.Ordinal)), w => Assert.Equal(CannonShooter.CamMissingWarning, w));
        Assert.Matches(@"^Match ended: winner team [01] ", SceneObject.FindFirstObjectByType<MatchEndReport>()!.Line);
    }
}
