/*
 * Builds a headless world in which a cannon can fire and its results can be read back as plain
 * data. The fixture registers a FakeTurn as the world's IShotTurn and lays a ground box; a test
 * then makes a rig with Cannon, usually loaded with a Shot, and steps time through Frame or
 * RunUntil. Impacts and damage end up in the lists of RecordingEffect and RecordingDamageable,
 * turn callbacks in FakeTurn. Disposing the fixture disposes the game.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>A flat test range on a headless host: a ground whose top is at y = 0, the match's
/// layers, and a turn stand-in that reports the wind and counts impacts.</summary>
public sealed class ShotFixture : IDisposable
{
    public ShotFixture()
    {
        Game = new GameFixture("ShotTests", world =>
        {
            MatchLayers.Ensure();
            world.Services.Set<IShotTurn>(Turn);
            var ground = new SceneObject("Ground") { Layer = MatchLayers.Ground };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // The box is 1 high and centred at y = -0.5, so it spans -1 to 0 and its top face lies
            // at y = 0.
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        });
    }

    public GameFixture Game { get; }
    /// <summary>
    /// Set by an initializer, which runs before the constructor body, so the instance exists when
    /// the world callback registers it.
    /// </summary>
    public FakeTurn Turn { get; } = new();

    public void Frame(int count = 1) => Game.Frame(count);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Game.Host.RunUntil(condition, maxFrames);

    /// <summary>A rig at <paramref name="position"/>: yaw root, pitch pivot, fire point one unit ahead.</summary>
    public static CannonShooter Cannon(Vector3 position, ProjectileDefinition? ammo, float pitch = -20f)
    {
        var root = new SceneObject("Rig");
        root.Transform.Position = position;
        var yaw = new SceneObject("Yaw", root.Transform);
        var pitchPivot = new SceneObject("Pitch", yaw.Transform);
        pitchPivot.Transform.LocalRotation = Quat.Euler(pitch, 0f, 0f);
        var fire = new SceneObject("FirePoint", pitchPivot.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        // The rig stays inactive while the shooter is added and wired, so it is activated with its
        // transforms and ammo already in place.
        root.SetActive(false);
        CannonShooter cannon = root.AddComponent<CannonShooter>();
        cannon.yawRoot = yaw.Transform;
        cannon.pitchPivot = pitchPivot.Transform;
        cannon.firePoint = fire.Transform;
        cannon.currentAmmo = ammo;
        root.SetActive(true);
        return cannon;
    }

    /// <summary>A shot of plain balls whose impacts are recorded.</summary>
    public static ProjectileDefinition Shot(RecordingEffect effect, float muzzleVelocity = 20f) => new()
    {
        name = "TestShot",
        projectilePrefab = ShotLooks.Projectile(HeroType.Cannoneer, false),
        impactEffect = effect,
        muzzleVelocity = muzzleVelocity,
    };

    public void Dispose() => Game.Dispose();
}

public sealed class FakeTurn : IShotTurn
{
    /// <summary>
    /// A plain field that CurrentWind reads on every call, so a test can change the wind while a
    /// shot is in flight.
    /// </summary>
    public Vector3 Wind;
    public int Hits;
    public readonly List<float> Holds = new();
    public readonly List<(float Delay, float Observer)> Switches = new();

    public Vector3 CurrentWind => Wind;

    public int ShotSerial = -1;

    public int CurrentShotSerial => ShotSerial;

    /// <summary>
    /// Notes the requested hold and switches nothing: the turn does not move on by itself in these
    /// tests.
    /// </summary>
    public void DelayedSwitchRoutineImpact(float impactHold) => Holds.Add(impactHold);

    public void OnProjectileHit() => Hits++;

    public void DelayedSwitchRoutine(float timeDelay, float observerTime) => Switches.Add((timeDelay, observerTime));
}

/// <summary>Records where each impact happened.</summary>
public sealed class RecordingEffect : ProjectileEffect
{
    public readonly List<ImpactContext> Impacts = new();

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx) => Impacts.Add(ctx);
}

/// <summary>A damage receiver that records every hit.</summary>
public sealed class RecordingDamageable : Behaviour, IDamageable
{
    public readonly List<DamageInfo> Hits = new();
    public int TeamIndex => 1;
    /// <summary>
    /// The simple name binds to the member inherited from Behaviour, not to this explicit one, so
    /// it does not call itself.
    /// </summary>
    bool IDamageable.IsAlive => IsAlive;

    /// <summary>
    /// No health is deducted, so repeated hits pile up in the list without killing the receiver.
    /// </summary>
    public void TakeDamage(DamageInfo info) => Hits.Add(info);
}
