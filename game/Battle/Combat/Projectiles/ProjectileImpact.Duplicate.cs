using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.HeroShots;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

// Copies of a projectile in flight (perks and splits make them): the copy flies on with the
// source's data and motion but strikes on its own.
public partial class ProjectileImpact
{
    public const string DuplicateWithoutImpactError = "Duplicated object has no ProjectileImpact component.";

    public ProjectileImpact? DuplicateProjectile(Vector3 spawnPosition, Quaternion spawnRotation, Transform? parent)
    {
        SceneObject copyObject = SceneObject.Instantiate(SceneObject, spawnPosition, spawnRotation, parent);
        if (copyObject.GetComponent<ProjectileImpact>() is not { } copy)
        {
            Log.Error(DuplicateWithoutImpactError);
            return null;
        }
        CopyRuntimeStateTo(copy);
        if (GetComponent<TimedProjectileSplit>() is { HasAlreadySplit: true }) copy.GetComponent<TimedProjectileSplit>()?.SuppressSplit();
        if (GetComponent<Rigidbody>() is { } body && copy.GetComponent<Rigidbody>() is { } copyBody)
        {
            copyBody.Velocity = body.Velocity;
            copyBody.AngularVelocity = body.AngularVelocity;
        }
        if (GetComponent<ScaledGravity>() is { } gravity && copy.GetComponent<ScaledGravity>() is { } copyGravity)
        {
            copyGravity.gravityScale = gravity.gravityScale;
            copyGravity.RotateInMoveDirection = gravity.RotateInMoveDirection;
        }
        return copy;
    }

    /// <summary>Hands the running state (every [CarryOver] field of the chain both share) to a copy; the shield damage, the last-of-volley mark and the lifetime stay.</summary>
    public virtual void CopyRuntimeStateTo(ProjectileImpact? target)
    {
        if (target is null) return;
        if (GetComponent<ProjectileFlightJitter>() is { } jitter) jitter.CopyRuntimeStateTo(target.GetComponent<ProjectileFlightJitter>());
        CarryOver.Copy(this, target);
        // Through the property, so the copy's layer follows.
        target.sourceTeamIndex = sourceTeamIndex;
        target._hit = false;
        target._shieldDamage = 0;
        target.IsLastProjectileInVolley = false;
    }
}
