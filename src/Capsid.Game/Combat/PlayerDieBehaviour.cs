using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>On the player's death state: leaving it blows the player up. The animator sits on the player's
/// direct child.</summary>
public class PlayerDieBehaviour : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator) =>
        animator.transform.parent?.gameObject.GetComponent<Player>()?.DieExplode();
}
