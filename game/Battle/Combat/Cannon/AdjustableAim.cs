/*
 * Spins a crosshair part and turns its current angle into the roll a projectile gets. Awake
 * records the visual's resting rotation and a unit axis, then LateUpdate advances one shared angle
 * each frame. Both the visual and ProjectileLocalRotation derive from that angle, the latter
 * scaled by the multiplier.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>A part of a crosshair whose current rotation turns the projectiles fired through it.</summary>
public abstract class AdjustableAim : Behaviour
{
    public abstract Quaternion ProjectileLocalRotation { get; }
}

/// <summary>A crosshair part that spins; a projectile fired at a moment is rolled by the angle of that moment.</summary>
public sealed class RotatingAdjustableAim : AdjustableAim
{
    public Transform? rotatingVisual;
    public Vector3 localRotationAxis = Vector3.UnitZ;
    public float degreesPerSecond = 90f;
    public float startingAngle;
    public float projectileRotationMultiplier = 1f;
    public bool useUnscaledTime;
    [NoClone] Quaternion _initialVisualLocalRotation = Quaternion.Identity;
    [NoClone] Vector3 _normalizedRotationAxis = Vector3.UnitZ;
    [NoClone] float _currentAngle;

    public float CurrentAngle => _currentAngle;

    public override Quaternion ProjectileLocalRotation => Quat.AngleAxis(_currentAngle * projectileRotationMultiplier, _normalizedRotationAxis);

    protected override void Awake()
    {
        rotatingVisual ??= Transform;
        _initialVisualLocalRotation = rotatingVisual.LocalRotation;
        // An axis of length 0.01 or less has no dependable direction, so Z stands in for it.
        _normalizedRotationAxis = localRotationAxis.LengthSquared() > 0.0001f ? Vector3.Normalize(localRotationAxis) : Vector3.UnitZ;
        _currentAngle = startingAngle;
        Apply();
    }

    protected override void LateUpdate()
    {
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float angle = (_currentAngle + dt * degreesPerSecond) % 360f;
        // The remainder keeps the sign of a backward spin, so a turn is added: 10 - 18 gives -8,
        // stored as 352.
        _currentAngle = angle < 0f ? angle + 360f : angle;
        Apply();
    }

    void Apply()
    {
        // Composing from the resting rotation, not last frame's, keeps rounding errors from
        // building up.
        if (rotatingVisual is not null) rotatingVisual.LocalRotation = _initialVisualLocalRotation * Quat.AngleAxis(_currentAngle, _normalizedRotationAxis);
    }
}
