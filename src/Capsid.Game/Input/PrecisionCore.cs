using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Input;

/// <summary>Shows the player's hit core (what bullets must touch) while the precision action is held in play, so
/// the player sees how narrow a gap it takes.</summary>
public class PrecisionCore : Component
{
    public GameObject? core;

    protected override void Update()
    {
        if (core == null) return;
        var gm = GameManager.Instance;
        bool show = InputActions.Held(InputAction.Precision) && (!gm.Exists() || gm!.IsPlaying);
        if (core.activeSelf != show) core.SetActive(show);
    }
}
