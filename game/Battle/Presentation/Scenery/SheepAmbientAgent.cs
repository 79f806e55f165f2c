using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>
/// One sheep: it breathes, idles, now and then turns or takes a small hop within its herd's area,
/// panics at an impact and, when something strikes it, tumbles under physics, stands up and hops
/// back to the herd. A hop's mover reservation is released however its routine ends. A hop or an
/// idle turn moves only the drawn sheep; its body follows in one move when it lands, so a grazing
/// herd leaves the physics asleep between hops.
/// </summary>
public sealed class SheepAmbientAgent : Behaviour, ICollisionListener
{
    public SheepHerdController? herd;
    public Transform? visualRoot;
    public Rigidbody? rb;
    public Collider? ownCollider;

    public float idleTimeMin = 2f, idleTimeMax = 4.5f, hopChance = 0.7f, rotateOnlyChance = 0.3f;
    public float ambientHopDistanceMin = 0.2f, ambientHopDistanceMax = 0.6f, ambientJumpPowerMin = 0.08f, ambientJumpPowerMax = 0.16f;
    public float ambientJumpDurationMin = 0.35f, ambientJumpDurationMax = 0.6f;
    public float panicHopDistanceMin = 1.8f, panicHopDistanceMax = 3f, panicJumpPowerMin = 0.35f, panicJumpPowerMax = 0.7f;
    public float panicJumpDurationMin = 0.22f, panicJumpDurationMax = 0.38f, panicRepeatDelayMin = 0.08f, panicRepeatDelayMax = 0.22f;
    public float panicDuration = 3f;
    public float returnHopDistanceMin = 0.8f, returnHopDistanceMax = 1.6f, returnJumpPowerMin = 0.12f, returnJumpPowerMax = 0.24f;
    public float returnJumpDurationMin = 0.45f, returnJumpDurationMax = 0.7f, returnDelayMin = 0.2f, returnDelayMax = 0.45f;
    public int returnHopCountMin = 2, returnHopCountMax = 4;
    public float directHitImpulse = 7f, directHitUpImpulse = 4f, directHitRandomTorque = 18f;
    public float tumbleMinTime = 0.55f, tumbleMaxTime = 1.35f, tumbleSettleVelocity = 0.3f;
    public float standUpDelay = 0.2f, standUpDuration = 0.35f, standUpYLift = 0.05f, postStandPanicDelay = 0.1f;
    public float rotateDurationMin = 0.12f, rotateDurationMax = 0.28f, idleRotateAngleMin = 15f, idleRotateAngleMax = 40f;
    public float panicRotateDurationMultiplier = 0.45f;
    public bool projectToGround = true;
    public int groundMask = Physics.DefaultRaycastLayers;
    public float rayStartHeight = 3f, rayDistance = 12f, hardSnapSearchHeight = 8f, hardSnapSearchDistance = 30f;
    public int panicCollisionMask = Layers.AllMask;
    public float collisionPanicCooldown = 0.35f;
    public bool enableBreathing = true;
    public float breathingScaleY = 0.98f, breathingDurationMin = 1.2f, breathingDurationMax = 2f;
    public float anticipationScaleY = 0.95f, anticipationScaleXZ = 1.03f, anticipationDuration = 0.08f;
    public float landingScaleY = 0.88f, landingScaleXZ = 1.08f, landingDuration = 0.06f, recoverDuration = 0.1f;

    [NoClone] Vector3 _visualBaseScale = Vector3.One, _visualBasePosition;
    [NoClone] Quaternion _visualBaseRotation = Quaternion.Identity;
    [NoClone] Tween? _breathingTween, _activeMoveTween, _activeRotateTween;
    [NoClone] Sequence? _activeVisualSequence;
    [NoClone] Routine? _logicRoutine, _panicRoutine, _directHitRoutine;
    [NoClone] bool _isPerformingAction, _isPanicking, _isInDirectHit, _isReturningToHerd;
    [NoClone] float _nextCollisionPanicTime;
    [NoClone] readonly RaycastHit[] _hits = new RaycastHit[16];

    Transform Visual => visualRoot ?? Transform;

    public bool IsBusy => _isPerformingAction || _isPanicking || _isInDirectHit || _isReturningToHerd;
    public bool IsPanicking => _isPanicking;
    public bool IsInDirectHit => _isInDirectHit;
    public bool IsReturningToHerd => _isReturningToHerd;
    /// <summary>Hops finished since the sheep woke (ambient, panic and return).</summary>
    public int HopsLanded { get; private set; }

    protected override void Awake()
    {
        visualRoot ??= Transform;
        herd ??= GetComponentInParent<SheepHerdController>();
        rb ??= GetComponent<Rigidbody>();
        ownCollider ??= GetComponent<Collider>();
        _visualBaseScale = visualRoot.LocalScale;
        _visualBasePosition = visualRoot.LocalPosition;
        _visualBaseRotation = visualRoot.LocalRotation;
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }
    }

    protected override void OnEnable()
    {
        herd?.Register(this);
        StartBreathing();
        _logicRoutine = StartRoutine(AmbientLoop());
    }

    protected override void OnDisable()
    {
        herd?.Unregister(this);
        Stop(ref _logicRoutine);
        Stop(ref _panicRoutine);
        Stop(ref _directHitRoutine);
        KillTweens();
        SettleVisual();
        ResetVisualScale();
        _isPerformingAction = _isPanicking = _isInDirectHit = _isReturningToHerd = false;
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
    }

    void Stop(ref Routine? routine)
    {
        if (routine is not null) StopRoutine(routine);
        routine = null;
    }

    static float R(float min, float max) => EngineRandom.Range(min, max);

    // ---- the ambient loop -----------------------------------------------------------------------

    IEnumerator AmbientLoop()
    {
        yield return new WaitForSeconds(R(0.1f, 1.2f));
        while (true)
        {
            while (IsBusy) yield return new WaitForSeconds(0.1f);
            yield return new WaitForSeconds(R(idleTimeMin, idleTimeMax));
            if (IsBusy) continue;
            if (EngineRandom.Value <= hopChance)
            {
                if (herd is not null && !herd.TryReserveAmbientMove()) continue;
                yield return Reserved(PerformAmbientHop(), herd is null ? null : herd.ReleaseAmbientMove);
            }
            else if (EngineRandom.Value <= rotateOnlyChance) yield return PerformIdleRotate();
        }
    }

    /// <summary>Runs a hop that holds a mover reservation and gives it back however the hop ends,
    /// also when its routine is stopped half-way.</summary>
    static IEnumerator Reserved(IEnumerator hop, Action? release)
    {
        try
        {
            yield return hop;
        }
        finally
        {
            release?.Invoke();
        }
    }

    /// <summary>Runs one of the sheep's own moves: it counts as busy until the move ends, unless a direct hit
    /// has taken the sheep over by then (the hit settles it itself).</summary>
    IEnumerator Performing(IEnumerator move)
    {
        _isPerformingAction = true;
        try
        {
            yield return move;
        }
        finally
        {
            if (!_isInDirectHit)
            {
                SettleVisual();
                _isPerformingAction = false;
            }
        }
    }

    public IEnumerator PerformAmbientHop() => Performing(AmbientHop());

    IEnumerator AmbientHop()
    {
        Vector3 target = TryBuildAmbientTarget();
        yield return RotateTowards(target, false, Visual);
        if (_isInDirectHit) yield break;
        yield return PlayAnticipation();
        yield return Jump(Visual, target, R(ambientJumpPowerMin, ambientJumpPowerMax), R(ambientJumpDurationMin, ambientJumpDurationMax), Ease.Linear);
        yield return Land();
    }

    public IEnumerator PerformPanicHop(Vector3 source) => Performing(PanicHop(source));

    IEnumerator PanicHop(Vector3 source)
    {
        Vector3 target = TryBuildPanicTarget(source);
        yield return RotateTowards(target, true, Visual);
        yield return Jump(Visual, target, R(panicJumpPowerMin, panicJumpPowerMax), R(panicJumpDurationMin, panicJumpDurationMax), Ease.OutQuad);
        yield return Land();
    }

    /// <summary>After a hop: back on the ground and the landing played, unless a direct hit came first.</summary>
    IEnumerator Land()
    {
        if (_isInDirectHit) yield break;
        SettleVisual();
        ForceSnapToGround();
        yield return PlayLanding();
    }

    public IEnumerator PerformIdleRotate() => Performing(IdleRotate());

    IEnumerator IdleRotate()
    {
        float angle = R(idleRotateAngleMin, idleRotateAngleMax);
        if (EngineRandom.Value < 0.5f) angle = -angle;
        Quaternion to = Quat.AngleAxis(angle, Vector3.UnitY) * Transform.Rotation;
        _activeRotateTween = RotateTo(Visual, to, R(rotateDurationMin, rotateDurationMax), Ease.OutSine);
        yield return _activeRotateTween.WaitForKill();
    }

    IEnumerator Jump(Transform mover, Vector3 target, float power, float duration, Ease ease)
    {
        _activeMoveTween = mover.TweenJump(target, power, 1, duration).SetEase(ease);
        yield return _activeMoveTween.WaitForKill();
        HopsLanded++;
    }

    static Tween RotateTo(Transform mover, Quaternion to, float duration, Ease ease)
    {
        Quaternion from = Quaternion.Identity;
        return Tweens.Custom(duration, () => from = mover.Rotation, e => mover.Rotation = Quat.SlerpUnclamped(from, to, e))
            .SetTarget(mover).SetEase(ease);
    }

    /// <summary>Moves the body to where the drawn sheep stands after a move of the drawn sheep alone.</summary>
    public void SettleVisual()
    {
        if (visualRoot is not { IsAlive: true } visual || ReferenceEquals(visual, Transform)) return;
        if (visual.LocalPosition == _visualBasePosition && visual.LocalRotation == _visualBaseRotation) return;
        Quaternion rotation = Quaternion.Normalize(visual.Rotation * Quaternion.Conjugate(_visualBaseRotation));
        Vector3 position = visual.Position - Vector3.Transform(_visualBasePosition, rotation);
        visual.LocalPosition = _visualBasePosition;
        visual.LocalRotation = _visualBaseRotation;
        Transform.SetPositionAndRotation(position, rotation);
    }

    public IEnumerator RotateTowards(Vector3 targetPos, bool fast, Transform mover)
    {
        Vector3 d = targetPos - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-4f) yield break;
        float duration = R(rotateDurationMin, rotateDurationMax) * (fast ? panicRotateDurationMultiplier : 1f);
        _activeRotateTween = RotateTo(mover, Quat.LookRotation(Vector3.Normalize(d), Vector3.UnitY), duration, Ease.OutSine);
        yield return _activeRotateTween.WaitForKill();
    }

    // ---- squash and stretch ---------------------------------------------------------------------

    public void StartBreathing()
    {
        _breathingTween?.Kill();
        _breathingTween = null;
        if (!enableBreathing || visualRoot is null) return;
        _breathingTween = visualRoot.TweenScaleY(_visualBaseScale.Y * breathingScaleY, R(breathingDurationMin, breathingDurationMax))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopBreathing()
    {
        _breathingTween?.Kill();
        _breathingTween = null;
        ResetVisualScale();
    }

    public IEnumerator PlayAnticipation()
    {
        StopBreathing();
        _activeVisualSequence?.Kill();
        Vector3 b = _visualBaseScale;
        _activeVisualSequence = Tweens.Sequence()
            .Append(Visual.TweenScale(new Vector3(b.X * anticipationScaleXZ, b.Y * anticipationScaleY, b.Z * anticipationScaleXZ), anticipationDuration).SetEase(Ease.OutQuad))
            .Append(Visual.TweenScale(b, 0.05f).SetEase(Ease.OutQuad));
        yield return _activeVisualSequence.WaitForKill();
    }

    public IEnumerator PlayLanding()
    {
        _activeVisualSequence?.Kill();
        Vector3 b = _visualBaseScale;
        _activeVisualSequence = Tweens.Sequence()
            .Append(Visual.TweenScale(new Vector3(b.X * landingScaleXZ, b.Y * landingScaleY, b.Z * landingScaleXZ), landingDuration).SetEase(Ease.OutQuad))
            .Append(Visual.TweenScale(b, recoverDuration).SetEase(Ease.OutBack));
        yield return _activeVisualSequence.WaitForKill();
        if (!_isPanicking && !_isInDirectHit && !_isReturningToHerd) StartBreathing();
    }

    public void KillTweens()
    {
        _breathingTween?.Kill();
        _activeMoveTween?.Kill();
        _activeRotateTween?.Kill();
        _activeVisualSequence?.Kill();
        _breathingTween = _activeMoveTween = _activeRotateTween = null;
        _activeVisualSequence = null;
    }

    public void ResetVisualScale()
    {
        if (visualRoot is { IsAlive: true }) visualRoot.LocalScale = _visualBaseScale;
    }

    // ---- targets and ground ---------------------------------------------------------------------

    Vector3 Clamp(Vector3 p)
    {
        if (herd is not null) herd.TryGetPointInsideHerd(p, out p);
        return TryProjectToGround(p, out Vector3 g) ? g : p;
    }

    public Vector3 TryBuildAmbientTarget() => TryBuildTarget(Transform.Position, R(ambientHopDistanceMin, ambientHopDistanceMax), R(0f, 360f));

    public Vector3 TryBuildTarget(Vector3 origin, float distance, float angleDegrees)
    {
        Vector3 f = Transform.Forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        return Clamp(origin + Quat.Rotate(Quat.AngleAxis(angleDegrees, Vector3.UnitY), f) * distance);
    }

    public Vector3 TryBuildPanicTarget(Vector3 sourcePosition)
    {
        Vector3 away = Transform.Position - sourcePosition;
        away.Y = 0f;
        if (away.LengthSquared() < 0.001f)
        {
            float a = R(0f, MathF.Tau);
            away = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        away = Quat.Rotate(Quat.AngleAxis(R(-55f, 55f), Vector3.UnitY), Vector3.Normalize(away));
        return Clamp(Transform.Position + away * R(panicHopDistanceMin, panicHopDistanceMax));
    }

    public bool TryBuildReturnTarget(out Vector3 target)
    {
        target = Transform.Position;
        if (herd is null) return false;
        Vector3 to = herd.HerdCenter.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 0.1f) return false;
        to = Quat.Rotate(Quat.AngleAxis(R(-20f, 20f), Vector3.UnitY), Vector3.Normalize(to));
        target = Clamp(Transform.Position + to * R(returnHopDistanceMin, returnHopDistanceMax));
        return true;
    }

    bool DownCast(Vector3 from, float distance, out Vector3 point)
    {
        point = from;
        int n = Physics.RaycastNonAlloc(from, -Vector3.UnitY, _hits, distance, groundMask, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            RaycastHit h = _hits[i];
            if (h.Collider == ownCollider || h.Distance >= best) continue;
            best = h.Distance;
            point = h.Point;
        }
        return best < float.MaxValue;
    }

    public bool TryProjectToGround(Vector3 point, out Vector3 groundedPoint)
    {
        groundedPoint = point;
        return projectToGround && DownCast(point + Vector3.UnitY * rayStartHeight, rayDistance, out groundedPoint);
    }

    public void ForceSnapToGround()
    {
        if (projectToGround && DownCast(Transform.Position + Vector3.UnitY * hardSnapSearchHeight, hardSnapSearchDistance, out Vector3 g))
            Transform.Position = g;
    }

    // ---- panic and direct hits ------------------------------------------------------------------

    public void OnCollisionEnter(Collision collision)
    {
        if ((panicCollisionMask & (1 << collision.SceneObject.Layer)) == 0) return;
        if (Time.GameTime < _nextCollisionPanicTime || _isInDirectHit) return;
        _nextCollisionPanicTime = Time.GameTime + collisionPanicCooldown;
        DirectHit(collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position);
    }

    public void DirectHit(Vector3 sourcePosition)
    {
        if (!IsActiveAndEnabled) return;
        herd?.TriggerPanic(sourcePosition, panicDuration);
        Stop(ref _directHitRoutine);
        _directHitRoutine = StartRoutine(DirectHitRoutine(sourcePosition));
    }

    public void Panic(Vector3 sourcePosition, float duration, float delay)
    {
        if (!IsActiveAndEnabled || _isInDirectHit || _isReturningToHerd) return;
        Stop(ref _panicRoutine);
        _panicRoutine = StartRoutine(PanicRoutine(sourcePosition, duration, delay));
    }

    IEnumerator PanicRoutine(Vector3 source, float duration, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (_isInDirectHit || _isReturningToHerd) yield break;
        _isPanicking = true;
        float end = Time.GameTime + duration;
        while (true)
        {
            if (Time.GameTime >= end || !IsActiveAndEnabled || _isInDirectHit || _isReturningToHerd)
            {
                if (!_isInDirectHit) _isPanicking = false;
                _panicRoutine = null;
                if (!_isInDirectHit && !_isReturningToHerd) StartBreathing();
                yield break;
            }
            if (!_isPerformingAction)
            {
                if (herd is null) yield return PerformPanicHop(source);
                else if (herd.TryReservePanicMove()) yield return Reserved(PerformPanicHop(source), herd.ReleasePanicMove);
            }
            yield return new WaitForSeconds(R(panicRepeatDelayMin, panicRepeatDelayMax));
        }
    }

    IEnumerator DirectHitRoutine(Vector3 source)
    {
        Stop(ref _panicRoutine);
        _isPerformingAction = _isPanicking = _isInDirectHit = true;
        _isReturningToHerd = false;
        KillTweens();
        SettleVisual();
        StopBreathing();
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            Vector3 push = Transform.Position - source;
            push.Y = 0f;
            if (push.LengthSquared() < 0.001f) push = Transform.Forward;
            push = push.LengthSquared() > 0f ? Vector3.Normalize(push) : Vector3.Zero;
            rb.AddForce(push * directHitImpulse + Vector3.UnitY * directHitUpImpulse, ForceMode.Impulse);
            var axis = new Vector3(R(-1f, 1f), R(-0.4f, 0.4f), R(-1f, 1f));
            if (axis.LengthSquared() > 0f) rb.AddTorque(Vector3.Normalize(axis) * directHitRandomTorque, ForceMode.Impulse);
        }
        float start = Time.GameTime;
        while (true)
        {
            float t = Time.GameTime - start;
            if (t >= tumbleMaxTime) break;
            if (t >= tumbleMinTime && (rb is null || (rb.Velocity.Length() <= tumbleSettleVelocity && rb.AngularVelocity.Length() <= tumbleSettleVelocity))) break;
            yield return null;
        }
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        ForceSnapToGround();
        yield return new WaitForSeconds(standUpDelay);

        float d = standUpDuration;
        Vector3 b = _visualBaseScale, p = Transform.Position;
        Vector3 heading = Transform.Forward;
        heading.Y = 0f;
        Quaternion upright = heading.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(heading), Vector3.UnitY) : Quaternion.Identity;
        _activeVisualSequence = Tweens.Sequence()
            .Append(Transform.TweenMoveY(p.Y + standUpYLift, 0.35f * d).SetEase(Ease.OutQuad))
            .Join(RotateTo(Transform, upright, d, Ease.OutBack))
            .Append(Transform.TweenMoveY(p.Y, 0.25f * d).SetEase(Ease.InQuad))
            .Join(Visual.TweenScale(new Vector3(b.X * 1.05f, b.Y * 0.9f, b.Z * 1.05f), 0.4f * d).SetEase(Ease.OutQuad))
            .Append(Visual.TweenScale(b, 0.35f * d).SetEase(Ease.OutBack));
        yield return _activeVisualSequence.WaitForKill();

        _isPerformingAction = false;
        _isInDirectHit = false;
        _isPanicking = false;
        Panic(source, 0.65f * panicDuration, postStandPanicDelay);
        yield return new WaitForSeconds(postStandPanicDelay + 0.15f);
        yield return ReturnToHerdRoutine();
        _directHitRoutine = null;
    }

    public IEnumerator ReturnToHerdRoutine()
    {
        if (herd is null) yield break;
        _isPanicking = false;
        _isReturningToHerd = true;
        try
        {
            int hops = EngineRandom.Range(returnHopCountMin, returnHopCountMax + 1);
            for (int i = 0; i < hops; i++)
            {
                ForceSnapToGround();
                if (!TryBuildReturnTarget(out Vector3 target)) break;
                yield return new WaitForSeconds(R(returnDelayMin, returnDelayMax));
                yield return RotateTowards(target, false, Visual);
                yield return Jump(Visual, target, R(returnJumpPowerMin, returnJumpPowerMax), R(returnJumpDurationMin, returnJumpDurationMax), Ease.OutQuad);
                SettleVisual();
                ForceSnapToGround();
                yield return PlayLanding();
            }
            ForceSnapToGround();
        }
        finally
        {
            if (!_isInDirectHit) SettleVisual();
            _isReturningToHerd = false;
        }
        StartBreathing();
    }
}
