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
    Routine? m_Launch;
    Routine? m_Follow;

    public bool HasDelayedLaunch => m_Launch is not null;

    public void StartLaunch(Vector3? aimPoint, ProjectileDefinition ammo) => m_Launch = owner.StartRoutine(DelayedLaunch(aimPoint, ammo));

    IEnumerator DelayedLaunch(Vector3? aimPoint, ProjectileDefinition ammo)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            if (!owner.DelayedLaunchStillWanted() || !ReferenceEquals(owner.currentAmmo, ammo) || !EngineObject.Exists(owner.firePoint))
            {
                m_Launch = null;
                yield break;
            }
            if (!owner.IsTurnPaused) elapsed += Time.DeltaTime;
            if (elapsed < owner.shootDelay) continue;
            m_Launch = null;
            owner.LaunchShot(aimPoint);
            yield break;
        }
    }

    public void CancelLaunch()
    {
        if (m_Launch is not null) owner.StopRoutine(m_Launch);
        m_Launch = null;
    }

    public void StartFollow(Transform target, bool hasImpact, Vector3 impact, HeroFollowCamSettings settings, ProjectileLaunchPose pose) =>
        m_Follow = owner.StartRoutine(DelayedFollow(target, hasImpact, impact, settings, pose));

    IEnumerator DelayedFollow(Transform target, bool hasImpact, Vector3 impact, HeroFollowCamSettings settings, ProjectileLaunchPose pose)
    {
        yield return new WaitForSeconds(settings.startDelay);
        m_Follow = null;
        if (target.IsAlive) owner.BeginProjectileFollow(target, hasImpact, impact, settings, pose, true);
    }

    public void CancelFollow()
    {
        if (m_Follow is not null) owner.StopRoutine(m_Follow);
        m_Follow = null;
    }
}
