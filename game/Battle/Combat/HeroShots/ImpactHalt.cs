using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>Stops a projectile's body where it hit: no velocity, no gravity, kinematic from now on.</summary>
static class ImpactHalt
{
    public static void Halt(Rigidbody? body)
    {
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.UseGravity = false;
        body.IsKinematic = true;
    }

    /// <summary>Halts the body and switches off the projectile's scaled gravity as well.</summary>
    public static void HaltWithGravity(Rigidbody? body, Component projectile)
    {
        Halt(body);
        if (projectile.GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
    }
}
