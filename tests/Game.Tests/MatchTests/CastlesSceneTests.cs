/*
 * Builds the castles scene on a headless host and checks that damage lands where it should, once
 * from simulated clicks and once from the scripted strike. Start registers the balancing, builds
 * the scene and runs until the director is ready; the tests then advance frames themselves.
 * Dispose closes the game that Start opened.
 */
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game.Tests.MatchTests;

/// <summary>The castles scene on the headless host: both sides build, a click damages, the demo strikes.</summary>
public sealed class CastlesSceneTests : IDisposable
{
    /// <summary>
    /// Stays null until Start runs, so Dispose also copes with a test that failed earlier.
    /// </summary>
    GameFixture? m_Game;

    public void Dispose() => m_Game?.Dispose();

    CastlesSceneDirector Start(bool scriptedDamage)
    {
        m_Game = new GameFixture("CastlesSceneTests", world =>
        {
            // Set inside the scene builder, ahead of Build, so the balancing is there before any
            // castle object wakes.
            world.Services.Set(MatchFixture.Balancing);
            CastlesScene.Build(scriptedDamage);
        });
        CastlesSceneDirector director = SceneObject.FindFirstObjectByType<CastlesSceneDirector>()!;
        Assert.True(m_Game.Host.RunUntil(() => director.IsReady, 600), "the castles were not built");
        return director;
    }

    [Fact]
    public void A_click_on_the_opponent_castle_damages_the_blocks_around_the_point()
    {
        CastlesSceneDirector director = Start(scriptedDamage: false);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CastleContainerObject enemy = director.Spawner!.EnemeyCastleContainer!;
        Assert.True(enemy.CollapseGroups.Count > 9);
        Assert.Equal(1f, enemy.GetComponent<CastleHealth>()!.Health01);
        Assert.NotEmpty(director.Spawner.GetHeroList(0));

        CollapseGroup target = enemy.GetGroup(CastleSlotPosition.MiddleFront, 0)!;
        // Takes a point in front of the middle slot, shifted sideways and up, and projects it
        // through the main camera, because the input only accepts screen positions.
        Vector3 front = enemy.GetSlotPos(CastleSlotPosition.MiddleFront, 0, false) + enemy.Transform.Forward * 2.6f + new Vector3(1.3f, 3.2f, 0f);
        Vector3 screen = Camera.Main!.WorldToScreenPoint(front);
        for (int i = 0; i < 3; i++)
        {
            // Press and release each get a frame of their own, so the loop makes three separate
            // clicks and not one long press.
            input.Press(new Vector2(screen.X, screen.Y));
            m_Game!.Frame();
            input.Release();
            m_Game.Frame();
        }

        Assert.Contains(target.Chunks, c => c.IsDamaged || c.IsBrokenOff);
        Assert.True(enemy.GetComponent<CastleHealth>()!.Health01 < 1f);
        // Hits must stay on the opponent's side, so every group of the player's castle keeps its
        // full health.
        Assert.All(director.Spawner.PlayerCastleContainer!.CollapseGroups, g => Assert.Equal(g.MaxHp, g.CurrentHp));
    }

    [Fact]
    public void The_demo_strike_brings_down_a_cell_and_leaves_debris()
    {
        CastlesSceneDirector director = Start(scriptedDamage: true);
        Assert.True(m_Game!.Host.RunUntil(() => director.HasStruck, 300));
        m_Game.Frame(120);
        CastleContainerObject enemy = director.Spawner!.EnemeyCastleContainer!;
        Assert.Contains(enemy.CollapseGroups, g => g.IsCollapsed);
        Assert.True(ChunkHealth.DebrisCount > 50);
        // Besides the collapsed cell, some standing group must carry tinted chunks that have not
        // broken off, so the damage spreads beyond what falls.
        Assert.Contains(enemy.CollapseGroups, g => !g.IsCollapsed && g.Chunks.Any(c => c.TintBucket > 0 && !c.IsBrokenOff));
        Assert.Empty(m_Game.Errors);
    }
}
