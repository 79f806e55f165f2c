/*
 * Steers a projectile along a sideways bow that starts and ends on the aim line. InitMovement must
 * run first: it fixes the start, the aim line, the side to bend to and the distance to the first
 * obstacle. FixedUpdate then compares the actual sideways offset with the one the curve asks for
 * and corrects only the sideways part of the velocity.
 */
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
    /// <summary>
    /// Distance along the aim line at which the bow closes; zero or less, as when the ray finds
    /// nothing, switches the steering off.
    /// </summary>
    public float TargetDist = -1f;
    public float RaycastStartOffset = 1f;
    public int HitMask = Physics.AllLayers;
    public float CurveStrength = 3f;
    public float SideCorrectionStrength = 15f;
    public AnimationCurve MoveCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    [NoClone] Rigidbody? _rb;
    [NoClone] Vector3 _startPosition;
    [NoClone] Vector3 _centerDirection;
    [NoClone] Vector3 _curveDirection;

    public Vector3 CurveDirection => _curveDirection;

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    public void InitMovement(Vector3 targetDircetion)
    {
        _rb ??= GetComponent<Rigidbody>();
        TargetDircetion = targetDircetion;
        _startPosition = Transform.Position;
        Vector3 c = ProjectileDefinition.NormalizeOrZero(targetDircetion);
        _centerDirection = c;
        // A volley calls this before it sets the velocity, so a body still at rest falls back to
        // the forward axis, which the spread has already turned.
        Vector3 d = _rb is not null && _rb.Velocity.LengthSquared() > 0.001f ? Vector3.Normalize(_rb.Velocity) : Transform.Forward;
        Vector3 side = d - c * Vector3.Dot(d, c);
        // Flying exactly along the aim leaves no sideways part, so any perpendicular will do.
        // Crossing with up fails for a vertical aim, which the X axis then covers.
        if (side.LengthSquared() < 0.001f) side = Vector3.Cross(c, Vector3.UnitY);
        if (side.LengthSquared() < 0.001f) side = Vector3.Cross(c, Vector3.UnitX);
        _curveDirection = ProjectileDefinition.NormalizeOrZero(side);
        // The ray starts ahead of the projectile, so the offset is added back: a hit at 19 with
        // offset 1 means the obstacle is 20 away.
        TargetDist = Physics.Raycast(_startPosition + c * RaycastStartOffset, c, out RaycastHit hit, float.PositiveInfinity, HitMask)
            ? hit.Distance + RaycastStartOffset
            : -1f;
    }

    protected override void FixedUpdate()
    {
        if (_rb is null || !_rb.IsAlive || TargetDist <= 0f) return;
        Vector3 c = _centerDirection;
        Vector3 position = _rb.Position;
        float s = Vector3.Dot(position - _startPosition, c);
        // With TargetDist 20 and the default curve, 10 units of progress give w = 1 and a wanted
        // offset of 3; at 20 units, w is back to 0.
        float w = MoveCurve.Evaluate(Math.Clamp(s / TargetDist, 0f, 1f));
        Vector3 wanted = _curveDirection * (w * CurveStrength);
        Vector3 current = position - (_startPosition + c * s);
        Vector3 correction = (wanted - current) * SideCorrectionStrength;
        Vector3 v = _rb.Velocity;
        float cc = c.LengthSquared();
        Vector3 along = cc < float.Epsilon ? Vector3.Zero : c * (Vector3.Dot(v, c) / cc);
        Vector3 sideV = v - along;
        // The share of the sideways error removed per step: 15 * 0.02 = 0.3 for a step of 0.02 s.
        // The clamp prevents overshoot with long steps.
        float k = Math.Clamp(SideCorrectionStrength * Time.FixedDeltaTime, 0f, 1f);
        _rb.Velocity = along + sideV + (correction - sideV) * k;
    }
}
