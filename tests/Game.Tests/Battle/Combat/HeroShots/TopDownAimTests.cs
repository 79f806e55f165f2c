/*
 * Drives the overhead aim through its whole cycle: find the controller on the opposing castle,
 * begin with a context, feed pointer input, then confirm or cancel. The context's callbacks write
 * to _confirmed and _canceled, which the tests read to see how an aim ended. The last test goes
 * through CannonShooter instead, where the confirmed point decides the spot above which the
 * projectile spawns. BeginAim, or BeginAlternateAim on the cannon, has to come before HandleInput.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The overhead aim on the enemy castle: the controller it is found by, what the first touch does, and how it ends.</summary>
public sealed class TopDownAimTests : IDisposable
{
    readonly ShotFixture _range = new();
    /// <summary>
    /// Field initializers run in the order written, so the fixture exists before the spawn
    /// manager's scene objects are made.
    /// </summary>
    readonly CastleSpawnManager _spawner = CastleSceneObjects.CreateSpawnManager();
    readonly List<Vector3> _confirmed = new();
    int _canceled;

    public void Dispose() => _range.Dispose();

    /// <summary>
    /// Each call returns a new context, but the callbacks share the list and the counter, so
    /// results of several aims in one test add up.
    /// </summary>
    AlternateAimContext Context() => new()
    {
        fireOnRelease = true,
        targetMask = Physics.AllLayers,
        onConfirmed = _confirmed.Add,
        onCanceled = () => _canceled++,
    };

    [Fact]
    public void Each_side_aims_on_the_other_side_s_castle()
    {
        Assert.Same(_spawner.GetCastleContainerObject(1)!.topDownAimController, TopDownAimController.FindForOpponent(_spawner, 0));
        Assert.Same(_spawner.GetCastleContainerObject(0)!.topDownAimController, TopDownAimController.FindForOpponent(_spawner, 1));
    }

    [Fact]
    public void The_first_touch_only_anchors_and_a_release_on_the_cancel_button_restores_the_view()
    {
        TopDownAimController aim = TopDownAimController.FindForOpponent(_spawner, 0)!;
        Assert.True(aim.BeginAim(Context()));
        Vector3 start = aim.TargetPoint;
        Assert.True(aim.topDownCamera!.Enabled);

        // A touch at (300, 400) only sets the reference for a later drag. Were it taken as the
        // target, the aim would jump away from the start point.
        aim.HandleInput(new Vector2(300f, 400f), true, false, false);
        Assert.Equal(start, aim.TargetPoint);
        Assert.Equal(0f, start.Y, 3);

        // Release and cancel arrive together and cancel wins, even though the context has
        // fireOnRelease set: one cancel is counted and nothing is confirmed.
        aim.HandleInput(new Vector2(300f, 400f), false, true, canceled: true);

        Assert.False(aim.IsActive);
        Assert.Equal(1, _canceled);
        Assert.Empty(_confirmed);
        Assert.False(aim.topDownCamera.Enabled);
        Assert.False(aim.WorldAimObject!.ActiveSelf);
    }

    [Fact]
    public void Releasing_confirms_the_point_on_the_surface_below_the_aim()
    {
        TopDownAimController aim = TopDownAimController.FindForOpponent(_spawner, 0)!;
        aim.BeginAim(Context());

        // No press comes before this release, so the confirmed point is the one BeginAim chose,
        // the middle slot of castle 1.
        aim.HandleInput(new Vector2(300f, 400f), false, true, false);

        Vector3 point = Assert.Single(_confirmed);
        Vector3 centre = _spawner.GetCastleContainerObject(1)!.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false);
        // Only X and Z come from the slot; the height is 0, the surface under the aim.
        Assert.Equal(new Vector3(centre.X, 0f, centre.Z), point);
        Assert.False(aim.IsActive);
        // Fails only when both calls return true, so an aim that is already running must refuse to
        // begin again. If the first call returns false, the second is not made.
        Assert.False(aim.BeginAim(Context()) && aim.BeginAim(Context()));
    }

    [Fact]
    public void A_cannon_aimed_from_above_drops_its_shot_onto_the_confirmed_point_and_a_cancel_gives_back_the_drag()
    {
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 1f, -22f), HeroShotDefinitions.NormalShot(HeroType.Astromancer));
        TopDownAimController aim = TopDownAimController.FindForOpponent(_spawner, 0)!;

        cannon.BeginAlternateAim();
        Assert.True(cannon.IsAlternateAimActive);
        // A cancelled aim must not use up the turn, or the second BeginAlternateAim below could
        // not lead to a shot.
        cannon.CancelAlternateAim();
        Assert.False(aim.IsActive);
        Assert.False(cannon.hasShotThisTurn);

        var spawned = new List<Vector3>();
        void Record(SceneObject shot) => spawned.Add(shot.Transform.Position);
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Record;
        try
        {
            cannon.BeginAlternateAim();
            aim.HandleInput(Vector2.Zero, false, true, false);
            _range.Frame(2);
        }
        finally
        {
            // Unsubscribing works with the same local function because delegates compare by target
            // and method; finally runs it even when the aim throws.
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Record;
        }

        Vector3 centre = _spawner.GetCastleContainerObject(1)!.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false);
        Vector3 from = Assert.Single(spawned);
        // The spawn point is compared on the ground plane alone, since the shot starts high above
        // the target and falls onto it.
        Assert.Equal(new Vector2(centre.X, centre.Z), new Vector2(from.X, from.Z));
        Assert.True(from.Y > 20f);
        Assert.False(cannon.IsAlternateAimActive);
        Assert.True(cannon.hasShotThisTurn);
    }
}
