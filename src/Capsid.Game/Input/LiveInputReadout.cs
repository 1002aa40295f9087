using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Input;

/// <summary>What the keyboard and the pad do right now, under the test pads: the steering, the precision move,
/// the DNA gun, and which pad is the player's. Rewritten only when something changes.</summary>
public class LiveInputReadout : Component
{
    public Text? label;
    private Vector2 shownSteer = new(float.NaN);
    private int shownFlags = -1;
    private float firedAt = -10;

    protected override void Update()
    {
        if (label == null) return;
        if (InputActions.Pressed(InputAction.Fire)) firedAt = Time.unscaledTime;
        var steer = InputActions.Steer;
        steer = new Vector2(MathF.Round(steer.X * 20) / 20, MathF.Round(steer.Y * 20) / 20);
        bool fire = Time.unscaledTime - firedAt < 0.4f;
        int flags = (InputActions.Held(InputAction.Precision) ? 1 : 0) | (fire ? 2 : 0) | ((Engine.Input.playerPad + 1) << 2);
        if (steer == shownSteer && flags == shownFlags) return;
        shownSteer = steer;
        shownFlags = flags;
        var pad = Engine.Input.playerPad >= 0 ? "pad " + (Engine.Input.playerPad + 1) : "no pad yet";
        label.text = "Keys and pad: steer " + steer.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ", "
            + steer.Y.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            + ((flags & 1) != 0 ? " - precise" : "") + (fire ? " - DNA gun!" : "") + "   (" + pad + ")";
    }
}
