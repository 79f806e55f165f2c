using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The cannon's aim search on a flat range under gravity and a side wind.</summary>
public sealed class BallisticAimTests : IDisposable
{
    static readonly Vector3 s_wind = new(2f, 0f, 0f);

    sealed class WindyTurn : IShotTurn
    {
        public void DelayedSwitchRoutineImpact(float impactHold) { }
        public void OnProjectileHit() { }
        public void DelayedSwitchRoutine(float timeDelay, float observerTime) { }
        public Vector3 CurrentWind => s_wind;
    }

    readonly GameFixture _game = new("BallisticAimTests", world =>
    {
        world.Services.Set<IShotTurn>(new WindyTurn());
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    });

    public void Dispose() => _game.Dispose();

    CannonShooter BuildCannon(bool ignoreObstructions)
    {
        var rig = new SceneObject("Cannon");
        rig.SetActive(false);
        rig.Transform.Position = new Vector3(0f, 2f, 0f);
        var yaw = new SceneObject("Yaw", rig.Transform);
        var pitch = new SceneObject("Pitch", yaw.Transform);
        var muzzle = new SceneObject("Muzzle", pitch.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        CannonShooter cannon = rig.AddComponent<CannonShooter>();
        cannon.yawRoot = yaw.Transform;
        cannon.pitchPivot = pitch.Transform;
        cannon.firePoint = muzzle.Transform;
        cannon.currentAmmo = new ProjectileDefinition { muzzleVelocity = 22f };
        cannon.aiIgnoreObstructions = ignoreObstructions;
        cannon.minTrajectoryHitDistance = 1f;
        rig.SetActive(true);
        _game.Frame();
        return cannon;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_search_finds_an_aim_whose_flight_lands_on_a_reachable_target(bool ignoreObstructions)
    {
        CannonShooter cannon = BuildCannon(ignoreObstructions);
        var target = new Vector3(4f, 0f, 34f);
        Quaternion yawBefore = cannon.yawRoot!.LocalRotation, pitchBefore = cannon.pitchPivot!.LocalRotation;
        CannonShooter.AimSolveSettings settings = cannon.aiSolveSettings;

        Assert.True(cannon.TrySolveBallisticAim(target, out float yaw, out float pitch, out _, out _, ref settings, out float error));
        Assert.InRange(error, 0f, 2.5f);
        Assert.Equal(yawBefore, cannon.yawRoot.LocalRotation);
        Assert.Equal(pitchBefore, cannon.pitchPivot.LocalRotation);

        // Fly the solved aim with collisions: it comes down on the ground near the target.
        Vector3 dir = cannon.GetPredictedDirFromBase(cannon.GetFireDirForYawPitch(yaw, pitch));
        Assert.True(cannon.TryPredictImpactFrom(cannon.firePoint!.Position, dir, cannon.GetPredictionSetup(), out Vector3 impact, out _));
        Assert.InRange(Vector3.Distance(impact, target), 0f, 3f);
        Assert.True(cannon.GetPredictionSetup().Accel.X > 1f, "the wind was not in the prediction");
    }

    [Fact]
    public void A_target_out_of_reach_has_no_solution()
    {
        CannonShooter cannon = BuildCannon(true);
        CannonShooter.AimSolveSettings settings = cannon.aiSolveSettings;
        Assert.False(cannon.TrySolveBallisticAim(new Vector3(0f, 0f, 300f), out _, out _, out _, out _, ref settings, out float error));
        Assert.True(error > 2.5f && !float.IsInfinity(error), $"error {error}");
    }
}
