using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The bird's dynamite: its countdown, its blast with fall-off, chains and the collapse hook.</summary>
public sealed class BirdDynamiteTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly TurnEffectManager _scheduler = new SceneObject("TurnEffects").AddComponent<TurnEffectManager>();

    public void Dispose() => _range.Dispose();

    static BirdDynamite Dynamite(Vector3 at, int turns, CollapseGroup? group = null, float radius = 4f)
    {
        SceneObject so = SceneObject.Instantiate(TurnEffectLooks.Dynamite(), at, Quaternion.Identity);
        so.SetActive(true);
        BirdDynamite dynamite = so.GetComponent<BirdDynamite>()!;
        dynamite.Initialize(0, 0, 10f, 5f, radius, turns, Physics.AllLayers, QueryTriggerInteraction.Collide, 0f, 0f, group);
        return dynamite;
    }

    void EndTurnOfTeam0()
    {
        Routine pass = _scheduler.StartRoutine(World.Current.Services.GetOrAdd<TurnEffectRegistry>().NotifyTurnEndedRoutine(0));
        Assert.True(_range.RunUntil(() => pass.IsDone, 900), "the turn-end pass never finished");
    }

    static float Taken(ChunkHealth chunk) => 1000f - chunk.CurrentHp;

    [Fact]
    public void Set_for_two_turns_it_counts_two_to_one_then_one_to_zero_and_blasts_with_its_fall_off_setting_off_a_second_one()
    {
        ChunkHealth atCentre = Blocks.Block(null, new Vector3(0f, 0.5f, 0f), 1000f);
        ChunkHealth atRadius = Blocks.Block(null, new Vector3(-4.5f, 0.5f, 0f), 1000f);
        _range.Frame();
        BirdDynamite dynamite = Dynamite(new Vector3(0f, 0.5f, 0f), 2);
        // The second one's own small blast stays clear of the blocks.
        BirdDynamite second = Dynamite(new Vector3(3f, 0.5f, 0f), 5, radius: 1f);
        var shown = new List<string>();
        WorldText text = dynamite.CounterText!;
        IEnumerator Watch()
        {
            string last = text.Text;
            while (text.IsAlive)
            {
                if (text.Text != last) shown.Add(last = text.Text);
                yield return null;
            }
        }
        new SceneObject("Watcher").AddComponent<Watcher>().StartRoutine(Watch());

        EndTurnOfTeam0();
        Assert.Equal(["2", "1"], shown);
        Assert.Equal(1, dynamite.remainingTurns);
        Assert.False(dynamite.Indicator!.ActiveSelf);
        Assert.Equal(0f, Taken(atCentre));

        EndTurnOfTeam0();
        Assert.Equal(["2", "1", "0"], shown.Distinct());
        Assert.False(dynamite.IsAlive);
        Assert.Equal(10f, Taken(atCentre), 3);
        Assert.Equal(0f, Taken(atRadius), 3);
        Assert.False(second.IsCounting, "the dynamite inside the blast did not go off");
    }

    sealed class Watcher : Behaviour;

    [Fact]
    public void The_fall_of_its_cell_part_sets_it_off_once_and_a_dead_one_never_blasts()
    {
        (CollapseGroup group, ChunkHealth[] chunks) = Blocks.Cell(2, 1000f);
        _range.Frame();
        BirdDynamite dud = Dynamite(chunks[0].Transform.Position + Vector3.UnitY, 0, group);
        BirdDynamite dynamite = Dynamite(chunks[0].Transform.Position + Vector3.UnitY, 3, group);
        dud.TakeDamage(new DamageInfo(5f, 1, 0, Vector3.Zero, Vector3.UnitY, null));
        dynamite.TakeDamage(new DamageInfo(0f, 1, 0, Vector3.Zero, Vector3.UnitY, null));
        Assert.True(dynamite.IsCounting);
        Assert.Equal(0f, Taken(chunks[0]));

        group.CollapseAndKillRemaining(Vector3.Zero);
        _range.Frame(3);
        Assert.False(dynamite.IsCounting);
        Assert.Null(dynamite.AttachedCollapseGroup);
    }

    sealed class IntroTutorial : IMatchTutorial
    {
        public bool IsIntroCompleted => false;
        public PlayerData? GetTutorialCastle(int playedMatches) => null;
        public int CurrentActiveTutorialIdx => 0;
    }

    [Fact]
    public void It_takes_part_in_turn_ends_without_a_tutorial_but_not_while_the_intro_tutorial_places_its_own()
    {
        BirdDynamite free = Dynamite(Vector3.Zero, 2);
        _range.Game.Services.Set<IMatchTutorial>(new IntroTutorial());
        BirdDynamite scripted = Dynamite(new Vector3(10f, 0f, 0f), 2);
        Assert.Contains(free, World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered);
        Assert.DoesNotContain(scripted, World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered);
    }

    [Fact]
    public void Damage_values_are_clamped_a_minimum_to_its_damage_and_a_tiny_radius_to_a_hundredth()
    {
        BirdDynamite dynamite = Dynamite(Vector3.Zero, 1);
        dynamite.Initialize(0, 0, -3f, 4f, 0f, 1, Physics.AllLayers, QueryTriggerInteraction.Collide, 2f, 9f, null);
        Assert.Equal((0f, 4f, 0f, 4f, 0.01f), (dynamite.tickDamage, dynamite.heroTickDamage, dynamite.minTickDamage, dynamite.minHeroTickDamage, dynamite.radius));
    }
}
