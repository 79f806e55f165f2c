using Bastionfray.Engine;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>Hides the animator's object when the animator leaves the state it is attached to.</summary>
public static class DisableAnimationObject
{
    public static void AttachTo(AnimatorState state) => state.Exited += (animator, _) => animator.SceneObject.SetActive(false);
}

/// <summary>On leaving a death animation's state, hands the body to physics so it falls and comes to rest.</summary>
public static class DeathAnimationRest
{
    public static void AttachTo(AnimatorState state) => state.Exited += (animator, _) => Rest(animator);

    public static void Rest(Animator animator)
    {
        animator.Enabled = false;
        if (animator.SceneObject.GetComponentInChildren<Rigidbody>(true) is not { } body)
        {
            Log.Warning("DeathAnimationRest: no rigid body found among the children of '" + animator.SceneObject.Name + "'.");
            return;
        }
        body.IsKinematic = false;
        body.UseGravity = true;
    }
}
