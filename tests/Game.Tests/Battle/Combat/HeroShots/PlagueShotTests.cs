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

/// <summary>The plague doctor's flask: the burst on blocks and shrooms, no damage to heroes, and the cloud it leaves.</summary>
public sealed class PlagueShotTests : IDisposable
{
    static readonly Vector3 s_centre = new(0f, 5f, 0f);
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>50 to blocks, 10 at the burst's rim; 50 to heroes.</summary>
    static HeroStats Stats(float cloudRadius) => ExplosionDamageTests.Stats(cloudRadius);

    static ProjectileImpact Projectile(HeroStats stats) => ExplosionDamageTests.Projectile(stats);

    static ImpactContext At(Collider? hit) => new() { point = s_centre, normal = -Vector3.UnitX, hitCollider = hit, sourceTeamIndex = 0, sourceHeroIndex = 1 };

    static float Taken(ChunkHealth chunk) => chunk.maxHp - chunk.CurrentHp;

    static PlagueShotEffect Flask() => new() { name = "Plague", poisonCloudPrefab = TurnEffectLooks.PoisonCloud() };

    static RecordingDamageable Unit(Vector3 at)
    {
        var so = new SceneObject("Unit");
        so.Transform.Position = at;
        RecordingDamageable unit = so.AddComponent<RecordingDamageable>();
        DamageProxy proxy = so.AddComponent<DamageProxy>();
        proxy.damageable = unit;
        proxy.SetExplosionSettings(false, 1f);
        so.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
        return unit;
    }

    [Fact]
    public void PlagueShot_BreaksBlocksByFallOffSparesHeroesAndLeavesACloudOfTheShootersStats_WhenItHitsABlock()
    {
        ChunkHealth hit = Blocks.Block(null, s_centre, 1000f);
        ChunkHealth neighbour = Blocks.Block(null, s_centre + new Vector3(2.5f, 0f, 0f), 1000f);
        RecordingDamageable unit = Unit(s_centre + new Vector3(0f, 0f, 1.8f));
        _range.Frame();
        ProjectileImpact flask = Projectile(Stats(3f));

        Flask().OnImpact(flask, At(hit.GetComponent<Collider>()));

        Assert.Equal(50f, Taken(hit), 1);
        // Its near face lies at half the burst's radius of 4: 10 + 0.5 × 40.
        Assert.Equal(30f, Taken(neighbour), 1);
        Assert.Empty(unit.Hits);
        PoisonCloudArea cloud = Assert.Single(SceneObject.FindObjectsByType<PoisonCloudArea>());
        Assert.Equal(s_centre + new Vector3(0f, 0.05f, 0f), cloud.Transform.Position);
        Assert.Equal((0, 1, 50f, 50f, 3f, 3, flask.damageMask), (cloud.OwnerTeamIndex, cloud.OwnerHeroIndex, cloud.tickDamage, cloud.heroTickDamage, cloud.radius, cloud.remainingTurns, cloud.affectMask));

        // The cloud deals the heroes' share.
        _range.Frame();
        Assert.True(cloud.ApplyDamageToEverythingInside());
        Assert.Equal(50f, Assert.Single(unit.Hits).amount, 2);
    }

    [Fact]
    public void PlagueShot_SetsAShroomOffOnce_AndLeavesNoCloudWithoutARadius_UnlessItHitNothing()
    {
        SceneObject planted = SceneObject.Instantiate(TurnEffectLooks.Shroom(), s_centre + new Vector3(0.5f, 0f, 0f), Quaternion.Identity);
        planted.SetActive(true);
        ShroomTurnEffect shroom = planted.GetComponent<ShroomTurnEffect>()!;
        shroom.Initialize(1, 0, 10f, 5f, 3f, 3, TurnEffectLooks.AffectMask, QueryTriggerInteraction.Collide, null);
        _range.Frame();
        PlagueShotEffect effect = Flask();

        effect.OnImpact(Projectile(Stats(3f)), At(null));
        Assert.Empty(SceneObject.FindObjectsByType<PoisonCloudArea>());

        // Hit directly and lying in the burst: one trigger, one cloud from the shroom, none from a flask without a radius.
        effect.OnImpact(Projectile(Stats(0f)), At(planted.GetComponent<Collider>()));
        Assert.Single(effect.triggeredShrooms);
        Assert.Single(SceneObject.FindObjectsByType<PoisonCloudArea>());
    }
}
