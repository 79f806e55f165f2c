using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Keeps a projectile's colliders off for its first moments, so one born on a surface does not hit it at once.</summary>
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
        List<Collider> colliders = [.. GetComponentsInChildren<Collider>().Where(c => c.Enabled)];
        try
        {
            foreach (Collider collider in colliders) collider.Enabled = false;
            yield return new WaitForSeconds(disableTime);
        }
        finally
        {
            foreach (Collider collider in colliders)
                if (collider != null) collider.Enabled = true;
        }
    }
}
