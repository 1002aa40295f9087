namespace Capsid.Engine;

/// <summary>Code attached to an animator state: told when the state is entered and when it is left
/// (by a transition, by the end of a one-shot state with an exit, or by <see cref="Animator.Play"/>).</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator) { }
    public virtual void OnStateExit(Animator animator) { }
}
