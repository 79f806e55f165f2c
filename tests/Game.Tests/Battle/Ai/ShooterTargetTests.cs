using System.Numerics;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class ShooterTargetTests
{
    public static TheoryData<string> Shooters => new() { "visible", "badshot", "smart", "structure" };

    static TurnAIBehavior Create(string kind) => kind switch
    {
        "visible" => new ShootVisibleHeroOrStructureAI { thinkDelay = 2f, doLookAround = false },
        "badshot" => new ShootVisibleHeroOrStructureBadShotAI { thinkDelay = 2f, doLookAround = false, badShotChance = 0f },
        "smart" => new ShootSmartHeroOrWeakStructureAI { thinkDelay = 2f, doLookAround = false, badShotChance = 0f },
        _ => new ShootStructureAI { thinkDelay = 2f },
    };

    // Team 0 plays the computer here: its shots must go to team 1's castle, never its own.
    [Theory]
    [MemberData(nameof(Shooters))]
    public void With_every_enemy_hero_dead_the_side_fires_at_an_intact_cell_of_the_castle_opposite(string kind)
    {
        using var f = new OpponentFixture(Create(kind));
        f.Start((0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0));
        Assert.True(f.Match.RunUntilPhase(Phase.Aiming, 0));
        CastleContainerObject enemy = f.Match.Match.Enemy;
        foreach (HeroContainer hero in f.Match.Match.Spawner.GetHeroList(1)) hero.KillInstant();
        // Most of the enemy castle is rubble: only intact cells may be aimed at.
        List<CollapseGroup> cells = enemy.CollapseGroups.ToList();
        foreach (CollapseGroup cell in cells.Skip(4)) cell.RequestCollapse(cell.Transform.Position, true);
        Assert.True(f.Match.RunUntil(() => cells.Skip(4).All(c => c.IsCollapsed), 100), "the cells did not collapse");
        Assert.Empty(f.Fired);
        Assert.True(f.Match.RunUntil(() => f.Fired.Count > 0, 1200), "no shot was asked for");

        (int _, int team, HeroType? _, Vector3 point) = f.Fired[0];
        Assert.Equal(0, team);
        CollapseGroup nearest = cells.MinBy(c => Flat(c.Transform.Position, point))!;
        Assert.False(nearest.IsCollapsed, "the shot went to a collapsed cell");
        Assert.InRange(Flat(nearest.Transform.Position, point), 0f, 0.6f);
        // The side chose with no living hero opposite, as its own view of them shows; it logs that choice in debug builds only.
        Assert.DoesNotContain(Assert.IsType<List<HeroContainer>>(AIHeroes.EnemyHeroes(f.Turns, 0)), AIHeroes.IsLiving);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
