using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>Carried by the state of a death animation: when the animator leaves it, the animator stops
/// and the body is handed to physics, so that it falls and comes to rest.</summary>
public sealed class DeathAnimationRest : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.Enabled = false;
        Rigidbody? body = animator.GetComponentInChildren<Rigidbody>(true);
        if (body is null)
        {
            Log.Warning($"DeathAnimationRest: no rigid body was found on '{animator.Name}' or among its children.");
            return;
        }
        body.IsKinematic = false;
        body.UseGravity = true;
    }
}
