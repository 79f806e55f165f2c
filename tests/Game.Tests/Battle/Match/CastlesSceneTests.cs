/*
 * Runs the castles scene without a window and drives it as a player would, through a scripted
 * input backend, or lets its scripted strike run. Each test calls Start first, which creates the
 * game, builds the scene and waits for the director to be ready. Clicks are made by projecting a
 * world point through the main camera and pressing there. The results are then read from the
 * castles, heroes, effect pools and debris field.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The castles scene on the headless host: both sides build, a click damages, the demo strikes.</summary>
public sealed class CastlesSceneTests : IDisposable
{
    GameFixture? _game;

    /// <summary>
    /// The game exists only once Start has run, so a test that fails earlier has nothing to
    /// dispose.
    /// </summary>
    public void Dispose() => _game?.Dispose();

    CastlesSceneDirector Start(bool scriptedDamage, bool cutAway = false)
    {
        _game = new GameFixture("CastlesSceneTests", world =>
        {
            // The balancing data is registered before the scene is built, so that it is there for
            // whatever the build looks up.
            world.Services.Set(MatchFixture.Balancing);
            CastlesScene.Build(scriptedDamage, cutAway);
        });
        CastlesSceneDirector director = SceneObject.FindFirstObjectByType<CastlesSceneDirector>()!;
        Assert.True(_game.Host.RunUntil(() => director.IsReady, 600), "the castles were not built");
        return director;
    }

    [Fact]
    public void A_click_on_the_opponent_castle_damages_the_blocks_around_the_point()
    {
        CastlesSceneDirector director = Start(scriptedDamage: false);
        var input = new ScriptedInput();
        // The backend is swapped once the scene is ready, so the scripted presses begin with both
        // castles standing.
        Input.SetBackend(input);
        CastleContainerObject enemy = director.Spawner!.EnemeyCastleContainer!;
        Assert.True(enemy.CollapseGroups.Count > 9);
        // Full health at the start makes the later check for less than 1 evidence of the clicks
        // alone.
        Assert.Equal(1f, enemy.GetComponent<CastleHealth>()!.Health01);
        Assert.NotEmpty(director.Spawner.GetHeroList(0));

        CollapseGroup target = enemy.GetGroup(CastleSlotPosition.MiddleFront, 0)!;
        // Starts at the cell's slot position, moves 2.6 along the castle's forward axis and then
        // adds a world offset of 1.3 sideways and 3.2 up, to aim at the front of the cell.
        Vector3 front = enemy.GetSlotPos(CastleSlotPosition.MiddleFront, 0, false) + enemy.Transform.Forward * 2.6f + new Vector3(1.3f, 3.2f, 0f);
        Vector3 screen = Camera.Main!.WorldToScreenPoint(front);
        for (int i = 0; i < 3; i++)
        {
            // Press and release each get a frame of their own, so the game sees both changes and
            // the next press counts as a new click.
            input.Press(new Vector2(screen.X, screen.Y));
            _game!.Frame();
            input.Release();
            _game.Frame();
        }

        Assert.Contains(target.Chunks, c => c.IsDamaged || c.IsBrokenOff);
        Assert.True(enemy.GetComponent<CastleHealth>()!.Health01 < 1f);
        // The player's groups must keep full health, which shows that the damage stays on the
        // castle that was clicked.
        Assert.All(director.Spawner.PlayerCastleContainer!.CollapseGroups, g => Assert.Equal(g.MaxHp, g.CurrentHp));
    }

    [Fact]
    public void In_the_hero_view_six_heroes_stand_on_their_cells_and_clicks_hurt_then_kill_one()
    {
        CastlesSceneDirector director = Start(scriptedDamage: false, cutAway: true);
        var heroes = director.Spawner!.GetHeroList(0).Concat(director.Spawner.GetHeroList(1)).ToList();
        Assert.Equal(6, heroes.Count);
        foreach (HeroContainer hero in heroes)
        {
            Assert.True(hero.IsHeroAlive);
            // Exact equality is meant: heroes stand on the computed cell position itself, without
            // settling or an offset.
            Assert.Equal(director.Spawner.HeroPosition(hero.SlotPosition, 0, hero.TeamIndex), hero.Transform.Position);
        }
        var input = new ScriptedInput();
        Input.SetBackend(input);
        HeroContainer thor = heroes.Single(h => h.HeroType == HeroType.Thor);
        // Aims 1.2 above the hero's position, at the body rather than the feet. The point is
        // computed once, so all three clicks land on the same spot.
        Vector3 screen = Camera.Main!.WorldToScreenPoint(thor.Transform.Position + new Vector3(0f, 1.2f, 0f));
        void Click()
        {
            input.Press(new Vector2(screen.X, screen.Y));
            _game!.Frame();
            input.Release();
            _game.Frame();
        }

        Click();
        // One click takes 0.4 of the health. At the same rate a second leaves 0.2 and the third
        // goes past zero, which is why three clicks kill.
        Assert.Equal(0.6f, thor.Hp01, 3);
        Assert.Equal(HeroPoseAnimator.HitTrigger, thor.cannonCharacter!.GetComponent<HeroPoseAnimator>()!.LastTrigger);
        Assert.Contains(ObjectPooler.Instance!.PoolOf(EffectLooks.HeroDamage), fx => fx.ActiveSelf);
        Click();
        Click();
        Assert.False(thor.IsHeroAlive);
        // The ragdoll parts are no longer kinematic after death, so physics moves them.
        Assert.All(thor.RagdollBuilder!.Parts, p => Assert.False(p.IsKinematic));
        Assert.Contains(ObjectPooler.Instance.PoolOf(EffectLooks.HeroDeath), fx => fx.ActiveSelf && Vector3.Distance(fx.Transform.Position, thor.Transform.Position) < 0.01f);
        // The kill also slows game time to 0.4.
        Assert.Equal(0.4f, Time.TimeScale, 3);
        Assert.All(heroes.Where(h => h != thor), h => Assert.Equal(1f, h.Hp01));
    }

    [Fact]
    public void The_demo_strike_brings_down_a_cell_and_leaves_debris()
    {
        CastlesSceneDirector director = Start(scriptedDamage: true);
        Assert.True(_game!.Host.RunUntil(() => director.HasStruck, 300), "did not happen: director.HasStruck");
        // Gives the struck blocks 120 frames to fall and break up before the debris is counted.
        _game.Frame(120);
        CastleContainerObject enemy = director.Spawner!.EnemeyCastleContainer!;
        Assert.Contains(enemy.CollapseGroups, g => g.IsCollapsed);
        Assert.True(World.Current.Services.GetOrAdd<DebrisField>().DebrisCount > 50);
        // Damage must also show without a collapse: some standing cell has a tinted block that is
        // still attached.
        Assert.Contains(enemy.CollapseGroups, g => !g.IsCollapsed && g.Chunks.Any(c => c.TintBucket > 0 && !c.IsBrokenOff));
        Assert.Empty(_game.Errors);
    }
}
