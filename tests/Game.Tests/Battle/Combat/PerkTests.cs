/*
 * Covers the perks that float over the field, from the draw at a turn start to the last hit that
 * removes them. Perk builds a bare trigger sphere with a chosen type and hit count, and Ball a
 * gravity-free shot heading for it; tests either let the ball fly in or call TryHitProjectile
 * directly. PerkManager owns the spawned perk through spawnedPerk, draws it in StartTurn and hides
 * it with SetPerkActive. The last test uses the shipped perk, with its animator and rigid body.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Field perks: a Damage perk doubling shots, a Multiply perk forking one, and when a perk appears.</summary>
public sealed class PerkTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly RecordingEffect _effect = new();

    public void Dispose() => _range.Dispose();

    sealed class Unlocked(bool unlocked) : IMatchProgress
    {
        public int PlayerLevel => 5;
        public int PlayedMatches => 10;
        public TrackingStatData? Tracking => null;
        public LevelTracking? LevelTracking => null;
        public void ResetLevelTracking() { }
        /// <summary>
        /// Only the centre perk follows the flag and other features stay locked. Level and match
        /// count are fixed, so the flag alone decides.
        /// </summary>
        public bool CheckFeatureUnlock(FeatureUnlock feature) => unlocked && feature == FeatureUnlock.CenterPerk;
    }

    static PerkObject Perk(PerkType type, int hits, Transform? parent = null)
    {
        var cloud = new SceneObject("Perk", parent);
        cloud.Transform.Position = new Vector3(0f, 5f, 10f);
        cloud.AddComponent<SphereCollider>().Radius = 1.5f;
        // As a trigger, the sphere lets a ball enter it instead of bouncing off.
        cloud.GetComponent<SphereCollider>()!.IsTrigger = true;
        PerkObject perk = cloud.AddComponent<PerkObject>();
        perk.perkType = type;
        perk.HitCounter = hits;
        // Both counters are set, so the perk has its hits at once without depending on its own
        // start-up.
        perk.currentCount = hits;
        return perk;
    }

    ProjectileImpact Ball(bool canInteract = true)
    {
        SceneObject ball = SceneObject.Instantiate(ShotLooks.Projectile(HeroType.Cannoneer, false), new Vector3(0f, 5f, 0f), Quaternion.Identity);
        ProjectileImpact impact = ball.GetComponent<ProjectileImpact>()!;
        impact.effect = _effect;
        impact.sourceTeamIndex = 0;
        impact.canInteractWithPerks = canInteract;
        impact.heroStats = new HeroStats { damage = 30f, explosionRadius = 2f };
        // Set to true so that the fork test can see the flag cleared on the new projectiles.
        impact.IsLastProjectileInVolley = true;
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        if (ball.GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
        // At 20 along z and level with the perk, the ball reaches the sphere's near side at z =
        // 8.5 after about 0.43 s.
        body.Velocity = new Vector3(0f, 0f, 20f);
        return impact;
    }

    [Fact]
    public void A_damage_perk_with_two_hits_doubles_two_shots_and_dies_on_the_second_while_a_shot_that_cannot_interact_passes()
    {
        PerkManager manager = new SceneObject("Perks").AddComponent<PerkManager>();
        PerkObject perk = Perk(PerkType.Damage, 2);
        // No draw takes place here; the perk is handed over by hand, so the test can see the
        // manager drop its reference when the perk dies.
        manager.spawnedPerk = perk.SceneObject;
        _range.Frame();

        ProjectileImpact aside = Ball(canInteract: false);
        // The refused shot keeps its 30 damage and costs the perk no hit, since two more shots are
        // still accepted below.
        Assert.False(perk.TryHitProjectile(aside));
        Assert.Equal(30f, aside.heroStats.damage);

        var shots = new[] { Ball(), Ball() };
        foreach (ProjectileImpact shot in shots) Assert.True(perk.TryHitProjectile(shot));
        // Damage goes from 30 to 60 and the explosion radius from 2 to 4.
        Assert.All(shots, s => Assert.Equal((60f, 4f), (s.heroStats.damage, s.heroStats.explosionRadius)));
        Assert.Equal(0, perk.currentCount);
        // A used-up perk refuses further shots at once, though its object goes only later; hence
        // the 0.6 s before checking that it is gone.
        Assert.False(perk.TryHitProjectile(Ball()));
        _range.Game.Host.RunSeconds(0.6f);
        Assert.False(perk.IsAlive);
        Assert.Null(manager.spawnedPerk);
    }

    [Fact]
    public void A_multiply_perk_forks_a_shot_flying_through_it_into_two_turned_25_degrees_that_do_not_trigger_it_again()
    {
        PerkObject perk = Perk(PerkType.Multiply, 3);
        _range.Frame();
        ProjectileImpact shot = Ball();
        // The perk ends the original shot when it forks it, so the shot's death marks the moment
        // of contact.
        Assert.True(_range.RunUntil(() => !shot.IsAlive, 120), "the shot never reached the perk");
        _range.Frame();
        List<ProjectileImpact> forks = SceneObject.FindObjectsByType<ProjectileImpact>().ToList();
        Assert.Equal(2, forks.Count);
        foreach (ProjectileImpact fork in forks)
        {
            Vector3 v = fork.GetComponent<Rigidbody>()!.Velocity;
            Assert.Equal(20f, v.Length(), 1);
            // Each fork keeps the speed of 20 and leans 2.5 degrees away from the old +z course.
            // The clamp keeps a rounding error above 1 from turning Acos into NaN.
            Assert.Equal(2.5f, MathF.Acos(Math.Clamp(v.Z / v.Length(), -1f, 1f)) * 180f / MathF.PI, 1);
            Assert.False(fork.IsLastProjectileInVolley);
        }
        // A negative product means the forks lean to opposite sides.
        Assert.True(forks[0].GetComponent<Rigidbody>()!.Velocity.X * forks[1].GetComponent<Rigidbody>()!.Velocity.X < 0f);
        _range.Game.Host.RunSeconds(0.5f);
        // The count falls from 3 to 2 for the original shot alone. In the extra 0.5 s the forks
        // travel about 10, which takes them out of the sphere.
        Assert.Equal(2, perk.currentCount);
    }

    /// <summary>
    /// Each row that expects no perk breaks one condition: a chance of 0, both weights 0, no spawn
    /// point, or the feature locked. In the second row the damage weight is 0, so the perk has to
    /// be a Multiply one.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0.5f, 0.5f, 2, true)]
    [InlineData(true, 1f, 1f, 0f, 2, true)]
    [InlineData(true, 0f, 0.5f, 0.5f, 2, false)]
    [InlineData(true, 1f, 0f, 0f, 2, false)]
    [InlineData(true, 1f, 0.5f, 0.5f, 0, false)]
    [InlineData(false, 1f, 0.5f, 0.5f, 2, false)]
    public void A_perk_appears_at_a_turn_start_only_when_unlocked_drawn_and_weighted(bool unlocked, float chance, float multiply, float damage, int points, bool spawns)
    {
        _range.Game.Services.Set<IMatchProgress>(new Unlocked(unlocked));
        var holder = new SceneObject("Templates");
        // The holder is inactive, so the two templates beneath it do not act as live perks in the
        // scene.
        holder.SetActive(false);
        PerkManager manager = new SceneObject("Perks").AddComponent<PerkManager>();
        manager.perkPercentage = chance;
        manager.multiplyWeight = multiply;
        manager.damageWeight = damage;
        manager.Multiply_PerkPrefab = Perk(PerkType.Multiply, 2, holder.Transform).SceneObject;
        manager.Damage_PerkPrefab = Perk(PerkType.Damage, 2, holder.Transform).SceneObject;
        manager.SpawnPerkPosition = Enumerable.Range(0, points).Select(i =>
        {
            var point = new SceneObject("Point" + i);
            point.Transform.Position = new Vector3(i * 4f, 6f, 0f);
            return point.Transform;
        }).ToArray();

        // Five turn starts give the cases that expect nothing repeated chances to go wrong, and
        // the others must still have their perk at the end.
        for (int turn = 0; turn < 5; turn++)
        {
            manager.StartTurn();
            _range.Game.Host.RunSeconds(1f);
        }

        Assert.Equal(spawns, manager.spawnedPerk is not null);
        if (spawns && damage == 0f) Assert.Equal(PerkType.Multiply, manager.spawnedPerk!.GetComponent<PerkObject>()!.perkType);
    }

    [Fact]
    public void The_shipped_perk_shrinks_out_of_sight_after_a_shot_comes_back_at_the_next_turn_and_drops_when_its_last_hit_pops_it()
    {
        _range.Game.Services.Set<IMatchProgress>(new Unlocked(true));
        PerkManager manager = new SceneObject("Perks").AddComponent<PerkManager>();
        (manager.perkPercentage, manager.multiplyWeight, manager.damageWeight) = (1f, 0f, 1f);
        manager.Damage_PerkPrefab = CellEffectLooks.Perk(PerkType.Damage);
        var point = new SceneObject("Point");
        // At x = 30 the perk is far from the balls, which fly at x = 0, so only the direct
        // TryHitProjectile calls can hit it.
        point.Transform.Position = new Vector3(30f, 6f, 0f);
        manager.SpawnPerkPosition = [point.Transform];
        manager.StartTurn();
        SceneObject cloud = manager.spawnedPerk!;
        PerkObject perk = cloud.GetComponent<PerkObject>()!;
        Rigidbody body = cloud.GetComponent<Rigidbody>()!;
        _range.Frame(2);
        // Kinematic and without gravity, the perk hovers until its last hit.
        Assert.True(cloud.ActiveSelf && body.IsKinematic && !body.UseGravity);

        // Hiding takes some frames, because the perk shrinks before its object is switched off. It
        // stays alive, so the next StartTurn shows the same object again.
        manager.SetPerkActive(false);
        Assert.True(_range.Game.Host.RunUntil(() => !cloud.ActiveSelf, 60), "the perk stayed shown after the shot");
        Assert.True(cloud.IsAlive);
        manager.StartTurn();
        _range.Frame(2);
        Assert.True(cloud.ActiveSelf);
        // The scale has to be back at 1 here, since the pulse below is recognised by a value above
        // 1.1.
        Assert.Equal(1f, cloud.Transform.LocalScale.X, 3);

        Assert.True(perk.TryHitProjectile(Ball()));
        Assert.True(_range.Game.Host.RunUntil(() => cloud.Transform.LocalScale.X > 1.1f, 30), "the hit did not pulse the perk");
        // The first hit only pulses the perk and leaves it hovering; the second one pops it.
        Assert.True(body.IsKinematic);
        Assert.True(perk.TryHitProjectile(Ball()));
        Assert.True(_range.Game.Host.RunUntil(() => !body.IsKinematic, 60), "the popped perk was never handed to physics");
        Assert.True(body.UseGravity);
        // The animator is off once physics has the perk, so the two do not compete for its
        // transform.
        Assert.False(perk.animator!.Enabled);
        // The height is taken after the handover, so any drop measured next comes from the fall.
        float y = cloud.Transform.Position.Y;
        _range.Frame(6);
        Assert.True(cloud.Transform.Position.Y < y, "the popped perk did not fall");
        Assert.True(_range.Game.Host.RunUntil(() => !cloud.IsAlive, 60), "the popped perk was never removed");
    }
}
