using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The moon maiden's rig in a match: its hold swings up and down while held, and her
/// boomerang turns as far past the enemy castle as the hold stood at the release.</summary>
public sealed class ShootingHoldTests : IDisposable
{
    readonly GameFixture _game = new("ShootingHoldTests", world =>
    {
        world.Services.Set(Battle.Match.MatchFixture.Balancing);
        HeroShotsScene.Build(false, [HeroType.Tsuki]);
    });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Boomerang_TurnsFarthestPastTheCastle_WhenReleasedAtTheTopOfTheHold()
    {
        Assert.True(_game.Host.RunUntil(() => TurnManager.Instance is { CurrentPhase: Phase.Aiming, CurrentTeamIndex: 0 }, 1800), "the player's turn never came");
        TurnManager turns = TurnManager.Instance!;
        TsukisRig(turns, out CannonShooter cannon, out ShootingHold hold);
        SceneObject glow = hold.FPSVisual!;
        Assert.False(glow.ActiveSelf);

        cannon.SetHolding(true);
        Assert.True(_game.Host.RunUntil(() => cannon.HoldDuration >= 1f, 600), "did not happen: cannon.HoldDuration >= 1f");
        Assert.True(glow.ActiveSelf);
        Assert.Equal(0.5f, hold.NormalizedValue, 0.03f);
        Assert.True(_game.Host.RunUntil(() => cannon.HoldDuration >= 3f, 600), "did not happen: cannon.HoldDuration >= 3f");
        Assert.Equal(0.5f, hold.NormalizedValue, 0.03f);   // on its way down again
        Assert.True(_game.Host.RunUntil(() => cannon.HoldDuration >= 4.5f && hold.NormalizedValue <= 0.25f, 600), "did not happen: cannon.HoldDuration >= 4.5f && hold.NormalizedValue <= 0.25f");
        Assert.True(_game.Host.RunUntil(() => hold.NormalizedValue >= 0.99f, 600), "did not happen: hold.NormalizedValue >= 0.99f");
        Assert.Equal(hold.NormalizedValue, glow.GetComponent<MeshRenderer>()!.Material!.GetFloat(ShootingHold.MAT_CONTROL));

        cannon.SetHolding(false);
        _game.Frame(20);
        Assert.False(glow.ActiveSelf);
        Assert.True(hold.NormalizedValue >= 0.99f, "the hold lost its value after the release");

        Vector3 rig = cannon.Transform.Position;
        Vector3 enemy = CastleSpawnManager.Instance!.GetCastleContainerObject(1)!.Transform.Position;
        cannon.TryFire();
        BoomerangProjectile? boomerang = null;
        Assert.True(_game.Host.RunUntil(() => (boomerang = SceneObject.FindFirstObjectByType<BoomerangProjectile>()) is { Distance: > 0f }, 600), "no boomerang flew");
        Assert.Equal(Vector3.Distance(rig, enemy) + boomerang!.outwardDistanceMax, boomerang.Distance, 0.3f);
    }

    static void TsukisRig(TurnManager turns, out CannonShooter cannon, out ShootingHold hold)
    {
        var hero = turns.GetCurrentHeroContainer()!;
        Assert.Equal(HeroType.Tsuki, hero.HeroType);
        cannon = hero.CannonRig!;
        hold = cannon.GetComponent<ShootingHold>()!;
        Assert.NotNull(hold);
    }
}
