/*
 * Moves and turns a camera after one projectile at a time, driven by LateUpdate between
 * BeginFollow and StopFollow. BeginFollow stores the shot's settings, resets the state and lets
 * SetupAxis turn shares of the castle distance into lengths. Each frame then passes through
 * one-way flags: moving starts, moving is capped, turning starts. A target that disappears counts
 * as the impact, and the last position seen stands in for it. ReturnToShotDirection replaces all
 * this with a timed turn back, which ends the follow itself.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Options;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>The follow camera's tuning, owned by every shot definition (and by the camera as its default).</summary>
public sealed class HeroFollowCamSettings
{
    /// <summary>Seconds the cannon waits before the follow begins.</summary>
    public float startDelay;
    /// <summary>Share of the shooter-to-enemy-castle distance the projectile flies before the camera moves.</summary>
    public float minAdvancePercent = 0.1f;
    /// <summary>Share of that distance the camera may advance at most.</summary>
    public float maxAdvancePercent = 0.3f;
    /// <summary>Distance before the advance limit over which the speed eases to zero; 0 for none.</summary>
    public float stopEaseDistance;
    /// <summary>
    /// Units per second at full speed, before the start and stop easing scale it down.
    /// </summary>
    public float followSpeed = 20f;
    public float moveEaseDuration = 0.8f;
    /// <summary>
    /// A null or empty curve is replaced by a smoothstep in Ease.
    /// </summary>
    public AnimationCurve? moveEaseCurve = RampCurve();
    /// <summary>Camera place relative to the projectile, in a frame looking along the flight.</summary>
    public Vector3 followOffset = new(0f, 0.5f, -6f);
    /// <summary>
    /// Keeps the offset level: the camera stays behind and above the projectile instead of pitching
    /// with its climb and fall.
    /// </summary>
    public bool flattenFollowDirection = true;
    /// <summary>
    /// Share of the castle distance the projectile must fly before the camera starts to turn.
    /// </summary>
    public float rotationStartPercent = 0.1f;
    /// <summary>Exponential turning rate per second; 0 or less turns at once.</summary>
    public float rotationSmooth = 6f;
    public float rotationEaseDuration = 0.5f;
    public AnimationCurve? rotationEaseCurve = RampCurve();
    /// <summary>Impact height at which the look height is not corrected.</summary>
    public float impactHeightThreshold = 8f;
    /// <summary>Height difference of the full correction; 0 or less switches it off.</summary>
    public float impactHeightRange = 7f;
    public float lowImpactYAdjust = 2f;
    public float highImpactYAdjust = -2f;
    /// <summary>
    /// Used only when the FrameAfterImpact option is on; otherwise impactAdjustCurve shapes the
    /// correction.
    /// </summary>
    public float adjustSmoothTime = 0.5f;
    /// <summary>
    /// Read over flight progress: its keys hold 0 at the start and at halfway, and reach the full
    /// correction at the impact.
    /// </summary>
    public AnimationCurve? impactAdjustCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(1f, 1f));
    /// <summary>Seconds within which a volley's projectiles are gathered into one followed point.</summary>
    public float burstCaptureWindow = 0.4f;
    /// <summary>How far from the target castle a gathered projectile may stray; 0 for no limit.</summary>
    public float burstMaxDistanceFromTarget;

    /// <summary>
    /// Builds a new curve on each call, so editing one settings object does not change another.
    /// </summary>
    static AnimationCurve RampCurve() => new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.1f), new Keyframe(1f, 1f));
}

/// <summary>
/// The projectile follow camera. After the shot has flown a share of the way it glides after the
/// projectile from behind and above, never further than a share of the distance to the enemy castle,
/// and turns toward it with a look-height correction for where the shot will land; after the impact
/// it keeps looking at the impact point. On request it turns back to the shot's first direction.
/// </summary>
public sealed class HeroProjectileFollowCam : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public HeroFollowCamSettings defaultSettings = new();

    [NoClone] VirtualCamera? _camera;
    [Needs(Optional = true), NoClone] IGameOptions? _options = null;
    [NoClone] HeroFollowCamSettings _s = new();
    [NoClone] Transform? _target;
    [NoClone] Rigidbody? _targetRb;
    [NoClone] Vector3 _lastProjectilePos, _launchPos, _predictedImpact, _shooterFlat, _axisDirFlat, _impactPos;
    /// <summary>
    /// Within a shot the start, cap and impact flags only go from false to true; BeginFollow resets
    /// them.
    /// </summary>
    [NoClone] bool _following, _hasPredictedImpact, _axisValid, _moveStarted, _advanceCapped, _rotationStarted, _postImpact, _frameAfterImpact;
    [NoClone] float _minMoveDist, _maxAdvanceDist, _rotationStartDist, _moveTime, _rotationTime, _extraY, _targetExtraY, _extraYVel;
    [NoClone] Quaternion _shotStartRotation = Quaternion.Identity, _returnStartRotation = Quaternion.Identity;
    [NoClone] bool _returningToShotDirection;
    [NoClone] float _returnElapsed, _returnDuration;

    public bool IsFollowing => _following;

    public Transform? Target => _target is { IsAlive: true } t ? t : null;

    public bool HasPredictedImpact => _hasPredictedImpact;
    public Vector3 PredictedImpact => _predictedImpact;
    public bool AxisValid => _axisValid;
    public bool AdvanceCapped => _advanceCapped;
    public bool MoveStarted => _moveStarted;
    public bool RotationStarted => _rotationStarted;
    public float LookHeightCorrection => _extraY;
    public float MaxAdvanceDistance => _maxAdvanceDist;

    VirtualCamera? Camera => _camera ??= GetComponent<VirtualCamera>();

    /// <summary>
    /// Falls back to this object's own transform when it has no VirtualCamera.
    /// </summary>
    Transform Pose => Camera?.Transform ?? Transform;

    public void BeginFollow(Transform? projectile, bool hasPredictedImpact, Vector3 predictedImpact, HeroFollowCamSettings? settings, Vector3? shooterPosition = null)
    {
        // A missing or dead projectile changes nothing, so a follow already running goes on.
        if (projectile is null || !projectile.IsAlive) return;
        if (Camera is { } cam)
        {
            // The pose is written directly here, so the virtual camera must have no targets of its
            // own that compete for it.
            cam.Follow = null;
            cam.LookAt = null;
        }
        // The rotation at this moment is what ReturnToShotDirection goes back to, so the camera
        // has to be aimed before the call.
        _shotStartRotation = Pose.Rotation;
        _returningToShotDirection = false;
        // Must be set before SetupAxis and RemapImpactY, which both read their tuning from _s.
        _s = settings ?? defaultSettings;
        _target = projectile;
        _targetRb = projectile.SceneObject.GetComponentInChildren<Rigidbody>(true);
        _launchPos = shooterPosition ?? projectile.Position;
        _lastProjectilePos = projectile.Position;
        _hasPredictedImpact = hasPredictedImpact;
        _predictedImpact = predictedImpact;
        SetupAxis(shooterPosition ?? _launchPos);
        _moveStarted = _advanceCapped = _rotationStarted = _postImpact = false;
        _impactPos = projectile.Position;
        _extraY = 0f;
        _extraYVel = 0f;
        // Read once per shot, so changing the option in mid-flight does not switch methods.
        _frameAfterImpact = _options?.FrameAfterImpact ?? false;
        // With FrameAfterImpact on, the correction stays 0 until the real impact height is known.
        _targetExtraY = _frameAfterImpact || !hasPredictedImpact ? 0f : RemapImpactY(predictedImpact.Y);
        _following = true;
    }

    public void ReturnToShotDirection(float duration)
    {
        // Works only during a follow, and a repeated call does not restart the turn. The position
        // is left where it is.
        if (!_following || _returningToShotDirection) return;
        _returnStartRotation = Pose.Rotation;
        _target = null;
        _targetRb = null;
        _returningToShotDirection = true;
        _returnElapsed = 0f;
        _returnDuration = MathF.Max(0f, duration);
    }

    public void StopFollow()
    {
        _following = false;
        _returningToShotDirection = false;
        _target = null;
        _targetRb = null;
    }

    /// <summary>The director's name for <see cref="StopFollow"/>.</summary>
    public void StopFollowing() => StopFollow();

    void SetupAxis(Vector3 shooter)
    {
        // Zero distances are the fallback without castles: moving and turning start at once, and
        // with _axisValid false the advance is not limited.
        _minMoveDist = _maxAdvanceDist = _rotationStartDist = 0f;
        _axisValid = false;
        if (_castleSpawnManager.Value is not { } spawner) return;
        if (spawner.GetCastleObject(0) is not { IsAlive: true } a || spawner.GetCastleObject(1) is not { IsAlive: true } b) return;
        // The castle farther from the shooter is taken as the enemy's. With castles at z −40 and
        // 40 and a shooter at −38, it is the one at 40.
        Vector3 enemy = Vector3.Distance(shooter, a.Transform.Position) > Vector3.Distance(shooter, b.Transform.Position)
            ? a.Transform.Position : b.Transform.Position;
        _shooterFlat = new Vector3(shooter.X, 0f, shooter.Z);
        var toEnemy = new Vector3(enemy.X - shooter.X, 0f, enemy.Z - shooter.Z);
        float h = toEnemy.Length();
        // A shooter level with the castle centre has no direction to it, and the division below
        // would fail.
        if (h < 0.001f) return;
        _axisDirFlat = toEnemy / h;
        // With the default shares and h = 80, moving starts after 8 units, the advance ends at 24
        // and turning starts after 8.
        _minMoveDist = h * Mathx.Clamp01(_s.minAdvancePercent);
        _maxAdvanceDist = h * Mathx.Clamp01(_s.maxAdvancePercent);
        _rotationStartDist = h * Mathx.Clamp01(_s.rotationStartPercent);
        _axisValid = true;
    }

    /// <summary>The look-height correction for an impact at height <paramref name="impactY"/>.</summary>
    public float RemapImpactY(float impactY)
    {
        if (_s.impactHeightRange <= 0f) return 0f;
        // With the defaults, height 1 gives d = −7 and the full +2; height 11.5 gives half of −2,
        // so −1; from 15 upward it stays −2.
        float d = impactY - _s.impactHeightThreshold;
        return Mathx.Clamp01(MathF.Abs(d) / _s.impactHeightRange) * (d < 0f ? _s.lowImpactYAdjust : _s.highImpactYAdjust);
    }

    static float Horizontal(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    /// <summary>
    /// Freezes at the impact point once the projectile is gone, so the flown distance stops growing
    /// too.
    /// </summary>
    Vector3 TargetOrImpact => _target is { IsAlive: true } t ? t.Position : _impactPos;

    float FlownDistance() => Horizontal(_launchPos, TargetOrImpact);

    /// <summary>
    /// Signed distance past the shooter along the axis; sideways offset does not count. Meaningful
    /// only while _axisValid is true, since SetupAxis can leave the previous shot's axis in place.
    /// </summary>
    float CurrentAdvance(Vector3 position) => Vector3.Dot(new Vector3(position.X, 0f, position.Z) - _shooterFlat, _axisDirFlat);

    float FlightProgress01()
    {
        if (!_hasPredictedImpact) return 0f;
        float total = Horizontal(_launchPos, _predictedImpact);
        // A predicted impact right at the launch point counts as a finished flight, which avoids
        // dividing by zero.
        return total < 0.001f ? 1f : MathF.Min(1f, Horizontal(_launchPos, TargetOrImpact) / total);
    }

    /// <summary>
    /// The smoothstep maps 0.25 to about 0.16. A curve may leave the range 0 to 1, so callers clamp
    /// the result.
    /// </summary>
    static float Ease(AnimationCurve? curve, float x) => curve is { Length: > 0 } c ? c.Evaluate(x) : x * x * (3f - 2f * x);

    static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }

    Vector3 ComputeChasePoint(Transform target)
    {
        Vector3 dir;
        // Velocity is used above a speed of 0.1; below that the movement since the last frame, and
        // for a projectile at rest its forward axis.
        if (_targetRb is { IsAlive: true } rb && rb.Velocity.LengthSquared() > 0.01f) dir = rb.Velocity;
        else if ((target.Position - _lastProjectilePos).LengthSquared() > 0.000001f) dir = target.Position - _lastProjectilePos;
        else dir = target.Forward;
        dir = Normalised(dir);
        var flat = new Vector3(dir.X, 0f, dir.Z);
        // A nearly vertical flight has no usable horizontal part, so the full direction is kept.
        if (_s.flattenFollowDirection && flat.LengthSquared() > 0.0001f) dir = Vector3.Normalize(flat);
        Quaternion frame = dir == Vector3.Zero ? Quaternion.Identity : Quat.LookRotation(dir, Vector3.UnitY);
        return target.Position + Vector3.Transform(_s.followOffset, frame);
    }

    void MoveTowardChase(Transform target, float dt)
    {
        float speed = _s.followSpeed;
        // With the defaults, 0.4 s into the 0.8 s ramp the curve gives 0.1, so the camera moves at
        // 2 instead of 20.
        if (_s.moveEaseDuration > 0f) speed *= Mathx.Clamp01(Ease(_s.moveEaseCurve, Mathx.Clamp01(_moveTime / _s.moveEaseDuration)));
        // Speed falls in proportion to the distance left: with stopEaseDistance 4 and 1 unit left,
        // it is a quarter.
        if (_axisValid && _s.stopEaseDistance > 0f && _maxAdvanceDist > 0f)
            speed *= Mathx.Clamp01((_maxAdvanceDist - CurrentAdvance(Pose.Position)) / _s.stopEaseDistance);
        Vector3 chase = ComputeChasePoint(target);
        Vector3 to = chase - Pose.Position;
        float step = speed * dt, distance = to.Length();
        // Landing on the point when it is within one step prevents overshoot, and also covers a
        // distance of zero before the division.
        Pose.Position = distance <= step ? chase : Pose.Position + to / distance * step;
    }

    Vector3 ClampAdvance(Vector3 position)
    {
        float excess = CurrentAdvance(position) - _maxAdvanceDist;
        // Takes back only the excess along the axis; height and sideways position are kept. At a
        // limit of 24, an advance of 25.5 is moved back by 1.5.
        return excess > 0f ? position - _axisDirFlat * excess : position;
    }

    protected override void LateUpdate()
    {
        if (!_following) return;
        float dt = Time.DeltaTime;
        if (_returningToShotDirection)
        {
            _returnElapsed += dt;
            float t = _returnDuration <= 0f ? 1f : Mathx.Clamp01(_returnElapsed / _returnDuration);
            Pose.Rotation = Quat.Slerp(_returnStartRotation, _shotStartRotation, t * t * (3f - 2f * t));
            // Checked after the rotation is written, so the last frame lands exactly on the stored
            // shot direction.
            if (t >= 1f) StopFollow();
            return;
        }
        Transform? target = _target is { IsAlive: true } live ? live : null;
        if (target is null && !_postImpact)
        {
            _postImpact = true;
            // The projectile can no longer be read, so the position stored at the end of an
            // earlier frame serves as the impact point.
            _impactPos = _lastProjectilePos;
            if (_frameAfterImpact) _targetExtraY = RemapImpactY(_impactPos.Y);
        }
        float flown = FlownDistance();
        // Once started, movement no longer depends on the flown distance, only on a live target
        // and the cap.
        if (target is not null && (_moveStarted || flown >= _minMoveDist))
        {
            if (!_moveStarted)
            {
                _moveStarted = true;
                _moveTime = 0f;
            }
            if (!_advanceCapped)
            {
                _moveTime += dt;
                MoveTowardChase(target, dt);
                if (_axisValid) Pose.Position = ClampAdvance(Pose.Position);
                // Stop easing slows the camera so much that it might never quite reach the limit,
                // so a small margin counts as arrived: 0.12 for an ease distance of 4. After that
                // the position is fixed for the rest of the shot.
                if (_axisValid && _maxAdvanceDist > 0f && CurrentAdvance(Pose.Position) >= _maxAdvanceDist - MathF.Max(_s.stopEaseDistance * 0.03f, 0.001f))
                    _advanceCapped = true;
            }
        }
        // Not tied to a live target, so a turn that has begun carries on toward the impact point.
        if (_rotationStarted || flown >= _rotationStartDist)
        {
            if (!_rotationStarted)
            {
                _rotationStarted = true;
                _rotationTime = 0f;
            }
            _rotationTime += dt;
            // After the impact the height glides to its new value over time; in the other mode it
            // follows flight progress and needs a predicted impact to be anything but 0.
            if (_frameAfterImpact) _extraY = Mathx.SmoothDamp(_extraY, _targetExtraY, ref _extraYVel, MathF.Max(_s.adjustSmoothTime, 0.0001f), float.PositiveInfinity, dt);
            else _extraY = _targetExtraY * (_s.impactAdjustCurve is { Length: > 0 } c ? c.Evaluate(Mathx.Clamp01(FlightProgress01())) : FlightProgress01());
            Vector3 look = TargetOrImpact + Vector3.UnitY * _extraY;
            Vector3 toLook = look - Pose.Position;
            // A look point at the camera's own position gives no direction, so the rotation is
            // kept.
            if (toLook.LengthSquared() > 0.000001f)
            {
                Quaternion goal = Quat.LookRotation(Vector3.Normalize(toLook), Vector3.UnitY);
                // The exponential makes the turn nearly independent of frame rate: rate 6 at 60
                // frames a second covers about 9.5% of the remaining angle per frame.
                float k = _s.rotationSmooth > 0f ? 1f - MathF.Exp(-_s.rotationSmooth * dt) : 1f;
                if (_s.rotationEaseDuration > 0f) k *= Mathx.Clamp01(Ease(_s.rotationEaseCurve, Mathx.Clamp01(_rotationTime / _s.rotationEaseDuration)));
                Pose.Rotation = Quat.Slerp(Pose.Rotation, goal, k);
            }
        }
        // Stored last, because the chase direction above needs the previous frame's position.
        if (target is not null) _lastProjectilePos = target.Position;
    }
}
