/*
 * Checks when a projectile's contact becomes an impact and what follows from it. Ball launches a
 * cannoneer's shot whose effect is swapped for a recorder, so each impact's context can be read
 * back, and the range's turn counts the reported hits. Some tests let physics or the lifetime
 * bring the impact about, others hand colliders straight to the contact method to control their
 * order and repetition. The last test covers the ghost, which damages what it crosses without
 * ending there.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Which contact is the impact, the one impact sequence, the lifetime, and copies in flight.</summary>
public sealed class ProjectileImpactTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly RecordingEffect _effect = new();

    public void Dispose() => _range.Dispose();

    /// <summary>
    /// Launches a team 0 ball that keeps the shipped collider and body but reports its impacts to
    /// the shared recorder.
    /// </summary>
    ProjectileImpact Ball(Vector3 at, Vector3 velocity)
    {
        SceneObject ball = SceneObject.Instantiate(ShotLooks.Projectile(HeroType.Cannoneer, false), at, Quaternion.Identity);
        ProjectileImpact impact = ball.GetComponent<ProjectileImpact>()!;
        impact.effect = _effect;
        impact.sourceTeamIndex = 0;
        ball.GetComponent<Rigidbody>()!.Velocity = velocity;
        return impact;
    }

    [Fact]
    public void Only_a_contact_on_the_damage_mask_strikes_and_it_strikes_once_until_the_hit_is_reset()
    {
        var wall = new SceneObject("Wall");
        // The wall stands across the flight path, from 1 to 5 in height with its near face at z =
        // 5.75. It isn't on the Ground layer, the only one in the mask below, so touching it must
        // not count.
        wall.Transform.Position = new Vector3(0f, 3f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        ProjectileImpact ball = Ball(new Vector3(0f, 3f, 0f), new Vector3(0f, 0f, 20f));
        // Keeps the ball alive after its impact, so that further contacts can be fed to it by
        // hand.
        ball.StayAliveOnContact = true;
        ball.damageMask = 1 << MatchLayers.Ground;
        Assert.True(_range.RunUntil(() => _effect.Impacts.Count > 0, 300), "the ground never counted");
        Assert.Equal("Ground", _effect.Impacts[0].hitCollider!.SceneObject.Name);
        Assert.True(ball.IsAlive);

        Collider ground = _effect.Impacts[0].hitCollider!;
        // The hit flag still stands, so this contact is swallowed. Once ResetHit clears it, the
        // same collider counts again, which brings both impacts and turn hits to 2.
        ball.OnCollisionEnterCustom(ground, false);
        Assert.Single(_effect.Impacts);
        ball.ResetHit();
        ball.OnCollisionEnterCustom(ground, false);
        Assert.Equal(2, _effect.Impacts.Count);
        Assert.Equal(2, _range.Turn.Hits);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_on_the_ground_splashes_the_current_arenas_ground_effect_and_none_where_the_arena_names_none(bool arenaNamesOne)
    {
        var effects = new CombatRecorder();
        World.Current.Services.Set<IMatchEffects>(effects);
        ArenaAssetManager arenas = ArenaAssetManager.CreateDefault(null);
        arenas.LoadArena(3);
        ArenaAssetInfo arena = arenas.CurrentArenaInfo!;
        string splash = arena.EnvironmentVFXKey;
        // Makes sure arena 3 names an effect to begin with, since a count of zero would otherwise
        // prove nothing.
        Assert.NotEmpty(splash);
        // The key is cleared only after its name was copied, so both cases look for the same
        // effect in the recorded calls.
        if (!arenaNamesOne) arena.EnvironmentVFXKey = "";

        Ball(new Vector3(0f, 3f, 0f), new Vector3(0f, -10f, 0f));
        Assert.True(_range.RunUntil(() => _effect.Impacts.Count > 0, 300), "the ball never landed");

        Assert.Equal(arenaNamesOne ? 1 : 0, effects.Calls.Count(c => c == "pool " + splash));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_that_touches_nothing_strikes_where_it_is_when_its_lifetime_ends_or_is_simply_removed(bool explodeOnLifetime)
    {
        ProjectileImpact ball = Ball(new Vector3(0f, 50f, 0f), Vector3.Zero);
        // Without gravity or speed the ball hangs at height 50 and meets nothing, leaving the
        // lifetime as the only thing that can end it.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        ball.explodeOnLifetime = explodeOnLifetime;
        _range.Game.Host.RunSeconds(ball.maxLifetimeSeconds + 0.1f);
        Assert.False(ball.IsAlive);
        if (!explodeOnLifetime)
        {
            Assert.Empty(_effect.Impacts);
            return;
        }
        // With no surface struck, the context has no collider, an upward normal and the ball's own
        // position as its point.
        ImpactContext ctx = Assert.Single(_effect.Impacts);
        Assert.Null(ctx.hitCollider);
        Assert.Equal(Vector3.UnitY, ctx.normal);
        Assert.Equal(50f, ctx.point.Y, 1);
    }

    [Fact]
    public void A_copy_in_flight_keeps_the_data_and_motion_but_is_never_the_last_of_the_volley_and_has_no_shield_damage()
    {
        ProjectileImpact ball = Ball(new Vector3(0f, 20f, 0f), new Vector3(1f, 2f, 3f));
        // These values differ from what the copy should show: the last-in-volley mark is true here
        // and false on the copy, and the 5 passed with the damage must not turn up as its
        // ShieldDamage.
        ball.IsLastProjectileInVolley = true;
        ball.SpawnedElement = 2;
        ball.initCachedDamage(70f, 5);
        ball.heroStats = new HeroStats { damage = 70f };
        _range.Frame();

        ProjectileImpact copy = ball.DuplicateProjectile(ball.Transform.Position + Vector3.UnitX, Quaternion.Identity, null)!;
        Assert.Equal((2, 70f, 70f, false, 0, MatchLayers.PlayerProjectile), (copy.SpawnedElement, copy.Cached_Damage, copy.heroStats.damage, copy.IsLastProjectileInVolley, copy.ShieldDamage, copy.SceneObject.Layer));
        Assert.Same(_effect, copy.effect);
        Assert.Equal(ball.GetComponent<Rigidbody>()!.Velocity, copy.GetComponent<Rigidbody>()!.Velocity);
        Assert.False(copy.HasHit);
    }

    [Fact]
    public void A_ghost_damages_each_block_and_unit_it_crosses_once_and_reports_only_when_its_lifetime_ends()
    {
        ChunkHealth block = Battle.Match.Blocks.Block(null, new Vector3(0f, 5f, 4f), 1000f);
        // A child collider of the block. Hitting it after the block itself must not damage the
        // block again.
        var part = new SceneObject("Part", block.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        var unitObject = new SceneObject("Unit");
        unitObject.Transform.Position = new Vector3(0f, 5f, 8f);
        RecordingDamageable unit = unitObject.AddComponent<RecordingDamageable>();
        unitObject.AddComponent<DamageProxy>().damageable = unit;
        Collider unitCollider = unitObject.AddComponent<BoxCollider>();
        GhostProjectile ghost = new SceneObject("Ghost").AddComponent<GhostProjectile>();
        // StruktureDamage and HeroDamage act as percentages of the damage: 50% of 100 takes 50
        // from the block, and 30% of 100 deals 30 to the unit.
        ghost.heroStats = new HeroStats { damage = 100f, StruktureDamage = 50, HeroDamage = 30, EnemeyDamageMultiplier = 1f };
        ghost.sourceTeamIndex = 0;

        // Block and unit are each met twice, the block through two colliders and the unit through
        // the same one.
        foreach (Collider c in new[] { block.GetComponent<Collider>()!, part.GetComponent<Collider>()!, unitCollider, unitCollider })
            ghost.OnCollisionEnterCustom(c, true);
        Assert.Equal(50f, block.maxHp - block.CurrentHp, 2);
        Assert.Equal(30f, Assert.Single(unit.Hits).amount, 2);
        Assert.True(ghost.IsAlive);
        Assert.Equal(0, _range.Turn.Hits);

        // Crossing the targets reported no hit to the turn; the single report comes when the
        // lifetime runs out.
        _range.Game.Host.RunSeconds(ghost.maxLifetimeSeconds + 0.1f);
        Assert.False(ghost.IsAlive);
        Assert.Equal(1, _range.Turn.Hits);
    }
}
