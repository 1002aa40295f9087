using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.UI;

/// <summary>Development stand-in for the player until combat exists: an entity whose death ends the game.</summary>
public class StandInPlayer : Entity
{
    public override void Die()
    {
        base.Die();
        if (GameManager.Instance.Exists()) GameManager.Instance!.GameOver();
    }
}
