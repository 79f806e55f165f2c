/*
 * Runs two hero shots against castles built by MatchFixture, with three heroes on side 0 and one
 * on side 1. Shot makes the projectile with the custom value that sets the strength of both. The
 * vine test goes from SpreadEffect to the SpreadSequence it leaves on the struck cell, then plays
 * that sequence's turn end on the game host. The heal test ends a shot directly and reads the
 * heroes' hit points.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>Shots that act on a built castle and its heroes: the vine's growth steps and the vampire hunter's heal.</summary>
public sealed class CastleShotTests : IDisposable
{
    readonly MatchFixture _match = new();

    /// <summary>
    /// The order of the side 0 heroes matters: the heal test picks them by their index in the
    /// spawner's list.
    /// </summary>
    public CastleShotTests() => _match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1",
        (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
        (0, HeroType.Archer, CastleSlotPosition.MiddleFront, 0),
        (0, HeroType.VampireHunter, CastleSlotPosition.RightFront, 0),
        (1, HeroType.Dryad, CastleSlotPosition.MiddleMiddle, 0));

    public void Dispose() => _match.Dispose();

    static ProjectileImpact Shot<T>(int team, float custom) where T : ProjectileImpact, new()
    {
        T shot = new SceneObject("Shot").AddComponent<T>();
        shot.maxLifetimeSeconds = 0f;
        shot.heroStats = Targets.Stats(custom: custom);
        shot.sourceTeamIndex = team;
        return shot;
    }

    /// <summary>
    /// The halves show the rounding: 2.5 goes down to 2 and 3.5 up to 4, both to the even
    /// neighbour, and 0.5 gives 0, so no growth at all.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    public void A_vine_grows_its_custom_value_in_steps_rounded_to_even_from_the_struck_cell(float custom, int steps)
    {
        const string piece = "TestVineStep";
        // The check lets the theory's rows share one registration, as the name may still be there
        // from an earlier row.
        if (!Templates.IsRegistered(piece)) Templates.Register(piece, () => new SceneObject(piece));
        const string sequenceName = "TestVineOnCastle";
        if (!Templates.IsRegistered(sequenceName))
            Templates.Register(sequenceName, () =>
            {
                var root = new SceneObject(sequenceName);
                SpreadSequence sequence = root.AddComponent<SpreadSequence>();
                sequence.spreadVisualPrefab = Templates.Get(piece);
                sequence.endTime = 3f;
                return root;
            });
        CollapseGroup start = _match.Enemy.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        Collider block = start.SceneObject.GetComponentInChildren<ChunkHealth>()!.GetComponent<Collider>()!;
        new SpreadEffect { spreadSequence = Templates.Get(sequenceName) }.OnImpact(Shot<ProjectileImpact>(0, custom),
            new ImpactContext { point = block.Transform.Position, normal = -Vector3.UnitZ, hitCollider = block, sourceTeamIndex = 0 });
        SpreadSequence vine = SceneObject.FindObjectsByType<SpreadSequence>().Single();
        Assert.Same(start, vine.CurrentGroup);

        // The turn end is played by hand: the routine it returns is started on the vine, and the
        // host then runs 0.5 + 4 * 0.55 = 2.7 seconds, enough for the four steps of the longest
        // row.
        vine.StartRoutine(((ITurnEndEffect)vine).OnTurnEnded()!);
        _match.Game.Host.RunSeconds(0.5f + 4 * 0.55f);

        // Steps are counted by name prefix, so the sequence's own name must not begin with the
        // piece's name.
        Assert.Equal(steps, SceneObject.FindObjectsByType<Transform>().Count(t => t.SceneObject.Name.StartsWith(piece)));
        Assert.True(vine.VisitedGroups.Count <= steps + 1);
    }

    [Fact]
    public void The_vampire_hunters_shot_heals_each_living_hero_of_its_side_by_the_whole_custom_value_before_its_impact()
    {
        List<HeroContainer> side = _match.Spawner.GetHeroList(0);
        // Being 40 short leaves room for the heal, so the maximum cannot hide a wrong amount.
        foreach (HeroContainer hero in side) hero.hp = hero.maxHp - 40f;
        side[1].KillInstant();
        var effect = new RecordingEffect();
        ProjectileImpact shot = Shot<VampireHunterProjectile>(0, 25.9f);
        shot.effect = effect;
        float deadHp = side[1].hp;

        shot.TriggerImpactAndEndTurn(null, Vector3.Zero, Vector3.UnitY, false);
        // The second call must change nothing: one impact is recorded and the heal is given once.
        shot.TriggerImpactAndEndTurn(null, Vector3.Zero, Vector3.UnitY, false);

        // The fraction of 25.9 is dropped: 40 missing less 25 healed leaves 15. The dead hero
        // keeps the hit points it had after the kill.
        Assert.Equal(side[0].maxHp - 15f, side[0].hp, 3);
        Assert.Equal(side[2].maxHp - 15f, side[2].hp, 3);
        Assert.Equal(deadHp, side[1].hp);
        Assert.Single(effect.Impacts);
    }
}
