using Bastionfray.Engine.Animation;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>Carried by an animator state: when the animator leaves that state its object is hidden.</summary>
public sealed class DisableAnimationObject : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SceneObject.SetActive(false);
}
