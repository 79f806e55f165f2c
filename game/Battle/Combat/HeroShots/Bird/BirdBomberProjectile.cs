/*
 * Flies a body by setting its velocity every physics step toward a point that moves along a
 * wobbling line. OnEnable fixes the start, direction and axes from the velocity the body has at
 * that moment, so a launch velocity must be set before enabling to count. Step advances time and
 * distance, asks WobbleTarget for the point and steers to it, while FollowCenter gives the same
 * line without the wobble.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Bird;

/// <summary>
/// The bird bomber's bird: it flies a straight line along its launch at a steady speed, wobbling
/// sideways and up and down around it, and never falls. The follow camera tracks the line, not the wobble.
/// </summary>
public sealed class BirdBomberProjectile : ProjectileImpact, IProjectileFollowCenter
{
    public bool faceVelocity = true;
    public float minFaceSpeed = 0.5f;
    public float defaultForwardSpeed = 8f;
    /// <summary>
    /// When on, a change of speed made to the body from outside is kept; when off, the speed from
    /// OnEnable stays.
    /// </summary>
    public bool updateSpeedFromCurrentVelocity = true;
    public float sideAmplitude = 1.5f;
    public float verticalAmplitude = 0.5f;
    public float wobbleFrequency = 2f;
    /// <summary>
    /// Weighs the offset from the target against the forward direction, which has length 1; higher
    /// values follow the wobble more tightly.
    /// </summary>
    public float steeringStrength = 4f;
    public bool randomizePhase = true;
    public Transform? BirdTransform;

    [NoClone] Rigidbody? _rb;
    [NoClone] Vector3 _startPosition, _baseDirection, _referenceUp, _sideAxis, _verticalAxis;
    [NoClone] float _forwardSpeed, _travelDistance, _phaseX, _phaseY, _elapsedTime;

    public Vector3 FollowCenter => _startPosition + _baseDirection * _travelDistance;
    public Vector3 BaseDirection => _baseDirection;
    public Vector3 SideAxis => _sideAxis;
    public Vector3 VerticalAxis => _verticalAxis;
    public float ForwardSpeed => _forwardSpeed;

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        base.OnEnable();
        _rb ??= GetComponent<Rigidbody>();
        if (BirdTransform is not null) BirdTransform.LocalRotation = sourceTeamIndex == 0 ? Quaternion.Identity : Quat.Euler(0f, 180f, 0f);
        _startPosition = Transform.Position;
        _elapsedTime = _travelDistance = 0f;
        Vector3 velocity = _rb?.Velocity ?? Vector3.Zero;
        if (velocity.LengthSquared() > 0.0001f)
        {
            _baseDirection = Vector3.Normalize(velocity);
            _forwardSpeed = velocity.Length();
        }
        else
        {
            // Without a launch velocity the bird flies where it faces, at the default speed.
            _baseDirection = NormalizeOrZero(Transform.Forward);
            _forwardSpeed = defaultForwardSpeed;
        }
        if (_baseDirection.LengthSquared() < 0.0001f) _baseDirection = Vector3.UnitZ;
        // For a nearly vertical launch Y would be parallel to the direction and give no side axis,
        // so Z stands in.
        _referenceUp = MathF.Abs(Vector3.Dot(Vector3.UnitY, _baseDirection)) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        // For a launch along +Z the side axis is +X and the vertical axis +Y.
        _sideAxis = NormalizeOrZero(Vector3.Cross(_referenceUp, _baseDirection));
        _verticalAxis = NormalizeOrZero(Vector3.Cross(_baseDirection, _sideAxis));
        if (_sideAxis.LengthSquared() < 0.0001f) _sideAxis = Transform.Right;
        if (_verticalAxis.LengthSquared() < 0.0001f) _verticalAxis = Transform.Up;
        if (randomizePhase)
        {
            // Offsets in seconds, added to the flight time, so birds launched together do not
            // wobble in step.
            _phaseX = EngineRandom.Range(0f, 100f);
            _phaseY = EngineRandom.Range(0f, 100f);
        }
        else _phaseX = _phaseY = 0f;
        if (_rb is not null) _rb.Velocity = _baseDirection * _forwardSpeed;
    }

    /// <summary>The team's model turn follows the side, which is set after the bird is created.</summary>
    public override void InitProjectile()
    {
        if (BirdTransform is not null) BirdTransform.LocalRotation = sourceTeamIndex == 0 ? Quaternion.Identity : Quat.Euler(0f, 180f, 0f);
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of the flight.</summary>
    public void Step(float dt)
    {
        if (_rb is null) return;
        float speed = _rb.Velocity.Length();
        // Just the length of the body's velocity is taken over; its direction is steered back to
        // the line.
        if (updateSpeedFromCurrentVelocity && speed > 0.01f) _forwardSpeed = speed;
        if (_forwardSpeed <= 0.01f) _forwardSpeed = defaultForwardSpeed;
        _elapsedTime += dt;
        // Distance is counted along the straight line, not along the longer wobbling path, so
        // FollowCenter moves steadily at a steady speed.
        _travelDistance += _forwardSpeed * dt;
        Vector3 target = WobbleTarget(_elapsedTime, _travelDistance);
        // A unit forward vector plus the weighted offset: 0.25 to the side at strength 4 adds 1,
        // which turns the bird 45 degrees. Normalising keeps the speed unchanged.
        Vector3 desired = NormalizeOrZero(_baseDirection + (target - _rb.Position) * steeringStrength);
        // A target behind the bird can cancel the forward part exactly; it then flies straight on.
        if (desired.LengthSquared() < 0.0001f) desired = _baseDirection;
        _rb.Velocity = desired * _forwardSpeed;
        if (faceVelocity && _rb.Velocity.Length() >= minFaceSpeed) Transform.Rotation = Quat.LookRotation(_rb.Velocity, Vector3.UnitY);
    }

    /// <summary>The point of the wobbling path at a flight time and travelled distance.</summary>
    public Vector3 WobbleTarget(float elapsed, float travelled)
    {
        float side = sideAmplitude * MathF.Sin((elapsed + _phaseX) * wobbleFrequency);
        // The factor 1.27 keeps the vertical swing out of step with the side swing. With phase 0
        // the cosine starts at 1, so the target begins a full verticalAmplitude off the line.
        float vertical = verticalAmplitude * MathF.Cos(wobbleFrequency * (elapsed + _phaseY) * 1.27f);
        return _startPosition + _baseDirection * travelled + _sideAxis * side + _verticalAxis * vertical;
    }

    static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }
}
