using System.Collections;
using Bastionfray.Engine;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Switches a projectile's colliders off for its first moments, so it clears the muzzle.</summary>
public sealed class ProjectileColliderDelay : Behaviour
{
    public float disableTime = 0.1f;
    public bool useDelay;

    protected override void OnEnable()
    {
        if (useDelay) StartRoutine(Delay());
    }

    IEnumerator Delay()
    {
        Collider[] colliders = SceneObject.GetComponentsInChildren<Collider>(false).Where(c => c.Enabled).ToArray();
        foreach (Collider c in colliders) c.Enabled = false;
        yield return new WaitForSeconds(disableTime);
        foreach (Collider c in colliders)
            if (c.IsAlive) c.Enabled = true;
    }
}
