/*
 * Tests what a castle shield absorbs, which shots it stops and how it comes and goes. Most tests
 * pass a resting ball straight to the shield's contact method, whose result says whether the shot
 * was stopped; one lets physics carry the ball into the dome. A recorder in place of the shot's
 * effect shows where the impact took place. The last test reaches the shield through a castle, as
 * spells and a new match do.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The castle shield: absorption, breaking with the damage taken off, and who passes.</summary>
public sealed class ShieldTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly RecordingEffect _effect = new();

    public void Dispose() => _range.Dispose();

    /// <summary>
    /// By default the dome has radius 3 around z = 10, so its surface towards the balls lies at z =
    /// 7, the value the impact points are checked against.
    /// </summary>
    static ShieldBehavior Shield(int hp, int team = 1, Vector3? at = null)
    {
        var dome = new SceneObject("Shield");
        dome.Transform.Position = at ?? new Vector3(0f, 3f, 10f);
        dome.AddComponent<SphereCollider>().Radius = 3f;
        ShieldBehavior shield = dome.AddComponent<ShieldBehavior>();
        shield.Init(team);
        shield.SetShieldHealth(hp);
        return shield;
    }

    /// <summary>
    /// Builds a weightless ball at z = 0, at rest unless a velocity is given. The damage goes into
    /// both heroStats and cached_Damage, since a breaking shield has to reduce the two alike.
    /// </summary>
    ProjectileImpact Ball(float damage, int shieldDamage, int team = 0, Vector3? velocity = null)
    {
        SceneObject ball = SceneObject.Instantiate(ShotLooks.Projectile(HeroType.Cannoneer, false), new Vector3(0f, 3f, 0f), Quaternion.Identity);
        ProjectileImpact impact = ball.GetComponent<ProjectileImpact>()!;
        impact.effect = _effect;
        impact.sourceTeamIndex = team;
        impact.heroStats = new HeroStats { damage = damage, ShieldDamagePerProjectile = shieldDamage };
        impact.cached_Damage = damage;
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Velocity = velocity ?? Vector3.Zero;
        return impact;
    }

    [Fact]
    public void A_shield_of_30_keeps_10_after_a_hit_of_20_then_breaks_and_lets_a_100_shot_fly_on_with_50()
    {
        ShieldBehavior shield = Shield(30);
        var fills = new List<float>();
        shield.OnShieldHealthChanged += fills.Add;

        ProjectileImpact first = Ball(100f, 20);
        Assert.True(shield.OnCollisionEnterProj(first, false));
        Assert.Equal(10, shield.hp);
        Assert.Single(_effect.Impacts);
        Assert.Same(shield.GetComponent<Collider>(), _effect.Impacts[0].hitCollider);
        Assert.Equal(7f, _effect.Impacts[0].point.Z, 3);

        // This hit of 20 meets only 10 points, so half of it is absorbed and half of the damage
        // flies on: 100 * 10 / 20 = 50. The shot isn't marked as having hit and can still strike
        // something behind.
        ProjectileImpact second = Ball(100f, 20);
        Assert.False(shield.OnCollisionEnterProj(second, false));
        Assert.Equal(50f, second.heroStats.damage, 3);
        Assert.Equal(50f, second.Cached_Damage, 3);
        Assert.False(second.HasHit);
        Assert.Equal(0, shield.hp);
        // The fills are fractions of a full shield of 100 points: 10 left gives 0.1, then 0.
        Assert.Equal([0.1f, 0f], fills);

        // The broken dome stays active for its death animation and is hidden only afterwards.
        _range.Game.Host.RunSeconds(shield.deathAnimDuration + 0.1f);
        Assert.False(shield.SceneObject.ActiveSelf);
        // Adding health brings the dome back and is capped at 100, and a negative amount changes
        // nothing.
        shield.AddShieldHealth(500);
        Assert.True(shield.SceneObject.ActiveSelf);
        Assert.Equal(100, shield.hp);
        shield.AddShieldHealth(-5);
        Assert.Equal(100, shield.hp);
    }

    [Theory]
    [InlineData(10f, 0, 0, false, true, 1)]   // shield damage 0 against 1 point: holds, loses nothing
    [InlineData(0f, 50, 0, false, false, 1)]  // no damage: passes untouched
    [InlineData(10f, 50, 1, false, false, 1)] // the owner's own shot passes
    [InlineData(10f, 0, 1, true, true, 1)]    // unless the shield blocks friends
    public void Who_the_shield_stops(float damage, int shieldDamage, int team, bool blockFriends, bool stopped, int pointsLeft)
    {
        // The shield belongs to team 1, so a ball of team 1 is a friendly one. With a single
        // point, any shield damage taken would show at once.
        ShieldBehavior shield = Shield(1);
        shield.blockFriendlyProjectiles = blockFriends;
        ProjectileImpact ball = Ball(damage, shieldDamage, team);
        Assert.Equal(stopped, shield.OnCollisionEnterProj(ball, false));
        Assert.Equal(stopped, ball.HasHit);
        Assert.Equal(pointsLeft, shield.hp);
        Assert.Equal(damage, ball.heroStats.damage);
    }

    [Fact]
    public void A_shot_flying_into_the_dome_strikes_its_surface()
    {
        ShieldBehavior shield = Shield(50);
        ProjectileImpact ball = Ball(40f, 10, velocity: new Vector3(0f, 0f, 20f));
        Assert.True(_range.RunUntil(() => _effect.Impacts.Count > 0, 120), "the shield never stopped the shot");
        Assert.Equal(40, shield.hp);
        // The contact is found in physics steps, so the point may lie up to 0.1 off the surface at
        // z = 7.
        Assert.InRange(_effect.Impacts[0].point.Z, 6.9f, 7.1f);
        // One more frame lets the stopped ball's removal take effect.
        _range.Frame();
        Assert.False(ball.IsAlive);
    }

    [Fact]
    public void A_castle_carries_a_hidden_dome_that_spells_fill_and_a_new_match_empties()
    {
        CastleContainerObject castle = CastleSceneObjects.CreateCastle("Castle", 1, new Vector3(0f, 0f, 20f), Quaternion.Identity);
        CastleHealth health = castle.GetComponent<CastleHealth>()!;
        ShieldBehavior shield = health.shield!;
        Assert.False(shield.SceneObject.ActiveSelf);

        CastleShields.Add(castle, 40);
        Assert.True(shield.SceneObject.ActiveSelf);
        Assert.Equal(40, shield.hp);

        // Initializing the castle's health again hands the shield its team, empties it and hides
        // the dome, so no points carry over into a new match.
        health.Init(1);
        Assert.Equal(1, shield.shieldTeamIndex);
        Assert.Equal(0, shield.hp);
        Assert.False(shield.SceneObject.ActiveSelf);
    }
}
