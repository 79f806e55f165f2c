/*
 * Each physics step, corrects the engine's own gravity on a projectile's body and adds the wind
 * reported by its ProjectileImpact.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Scales the gravity on a projectile and adds the wind's push, every physics step.</summary>
public sealed class ScaledGravity : Behaviour
{
    public float gravityScale = 1f;
    public bool RotateInMoveDirection;
    [NoClone] Rigidbody? _rb;
    [NoClone] ProjectileImpact? _projectileImpact;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _projectileImpact = GetComponent<ProjectileImpact>();
    }

    protected override void FixedUpdate()
    {
        if (_rb is null || !_rb.IsAlive || _rb.IsKinematic) return;
        Vector3 wind = _projectileImpact is not null && _projectileImpact.IsAlive ? _projectileImpact.GetWindPower() : Vector3.Zero;
        // The engine already applies gravity once, so only the difference is added: a scale of 1
        // adds nothing, 0.35 takes away 0.65 of gravity and 0 cancels it. Acceleration mode keeps
        // the push independent of mass.
        _rb.AddForce(Physics.Gravity * (gravityScale - 1f) + wind, ForceMode.Acceleration);
        if (RotateInMoveDirection && _rb.Velocity != Vector3.Zero) Transform.Rotation = Quat.LookRotation(_rb.Velocity, Vector3.UnitY);
    }
}
