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
    readonly TurnFixture m_Match = new();
    readonly InGameUI m_Hud;

    public RevivalHudTests()
    {
        m_Hud = InGameUITemplate.Build();
        SceneObject eye = new("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().Transform.Position = new Vector3(0f, 6f, -30f);
    }

    public void Dispose() => m_Match.Dispose();

    [Fact]
    public void Revival_BringsTheRevenantBackWithItsReviveHealthBarAndPortrait_AtItsSidesNextTurn()
    {
        m_Match.Shooter.Damage = 0f;
        m_Match.Start(TeamControllerType.AI, TeamControllerType.AI, startingTeam: -1,
            heroes: [(0, HeroType.Revenant, CastleSlotPosition.MiddleMiddle, 0), (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0)]);
        CastleSpawnManager spawner = m_Match.Match.Spawner;
        HeroContainer revenant = spawner.GetHeroList(0)[0];
        Assert.True(revenant.canRevive);
        Assert.False(spawner.GetHeroList(0)[1].canRevive);
        HeroHealthPortrait portrait = m_Hud.castleUI_P1!.Portraits[0];

        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 1), "the opponent's turn did not begin");
        revenant.reviveHealthPercent = 40f;
        revenant.KillInstant();
        Assert.Same(revenant, portrait.Hero);
        Assert.Same(portrait.deathOverlay, portrait.ShownOverlay);

        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not come back");
        HeroContainer back = spawner.GetHeroList(0)[0];
        Assert.NotSame(revenant, back);
        Assert.True(back.IsHeroAlive);
        Assert.Equal((1, 0.4f * back.maxHp), (back.revivesUsedThisBattle, back.hp));
        Assert.Same(back, spawner.GetHeroContainer(back.SlotPosition, back.Layer, 0));
        Assert.Same(back, portrait.Hero);
        Assert.Null(portrait.ShownOverlay);
        Assert.Equal(0.4f, portrait.castleHealthBar!.Value, 2);
        Assert.Single(back.GetComponentsInChildren<HeroHealthBarWorldSpace>(true));
        Assert.Empty(m_Match.Match.Game.Errors);
    }
}
