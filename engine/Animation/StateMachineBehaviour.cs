namespace Bastionfray.Engine.Animation;

/// <summary>
/// Logic carried by a state of a controller (<see cref="AnimatorState.AddBehaviour{T}"/>). One instance
/// serves every animator that plays the controller; the animator is passed in.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Called when <paramref name="animator"/> leaves the state, as <see cref="AnimatorState.Exited"/> is.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
