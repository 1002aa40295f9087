using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>The protein kit: repairs the player's shield and every living ally's, with the repair effects and
/// their score.</summary>
public class ShieldFixCollectible : Collectible
{
    protected override void Effect()
    {
        CombatFeedback.PlaySound("ShieldFix");
        var player = scene?.Find<GameManager>()?.Player;
        player?.GetComponent<Player>()?.shield?.FixShield(true);
        var allies = scene?.Find<HijackManager>()?.alliesHolder;
        if (allies == null) return;
        for (int i = 0; i < allies.childCount; i++)
        {
            var ally = allies.GetChild(i).gameObject.GetComponent<Ally>();
            ally?.shield?.FixShield(true);
        }
    }
}
