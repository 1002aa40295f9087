using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>Switches a one-shot animated object off when its animation state is left.</summary>
public class InactivateAfterEndBehaviour : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator) => animator.gameObject.SetActive(false);
}
