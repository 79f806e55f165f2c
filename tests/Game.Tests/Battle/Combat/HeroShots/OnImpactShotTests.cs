using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The grenade's fragments and the lightning dropped on an impact.</summary>
public sealed class OnImpactShotTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    [Fact]
    public void A_grenade_bursts_into_five_upward_fragments_of_its_damage_and_radius_times_the_custom_value_that_ignore_each_other()
    {
        GranadeOnImpactProjectile grenade = Targets.Launch<GranadeOnImpactProjectile>(HeroType.Grenadier, new Vector3(0f, 5f, 0f), Quaternion.Identity,
            Targets.Stats(radius: 2f, custom: 0.5f), new RecordingEffect());
        _range.Frame();

        grenade.TriggerImpactAndEndTurn(null, new Vector3(0f, 5f, 0f), Vector3.UnitX, true);
        _range.Frame();

        ProjectileImpact[] fragments = SceneObject.FindObjectsByType<ProjectileImpact>().Where(p => p.IsAlive && p is not GranadeOnImpactProjectile).ToArray();
        Assert.Equal(GranadeOnImpactProjectile.FragmentCount, fragments.Length);
        Assert.All(fragments, f => Assert.Equal((50f, 1f, true), (f.heroStats.damage, f.heroStats.explosionRadius, f.notifyTurnManagerOnImpact)));
        Assert.All(fragments, f => Assert.True(f.GetComponent<Rigidbody>()!.Velocity.Y > 0f, "fragments fan out upwards"));
        Collider[] colliders = fragments.Select(f => f.GetComponent<Collider>()!).ToArray();
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
                Assert.True(Physics.GetIgnoreCollision(colliders[i], colliders[j]));
        Assert.Equal(0, _range.Turn.Hits);
        // Born on the surface the grenade hit, a fragment's colliders wait a tenth of a second before they count.
        Assert.All(colliders, c => Assert.False(c.Enabled));
        for (int i = 0; i < 12; i++) _range.Frame();
        Assert.All(colliders.Where(c => c != null), c => Assert.True(c.Enabled));
    }

    /// <summary>The on-impact lightning mirrors its depth offset for the other side; the ultimate's
    /// strike holder does not.</summary>
    [Theory]
    [InlineData(false, 0, 1f)]
    [InlineData(false, 1, -1f)]
    [InlineData(true, 0, 1f)]
    [InlineData(true, 1, 3f)]
    public void Lightning_FallsFromFourteenAboveTheImpact_AUnitTowardsTheShootersSideOfItsOffset(bool ultimate, int team, float depth)
    {
        LightningDropProjectile shot = ultimate
            ? UltimateStrike()
            : Targets.Launch<LightningStrikeOnImpactProjectile>(HeroType.Thor, new Vector3(0f, 5f, 0f), Quaternion.Identity, Targets.Stats(custom: 24f), new RecordingEffect());
        shot.heroStats.CustomValue = 24f;
        shot.sourceTeamIndex = team;
        shot.lightningSpawnOffset = new Vector3(0f, 0f, 2f);
        _range.Frame();

        ProjectileImpact bolt = shot.SpawnLightning(new Vector3(2f, 1f, 3f))!;

        Assert.Equal(new Vector3(2f, 15f, 3f + depth), bolt.Transform.Position);
        Assert.Equal(24f, bolt.heroStats.damage);
        Assert.Equal(-35f, bolt.GetComponent<Rigidbody>()!.Velocity.Y, 2);
        Assert.Equal(AudioManager.SoundType.Thor_Lightning, bolt.ImpactSound);
    }

    static UltimateLightningStrikeProjectile UltimateStrike()
    {
        UltimateLightningStrikeProjectile strike = new SceneObject("Strike").AddComponent<UltimateLightningStrikeProjectile>();
        strike.maxLifetimeSeconds = 0f;
        strike.lightningProjectilePrefab = HeroShotTemplates.LightningBolt(HeroType.Thor);
        return strike;
    }
}
