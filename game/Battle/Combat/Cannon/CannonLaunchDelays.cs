/*
 * Holds the waiting routines of a shot, which run on the cannon. A non-null field means that wait
 * is still pending; each routine clears its own field before it acts, and the cancel methods stop
 * the routine and clear it from outside. StartLaunch ends in the cannon's LaunchShot, which may in
 * turn call StartFollow.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The two waits of a shot: the launch held back by the cannon's shoot delay (unpaused time), and
/// the follow camera that starts after the shot's own delay.</summary>
internal sealed class CannonLaunchDelays(CannonShooter owner)
{
    Routine? _launch;
    Routine? _follow;

    public bool HasDelayedLaunch => _launch is not null;

    public void StartLaunch(Vector3? aimPoint, ProjectileDefinition ammo) => _launch = owner.StartRoutine(DelayedLaunch(aimPoint, ammo));

    IEnumerator DelayedLaunch(Vector3? aimPoint, ProjectileDefinition ammo)
    {
        float elapsed = 0f;
        while (true)
        {
            // Yielding first lets StartLaunch store the routine before the body can clear _launch.
            yield return null;
            // Checked again each frame: a lost turn permission, swapped ammo or a destroyed muzzle
            // drops the shot.
            if (!owner.DelayedLaunchStillWanted() || !ReferenceEquals(owner.currentAmmo, ammo) || !EngineObject.Exists(owner.firePoint))
            {
                _launch = null;
                yield break;
            }
            // With a delay of 0.5 and frames of 0.25, one paused frame moves the launch from the
            // second frame to the third.
            if (!owner.IsTurnPaused) elapsed += Time.DeltaTime;
            if (elapsed < owner.shootDelay) continue;
            _launch = null;
            owner.LaunchShot(aimPoint);
            yield break;
        }
    }

    public void CancelLaunch()
    {
        if (_launch is not null) owner.StopRoutine(_launch);
        _launch = null;
    }

    public void StartFollow(Transform target, bool hasImpact, Vector3 impact, HeroFollowCamSettings settings, ProjectileLaunchPose pose) =>
        _follow = owner.StartRoutine(DelayedFollow(target, hasImpact, impact, settings, pose));

    IEnumerator DelayedFollow(Transform target, bool hasImpact, Vector3 impact, HeroFollowCamSettings settings, ProjectileLaunchPose pose)
    {
        yield return new WaitForSeconds(settings.startDelay);
        _follow = null;
        // The projectile may be gone after the wait; then no follow begins.
        if (target.IsAlive) owner.BeginProjectileFollow(target, hasImpact, impact, settings, pose, true);
    }

    public void CancelFollow()
    {
        if (_follow is not null) owner.StopRoutine(_follow);
        _follow = null;
    }
}
