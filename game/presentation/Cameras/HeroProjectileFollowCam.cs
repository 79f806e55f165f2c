using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The follow camera's tuning, owned by every shot definition.</summary>
public sealed class HeroFollowCamSettings
{
    /// <summary>Where the camera stands relative to the projectile, in world axes.</summary>
    public Vector3 offset = new(0f, 3f, -9f);
    /// <summary>Seconds the cannon waits before the follow begins.</summary>
    public float startDelay;
    /// <summary>Seconds within which a volley's projectiles are gathered into one followed point.</summary>
    public float burstCaptureWindow = 0.4f;
    /// <summary>How far from the target castle a gathered projectile may stray; 0 for no limit.</summary>
    public float burstMaxDistanceFromTarget;
}

/// <summary>
/// Keeps the projectile follow camera on a flying shot, in its least form: it stands at the
/// settings' offset from the projectile and looks at it until told to stop.
/// </summary>
public sealed class HeroProjectileFollowCam : Behaviour
{
    [NoClone] VirtualCamera? m_camera;
    [NoClone] Transform? m_target;

    public bool IsFollowing => m_target is not null && m_target.IsAlive;

    public Transform? Target => IsFollowing ? m_target : null;

    public bool HasPredictedImpact { get; private set; }
    public Vector3 PredictedImpact { get; private set; }
    public Vector3? ShooterPosition { get; private set; }

    VirtualCamera? Camera => m_camera ??= GetComponent<VirtualCamera>();

    public void BeginFollow(Transform projectile, bool hasPredictedImpact, Vector3 predictedImpact, HeroFollowCamSettings? settings, Vector3? shooterPosition)
    {
        m_target = projectile;
        HasPredictedImpact = hasPredictedImpact;
        PredictedImpact = predictedImpact;
        ShooterPosition = shooterPosition;
        if (Camera is not { } cam) return;
        cam.Follow = projectile;
        cam.LookAt = projectile;
        cam.FollowOffset = (settings ?? new HeroFollowCamSettings()).offset;
    }

    /// <summary>Stops following and drops the target.</summary>
    public void StopFollowing()
    {
        m_target = null;
        if (Camera is not { } cam) return;
        cam.Follow = null;
        cam.LookAt = null;
    }

    /// <summary>Turns the view back along the shot over <paramref name="duration"/> seconds; this
    /// follow camera keeps looking at the projectile instead.</summary>
    public void ReturnToShotDirection(float duration) { }
}
