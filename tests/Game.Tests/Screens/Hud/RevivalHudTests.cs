using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The revenant rises at its side's next turn, and the match screen follows the new unit.</summary>
public sealed class RevivalHudTests : IDisposable
{
    readonly TurnFixture _match = new();
    readonly InGameUI _hud;

    public RevivalHudTests()
    {
        _hud = InGameUITemplate.Build();
        SceneObject eye = new("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().Transform.Position = new Vector3(0f, 6f, -30f);
    }

    public void Dispose() => _match.Dispose();

    [Fact]
    public void Revival_BringsTheRevenantBackWithItsReviveHealthBarAndPortrait_AtItsSidesNextTurn()
    {
        _match.Shooter.Damage = 0f;
        _match.Start(TeamControllerType.AI, TeamControllerType.AI, startingTeam: -1,
            heroes: [(0, HeroType.Revenant, CastleSlotPosition.MiddleMiddle, 0), (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0)]);
        CastleSpawnManager spawner = _match.Match.Spawner;
        HeroContainer revenant = spawner.GetHeroList(0)[0];
        Assert.True(revenant.canRevive);
        Assert.False(spawner.GetHeroList(0)[1].canRevive);
        HeroHealthPortrait portrait = _hud.castleUI_P1!.Portraits[0];

        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1), "the opponent's turn did not begin");
        revenant.reviveHealthPercent = 40f;
        revenant.KillInstant();
        Assert.Same(revenant, portrait.Hero);
        Assert.Same(portrait.deathOverlay, portrait.ShownOverlay);

        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not come back");
        HeroContainer back = spawner.GetHeroList(0)[0];
        Assert.NotSame(revenant, back);
        Assert.True(back.IsHeroAlive);
        Assert.Equal((1, 0.4f * back.maxHp), (back.revivesUsedThisBattle, back.hp));
        Assert.Same(back, spawner.GetHeroContainer(back.SlotPosition, back.Layer, 0));
        Assert.Same(back, portrait.Hero);
        Assert.Null(portrait.ShownOverlay);
        Assert.Equal(0.4f, portrait.castleHealthBar!.Value, 2);
        Assert.Single(back.GetComponentsInChildren<HeroHealthBarWorldSpace>(true));
        Assert.Empty(_match.Match.Game.Errors);
    }
}
