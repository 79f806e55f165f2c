/*
 * Wobbles a projectile sideways by moving its body's position each fixed step, leaving the
 * velocity alone. OnEnable resets the state and draws new noise seeds; FixedUpdate then builds an
 * offset across the flight direction and applies only its change since the last step. A counting
 * contact, StopJitter or a hit recorded by the ProjectileImpact beside it sets _stopped, after
 * which the last offset stays in the position.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>A sideways wobble around the ballistic path (a displacement, not a force) that fades in
/// over the first tenth of a second and stops for good at the first counting contact.</summary>
public sealed class ProjectileFlightJitter : Behaviour, ICollisionListener
{
    [CarryOver] public float flightJitterAmount;
    [CarryOver] public float flightJitterSpeed = 12f;
    [NoClone] Rigidbody? _rb;
    [NoClone] ProjectileImpact? _impact;
    [NoClone, CarryOver] float _time;
    [NoClone] Vector2 _seed;
    [NoClone, CarryOver] Vector3 _offset;
    [NoClone, CarryOver] Vector3 _lastMoveDir;
    [NoClone, CarryOver] bool _stopped;

    public Vector3 Offset => _offset;

    protected override void OnEnable()
    {
        _rb = GetComponent<Rigidbody>();
        _impact = GetComponent<ProjectileImpact>();
        _time = 0f;
        _offset = Vector3.Zero;
        _lastMoveDir = Transform.Forward;
        _stopped = false;
        _seed = new Vector2(EngineRandom.Range(0f, 1000f), EngineRandom.Range(0f, 1000f));
    }

    public void StopJitter() => _stopped = true;

    /// <summary>Hands the wobble's settings and running state, not its seeds, to a copy.</summary>
    public void CopyRuntimeStateTo(ProjectileFlightJitter? target)
    {
        // The copy subtracts the carried _offset in its next step, then follows noise from its own
        // seeds.
        if (target is not null) CarryOver.Copy(this, target);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (_impact is null || !_impact.IsAlive || collision.Collider is { } c && _impact.Counts(c)) _stopped = true;
    }

    protected override void FixedUpdate()
    {
        if (_impact is { HasHit: true }) _stopped = true;
        if (_stopped || _rb is null || !_rb.IsAlive || _rb.IsKinematic) return;
        // With the amount at zero, a leftover offset still passes, so the step below can take it
        // back out of the position.
        if (flightJitterAmount <= 0f && _offset.LengthSquared() <= 1e-10f) return;
        _time += Time.FixedDeltaTime;
        Vector3 m = _rb.Velocity.LengthSquared() > 0.0001f ? Vector3.Normalize(_rb.Velocity)
            : _impact is not null && _impact.shootDirection.LengthSquared() > 0.0001f ? Vector3.Normalize(_impact.shootDirection)
            : _lastMoveDir;
        _lastMoveDir = m;
        Vector3 s = Vector3.Cross(m, Vector3.UnitY);
        // Flight straight up or down is parallel to UnitY and gives a zero cross product, so UnitX
        // stands in.
        if (s.LengthSquared() < 0.0001f) s = Vector3.Cross(m, Vector3.UnitX);
        s = ProjectileDefinition.NormalizeOrZero(s);
        Vector3 u = ProjectileDefinition.NormalizeOrZero(Vector3.Cross(s, m));
        float t = _time * flightJitterSpeed;
        float a = 2f * Mathx.PerlinNoise(_seed.X, t) - 1f, b = 2f * Mathx.PerlinNoise(_seed.Y, t) - 1f;
        float lengthSq = a * a + b * b;
        // Keeps the pair inside the unit circle: a = b = 1 becomes about 0.71 each, so the offset
        // never exceeds the amplitude.
        if (lengthSq > 1f)
        {
            float l = MathF.Sqrt(lengthSq);
            a /= l;
            b /= l;
        }
        float amplitude = MathF.Max(0f, flightJitterAmount) * Math.Clamp(_time / 0.1f, 0f, 1f);
        Vector3 next = (s * a + u * b) * amplitude;
        // Adding the whole offset every step would pile up; going from 0.2 to 0.3 along one axis
        // moves the body by 0.1.
        _rb.Position += next - _offset;
        _offset = next;
    }
}
