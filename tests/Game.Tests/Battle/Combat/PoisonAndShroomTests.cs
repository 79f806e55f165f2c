/*
 * Plays poison clouds and shrooms through a real match whose heroes stand on fixed castle slots.
 * The constructor runs the match to team 0's aiming phase, and the tests then place effects by
 * hand. Cloud tests compare the sources each cloud holds with the poison state of the enemy hero's
 * cell, while shroom tests count how many clouds a hit or a turn end releases. Turn ends are
 * driven by RunTurnEnd, one effect at a time, so the other effects on the field don't age
 * meanwhile.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Poison clouds and the shrooms that release them, on a match's castles.</summary>
public sealed class PoisonAndShroomTests : IDisposable
{
    readonly TurnFixture _match = new();

    public PoisonAndShroomTests()
    {
        _match.Shooter.Damage = 0f;
        new SceneObject("TurnEffects").AddComponent<TurnEffectManager>();
        // Each tuple gives team, hero and slot. The order of team 1's entries matters: its list
        // holds the cannoneer at 0, the plague doctor at 1 and the archer at 2, and both EnemyHero
        // and the shipped shroom's theory pick heroes by those indices.
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.LocalHuman,
            heroes: [(0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
                (1, HeroType.PlagueDoctor, CastleSlotPosition.LeftMiddle, 0), (1, HeroType.Archer, CastleSlotPosition.RightMiddle, 0)]);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
    }

    public void Dispose() => _match.Dispose();

    TurnManager Turns => _match.Turns;
    HeroContainer EnemyHero => _match.Match.Spawner.GetHeroList(1)[0];
    /// <summary>
    /// Uses the hero's collider object where there is one, so that a cloud is centred on what its
    /// overlap can find.
    /// </summary>
    Vector3 EnemyHeroAt => (EnemyHero.colliderObj ?? EnemyHero.SceneObject).Transform.Position;
    SlotEffect EnemyHeroCell => Turns.GetSlotState(1, CastleSlotPosition.MiddleMiddle, 0);

    /// <summary>
    /// Builds a cloud from its shipped look and initializes it for the given number of turns. A
    /// hero already within the radius is poisoned during this call, before any frame runs. Both
    /// waits after a tick are cut to 0.1 s to keep RunTurnEnd short.
    /// </summary>
    static PoisonCloudArea Cloud(Vector3 at, int turns, float radius = 3f)
    {
        SceneObject so = SceneObject.Instantiate(TurnEffectLooks.PoisonCloud(), at, Quaternion.Identity);
        so.SetActive(true);
        PoisonCloudArea cloud = so.GetComponent<PoisonCloudArea>()!;
        cloud.postTickWaitSeconds = cloud.postTickTriggeredWaitSeconds = 0.1f;
        cloud.Initialize(0, 0, 0f, 5f, radius, turns, Physics.AllLayers, QueryTriggerInteraction.Collide);
        return cloud;
    }

    /// <summary>
    /// Runs the effect's turn-end routine to completion on a Runner added to the effect's own
    /// object, advancing the match until the routine reports done or the limit of 600 is reached.
    /// </summary>
    void RunTurnEnd(ITurnEndEffect effect)
    {
        IEnumerator? routine = effect.OnTurnEnded();
        Assert.NotNull(routine);
        Routine running = ((Component)effect).SceneObject.AddComponent<Runner>().StartRoutine(routine);
        Assert.True(_match.RunUntil(() => running.IsDone, 600), "the turn end never finished");
    }

    sealed class Runner : Behaviour;

    [Fact]
    public void Every_cell_a_cloud_poisons_is_freed_when_it_goes_however_it_goes()
    {
        // A cloud with zero turns takes no source at all, so there is nothing to free later.
        PoisonCloudArea stillborn = Cloud(EnemyHeroAt, 0);
        Assert.Empty(stillborn.HeldPoisonSources);
        Assert.Equal(SlotEffect.None, EnemyHeroCell);

        PoisonCloudArea over = Cloud(EnemyHeroAt, 1);
        Assert.Single(over.HeldPoisonSources);
        Assert.Equal(SlotEffect.Poisoned, EnemyHeroCell);

        // A cloud that only reaches the hero on a tick holds a source for it too.
        PoisonCloudArea drifting = Cloud(EnemyHeroAt + new Vector3(0f, 40f, 0f), 3);
        Assert.Empty(drifting.HeldPoisonSources);
        // The cloud started 40 units above the hero, out of its radius of 3. After the move, a
        // frame passes before the tick, and only the tick gives it a source.
        drifting.Transform.Position = EnemyHeroAt;
        _match.Match.Frame();
        Assert.True(drifting.ApplyDamageToEverythingInside());
        Assert.Single(drifting.HeldPoisonSources);

        // The one-turn cloud ends here, yet the cell stays poisoned because the drifting cloud
        // still holds its own source. The cell is freed with the last source, not the first.
        RunTurnEnd(over);
        Assert.False(over.IsAlive);
        Assert.Equal(SlotEffect.Poisoned, EnemyHeroCell);

        // The game-end clean-up destroys the cloud without its own end.
        SceneObject.Destroy(drifting.SceneObject);
        _match.Match.Frame();
        Assert.Equal(SlotEffect.None, EnemyHeroCell);
        Assert.Empty(Turns.poisonCounters);
    }

    /// <summary>
    /// Creates a shroom from the shipped look, including whatever trigger rules that look carries;
    /// the first test adds a rule of its own on top.
    /// </summary>
    ShroomTurnEffect Shroom(Vector3 at, int turns)
    {
        SceneObject so = SceneObject.Instantiate(TurnEffectLooks.Shroom(), at, Quaternion.Identity);
        so.SetActive(true);
        ShroomTurnEffect shroom = so.GetComponent<ShroomTurnEffect>()!;
        shroom.Initialize(0, 0, 0f, 0f, 1f, turns, 0, QueryTriggerInteraction.Collide, null);
        return shroom;
    }

    /// <summary>
    /// Counts only clouds still alive, so differences between two calls give the clouds released in
    /// between.
    /// </summary>
    static int Clouds() => SceneObject.FindObjectsByType<PoisonCloudArea>().Count(c => c.alive);

    DamageInfo HitBy(int team, SceneObject? instigator = null, int hero = 0) => new(10f, team, hero, Vector3.Zero, Vector3.UnitY, instigator);

    [Fact]
    public void A_rule_of_two_per_hit_and_three_a_turn_releases_two_then_one_then_none_until_the_turn_changes()
    {
        ShroomTurnEffect shroom = Shroom(new Vector3(0f, 60f, 0f), 3);
        // With two per hit and three a turn, the first hit gets 2, the second only the 1 that is
        // left of 3, and the third 0.
        shroom.heroTriggerRules.Add(new HeroTriggerRule { heroType = HeroType.Cannoneer, minCloudsPerTrigger = 2, maxCloudsPerTurn = 3 });
        Assert.Equal([2, 1, 0], new[] { shroom.GetCloudCountForTrigger(HitBy(1)), shroom.GetCloudCountForTrigger(HitBy(1)), shroom.GetCloudCountForTrigger(HitBy(1)) });
        // Another attacker has a budget of its own.
        Assert.Equal(2, shroom.GetCloudCountForTrigger(HitBy(0)));

        int turn = Turns.CurrentTurnIndex;
        // Starting another aiming phase changes the turn index, after which the same attacker gets
        // the full 2 again.
        Turns.BeginAimingPhase();
        Assert.NotEqual(turn, Turns.CurrentTurnIndex);
        Assert.Equal(2, shroom.GetCloudCountForTrigger(HitBy(1)));
    }

    [Fact]
    public void Without_a_rule_for_the_attacker_each_hit_releases_one_cloud_all_six_places_are_used_before_any_again_and_clouds_never_trigger_it()
    {
        ShroomTurnEffect shroom = Shroom(new Vector3(0f, 60f, 0f), 2);
        for (int hit = 0; hit < 6; hit++) shroom.TakeDamage(HitBy(1));
        Assert.Equal(6, Clouds());
        Assert.Empty(shroom.UnusedSpawnPositionIndices);
        // The six hits emptied the list of unused places. The seventh refills it with six and
        // takes one, which leaves 5.
        shroom.TakeDamage(HitBy(1));
        Assert.Equal(5, shroom.UnusedSpawnPositionIndices.Count);

        PoisonCloudArea cloud = SceneObject.FindObjectsByType<PoisonCloudArea>().First();
        // The instigator is a cloud, so this hit releases nothing and the count stays at 7.
        shroom.TakeDamage(HitBy(0, cloud.SceneObject));
        Assert.Equal(7, Clouds());

        // Two turns were given: the first end leaves 1, the second removes the shroom. By then one
        // more cloud has appeared, 7 + 1 = 8.
        RunTurnEnd(shroom);
        Assert.Equal(1, shroom.remainingTurns);
        RunTurnEnd(shroom);
        Assert.False(shroom.IsAlive);
        Assert.Equal(8, Clouds());
    }

    /// <summary>Hits of one enemy hero in one turn on the shipped shroom: the clouds each releases.</summary>
    [Theory]
    [InlineData(1, new[] { 2, 1, 0, 0 })]   // the plague doctor
    [InlineData(2, new[] { 1, 1, 0, 0 })]   // the archer's volley
    [InlineData(0, new[] { 1, 1, 1, 1 })]   // a cannoneer: no rule
    public void The_shipped_shroom_releases_more_for_the_plague_doctor_and_caps_a_volley(int hero, int[] clouds)
    {
        // Guards the index-to-hero mapping set up in the constructor, since the expected counts
        // mean nothing for another hero.
        Assert.Equal(hero switch { 1 => HeroType.PlagueDoctor, 2 => HeroType.Archer, _ => HeroType.Cannoneer }, _match.Match.Spawner.GetHeroList(1)[hero].HeroType);
        ShroomTurnEffect shroom = Shroom(new Vector3(0f, 60f, 0f), 3);
        var released = new List<int>();
        // The expected array also sets the number of hits, one for each entry, all within one
        // turn.
        foreach (int _ in clouds)
        {
            int before = Clouds();
            shroom.TakeDamage(HitBy(1, hero: hero));
            released.Add(Clouds() - before);
        }
        Assert.Equal(clouds, released);
    }
}
