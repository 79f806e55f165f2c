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
    [NoClone] Quaternion initialVisualLocalRotation = Quaternion.Identity;
    [NoClone] Vector3 normalizedRotationAxis = Vector3.UnitZ;
    [NoClone] float currentAngle;

    public float CurrentAngle => currentAngle;

    public override Quaternion ProjectileLocalRotation => Quat.AngleAxis(currentAngle * projectileRotationMultiplier, normalizedRotationAxis);

    protected override void Awake()
    {
        rotatingVisual ??= Transform;
        initialVisualLocalRotation = rotatingVisual.LocalRotation;
        normalizedRotationAxis = localRotationAxis.LengthSquared() > 0.0001f ? Vector3.Normalize(localRotationAxis) : Vector3.UnitZ;
        currentAngle = startingAngle;
        Apply();
    }

    protected override void LateUpdate()
    {
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float angle = (currentAngle + dt * degreesPerSecond) % 360f;
        currentAngle = angle < 0f ? angle + 360f : angle;
        Apply();
    }

    void Apply()
    {
        if (rotatingVisual is not null) rotatingVisual.LocalRotation = initialVisualLocalRotation * Quat.AngleAxis(currentAngle, normalizedRotationAxis);
    }
}
