using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Bends the flight into a sideways arc that returns to the aim line at the first obstacle
/// ahead; the speed along the aim line is left alone.</summary>
public sealed class ProjectileCurveMovement : Behaviour
{
    public Vector3 TargetDircetion;
    public float TargetDist = -1f;
    public float RaycastStartOffset = 1f;
    public int HitMask = Physics.AllLayers;
    public float CurveStrength = 3f;
    public float SideCorrectionStrength = 15f;
    public AnimationCurve MoveCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    [NoClone] Rigidbody? rb;
    [NoClone] Vector3 startPosition;
    [NoClone] Vector3 centerDirection;
    [NoClone] Vector3 curveDirection;

    public Vector3 CurveDirection => curveDirection;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    public void InitMovement(Vector3 targetDircetion)
    {
        rb ??= GetComponent<Rigidbody>();
        TargetDircetion = targetDircetion;
        startPosition = Transform.Position;
        Vector3 c = ProjectileDefinition.NormalizeOrZero(targetDircetion);
        centerDirection = c;
        Vector3 d = rb is not null && rb.Velocity.LengthSquared() > 0.001f ? Vector3.Normalize(rb.Velocity) : Transform.Forward;
        Vector3 side = d - c * Vector3.Dot(d, c);
        if (side.LengthSquared() < 0.001f) side = Vector3.Cross(c, Vector3.UnitY);
        if (side.LengthSquared() < 0.001f) side = Vector3.Cross(c, Vector3.UnitX);
        curveDirection = ProjectileDefinition.NormalizeOrZero(side);
        TargetDist = Physics.Raycast(startPosition + c * RaycastStartOffset, c, out RaycastHit hit, float.PositiveInfinity, HitMask)
            ? hit.Distance + RaycastStartOffset
            : -1f;
    }

    protected override void FixedUpdate()
    {
        if (rb is null || !rb.IsAlive || TargetDist <= 0f) return;
        Vector3 c = centerDirection;
        Vector3 position = rb.Position;
        float s = Vector3.Dot(position - startPosition, c);
        float w = MoveCurve.Evaluate(Math.Clamp(s / TargetDist, 0f, 1f));
        Vector3 wanted = curveDirection * (w * CurveStrength);
        Vector3 current = position - (startPosition + c * s);
        Vector3 correction = (wanted - current) * SideCorrectionStrength;
        Vector3 v = rb.Velocity;
        float cc = c.LengthSquared();
        Vector3 along = cc < float.Epsilon ? Vector3.Zero : c * (Vector3.Dot(v, c) / cc);
        Vector3 sideV = v - along;
        float k = Math.Clamp(SideCorrectionStrength * Time.FixedDeltaTime, 0f, 1f);
        rb.Velocity = along + sideV + (correction - sideV) * k;
    }
}
