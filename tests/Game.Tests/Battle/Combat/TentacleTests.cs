/*
 * Drives the cultist's tentacle by hand rather than waiting for physics to find its targets.
 * Tentacle() builds one for side 0, initializes it with a hero, begins the sweep and switches its
 * collider on, in that order. The first test then hands block colliders straight to ApplyDamage
 * and reads the effect from the blocks' hit points, while the second runs frames and watches the
 * turn effect registry. ShotFixture is created before each test and disposed after it, around the
 * scene objects that the test makes.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>One sweep of the cultist's tentacle: what it hits, and how blockers wear its reach and strength down.</summary>
public sealed class TentacleTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    static readonly HeroStats s_stats = new() { damage = 100f, StruktureDamage = 100, HeroDamage = 50, explosionRadius = 4f, EnemeyDamageMultiplier = 1f };

    TentacleTurnEffect Tentacle()
    {
        var heroObject = new SceneObject("Cultist");
        HeroContainer hero = heroObject.AddComponent<HeroContainer>();
        hero.definition = new HeroDefinition(BalancingDataHandler.Instance);
        SceneObject so = SceneObject.Instantiate(TurnEffectLooks.Tentacle(), new Vector3(0f, 0f, -3f), Quaternion.Identity);
        so.SetActive(true);
        TentacleTurnEffect tentacle = so.GetComponent<TentacleTurnEffect>()!;
        tentacle.Initialize(0, 0, hero);
        // Checked here so that a failed initialization shows up as such and not later as a block
        // that took no damage.
        Assert.True(tentacle.initialized && tentacle.alive);
        tentacle.BeginSweep(s_stats);
        tentacle.tentacle!.SetColliderEnabled(true);
        return tentacle;
    }

    static Collider Collider(ChunkHealth block) => block.GetComponent<Collider>()!;

    /// <summary>
    /// Holds only for chunks created with 1000 hit points, as the blocks in this class are.
    /// </summary>
    static float Taken(ChunkHealth chunk) => 1000f - chunk.CurrentHp;

    [Fact]
    public void A_blocker_of_0_2_cuts_reach_and_strength_to_0_893_from_the_next_contact_each_block_once_own_blocks_never()
    {
        ChunkHealth first = Blocks.Block(null, new Vector3(0f, 0.5f, 0f), 1000f);
        ChunkHealth second = Blocks.Block(null, new Vector3(0f, 0.5f, 2f), 1000f);
        var ownCell = new SceneObject("OwnCell");
        CollapseGroup own = ownCell.AddComponent<CollapseGroup>();
        // The same index that Initialize receives for the tentacle, which makes the block below
        // one of its own.
        own.TeamIndex = 0;
        ChunkHealth ownBlock = Blocks.Block(ownCell.Transform, new Vector3(2f, 0.5f, 0f), 1000f, own);
        _range.Frame();
        TentacleTurnEffect tentacle = Tentacle();
        // Lies between the reach after one blocker (4 × 0.893 = 3.57) and after two (3.19), so the
        // first contact leaves the sweep running and the second ends it.
        tentacle.minTentacleRadius = 3.5f;
        // One blocker of 0.2 leaves 0.8, and 0.8 to the tenth power is about 0.107, hence a factor
        // of 0.893.
        float factor = 1f - MathF.Pow(0.8f, 10f);

        tentacle.ApplyDamage(Collider(first));
        float full = Taken(first);
        Assert.True(full > 0f);
        Assert.Equal(4f * factor, tentacle.currentTentacleRadius, 4);
        Assert.Equal(0.893f, tentacle.currentDamageMultiplier, 3);

        tentacle.ApplyDamage(Collider(first));
        tentacle.ApplyDamage(Collider(ownBlock));
        Assert.Equal(full, Taken(first), 3);
        Assert.Equal(0f, Taken(ownBlock));
        Assert.True(tentacle.tentacle!.ColliderEnabled);

        // Wear counts from the contact after the one that caused it: the first block took the full
        // blow, and this one takes 0.893 of it, not 0.797.
        tentacle.ApplyDamage(Collider(second));
        Assert.Equal(full * factor, Taken(second), 2);
        // Two blockers bring the reach to 3.19, below the 3.5 at which the sweep stops.
        Assert.False(tentacle.tentacle.ColliderEnabled);
    }

    [Fact]
    public void The_tentacle_despawns_when_its_hero_dies_and_leaves_the_turn_ends()
    {
        TentacleTurnEffect tentacle = Tentacle();
        new SceneObject("TurnEffects").AddComponent<TurnEffectManager>();
        _range.Frame();
        Assert.Contains(tentacle, World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered);
        tentacle.ConnectedHero!.KillInstant();
        _range.Frame();
        Assert.False(tentacle.IsAlive);
        Assert.DoesNotContain(tentacle, World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered);
    }
}
