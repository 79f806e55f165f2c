/*
 * Moves the view for shots, hero switches and impacts. A projectile follow poses the follow camera
 * on the starting view, activates it with a forced change and only then hands the projectile to
 * _projectileFollow. MaybeStartDip starts a pull-back, and OnCameraUpdated then offsets the
 * brain's transform on each update until time runs out, the active camera changes or EndDip is
 * called. Shakes are turned into a direction times an amplitude and sent to impulseSource.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

// The projectile follow camera, the hero-switch pull-back and the shakes.
public sealed partial class CameraBehavior
{
    [NoClone] VirtualCamera? _heroSwitchDipCam;
    /// <summary>
    /// Game time at the start, from which OnCameraUpdated works out the phase.
    /// </summary>
    [NoClone] float _heroSwitchDipStartedAt;

    /// <summary>True while a hero-switch pull-back runs.</summary>
    public bool IsDipRunning => _heroSwitchDipCam is not null;

    // ---- projectile follow -------------------------------------------------------------------

    /// <summary>Cuts to the follow camera from the view the shot starts in and follows the projectile.</summary>
    public bool BeginProjectileFollow(Transform? projectile, bool hasPredictedImpact, Vector3 predictedImpact, HeroFollowCamSettings? settings,
        Vector3? shooterPosition = null, bool snapFromRenderedView = false)
    {
        if (ProjectileFollowCam is not { } follow || projectile is null || !projectile.IsAlive || _isInCastleEdit) return false;
        // The armed hero camera is preferred over the current one. If the result is the follow
        // camera itself, it cannot serve as its own starting view, so the main camera's rendered
        // pose is used.
        VirtualCamera? source = _armedHeroCam ?? _current;
        if (!snapFromRenderedView || MainCamera is null)
        {
            if (source is not null && !ReferenceEquals(source, follow)) SnapFollowCamTo(source);
            else if (MainCamera is { } main) SnapFollowCamToMain(main);
        }
        else SnapFollowCamToMain(MainCamera);

        // The follow camera must already be posed here, or the cut would show the place where it
        // last stood.
        RequestActivate(follow);
        ApplyRequested(force: true);
        _projectileFollow?.BeginFollow(projectile, hasPredictedImpact, predictedImpact, settings, shooterPosition);
        return true;
    }

    public void StopProjectileFollow() => _projectileFollow?.StopFollowing();

    public void ReturnProjectileCameraToShotDirection(float duration)
    {
        if (ProjectileFollowCam is { } follow && ReferenceEquals(_current, follow)) _projectileFollow?.ReturnToShotDirection(duration);
    }

    void SnapFollowCamTo(VirtualCamera source)
    {
        if (ProjectileFollowCam is not { } follow) return;
        CameraState state = source.State;
        LensSettings lens = follow.Lens;
        // Only the field of view is taken over; the follow camera's other lens settings stay as
        // they are.
        lens.FieldOfView = state.Lens.FieldOfView;
        follow.Lens = lens;
        follow.ForceCameraPosition(state.Position, state.Rotation);
    }

    void SnapFollowCamToMain(Camera main)
    {
        if (ProjectileFollowCam is not { } follow) return;
        LensSettings lens = follow.Lens;
        lens.FieldOfView = main.FieldOfView;
        follow.Lens = lens;
        follow.ForceCameraPosition(main.Transform.Position, main.Transform.Rotation);
    }

    /// <summary>While the armed hero camera is live and nothing is followed, the follow camera
    /// stands where the hero camera stands, so a cut to it shows no jump.</summary>
    void ShadowFollowCamera()
    {
        if (ProjectileFollowCam is not { } follow || _armedHeroCam is not { } hero || !hero.IsAlive) return;
        // Snapping stops once the follow camera is live or following, since it would pull the
        // camera off the projectile.
        if (ReferenceEquals(_current, follow) || _projectileFollow is { IsFollowing: true } || !ReferenceEquals(_current, hero)) return;
        SnapFollowCamTo(hero);
    }

    // ---- hero-switch pull-back ---------------------------------------------------------------

    void MaybeStartDip(VirtualCamera next)
    {
        // Has to be called while _current is still the outgoing camera, because it compares the
        // two. The dip starts only from a hero camera.
        if (ReferenceEquals(next, _current) || GetKind(_current) != CamKind.Hero || _current is null) return;
        float tolerance = sharedHeroPositionTolerance;
        // Compares squares to avoid a root: a tolerance of 0.1 allows a squared distance up to
        // 0.01. Cameras further apart get no dip.
        if (Vector3.DistanceSquared(next.Transform.Position, _current.Transform.Position) > tolerance * tolerance) return;
        _heroSwitchDipCam = next;
        _heroSwitchDipStartedAt = Time.GameTime;
    }

    void OnCameraUpdated(CameraBrain brain)
    {
        if (!ReferenceEquals(brain, _brain) || _heroSwitchDipCam is not { } dipCam) return;
        if (!ReferenceEquals(brain.ActiveVirtualCamera, dipCam))
        {
            _heroSwitchDipCam = null;
            return;
        }
        float t = Time.GameTime - _heroSwitchDipStartedAt;
        // The floor of 0.01 s keeps the divisions below valid when a duration is set to zero.
        float p = MathF.Max(0.01f, heroSwitchPullbackDuration), r = MathF.Max(0.01f, heroSwitchReturnDuration);
        if (t >= p + r)
        {
            _heroSwitchDipCam = null;
            return;
        }
        // With 0.2 s out and 0.3 s back, t = 0.1 gives half the distance on the way out and t =
        // 0.35 gives half on the way back.
        float offset = t < p
            ? heroSwitchPullbackDistance * Smooth(t / p)
            : heroSwitchPullbackDistance * (1f - Smooth((t - p) / r));
        CameraState final = brain.CurrentState;
        // Computed from the brain's state and not from its transform, so the offset does not add
        // up from update to update.
        brain.Transform.Position = final.Position - final.Forward * offset;
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        // Eases in and out with zero slope at both ends: 0.25 gives about 0.16 and 0.5 gives 0.5.
        return x * x * (3f - 2f * x);
    }

    void EndDip(bool restoreMainCamera)
    {
        if (_heroSwitchDipCam is null) return;
        _heroSwitchDipCam = null;
        // Removes the offset that the last update left on the transform.
        if (restoreMainCamera && _brain is { } brain && brain.IsAlive) brain.Transform.Position = brain.CurrentState.Position;
    }

    // ---- shakes ------------------------------------------------------------------------------

    public void Shake(float amplitude) => Shake(amplitude, defaultImpulseDirection);

    public void Shake(float amplitude, Vector3 worldDirection)
    {
        if (disableShakeInCastleEdit && _isInCastleEdit) return;
        if (impulseSource is null)
        {
            Log.Warning("[CameraBehavior] No impulseSource assigned. Add an ImpulseSource to the scene and set it on the camera director.");
            return;
        }
        // The limit is a squared length, so directions shorter than 0.01 are replaced by the
        // default. If the default is also near zero, the impulse is zero.
        if (worldDirection.LengthSquared() < 0.0001f) worldDirection = defaultImpulseDirection;
        float length = worldDirection.Length();
        Vector3 direction = length <= 0.00001f ? Vector3.Zero : worldDirection / length;
        impulseSource.GenerateImpulse(direction * amplitude);
    }

    public void ShakeHit(float amplitude)
    {
        // Up plus a random offset of at most 0.35 tilts the direction by no more than about 20
        // degrees and keeps its length above zero.
        Vector3 direction = Vector3.UnitY + EngineRandom.InsideUnitSphere * 0.35f;
        Shake(amplitude, direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitY);
    }
}
