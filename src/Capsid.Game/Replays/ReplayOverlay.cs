using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Replays;

/// <summary>What a replay shows over the game: the REPLAY badge, the speed or pause, the recorded player's keys
/// and finger, and the playback keys and buttons. It lives outside the game's scenes and catches no touch, so the
/// recorded touches reach exactly what they reached in the game.</summary>
public sealed class ReplayOverlay : Component
{
    public Text? status;
    /// <summary>The playback controls of the watcher's device.</summary>
    public Text? hint;

    public const string KeysLegend = "Space pause   1 2 4 speed   R restart   Esc back";
    public const string PadLegend = "Start or A pause   LB RB speed   Y restart   B back";
    public Image? up, down, left, right, dna, finger;
    public ReplayPlayer? player;
    public PlaybackControls? controls;

    private static readonly Color Lit = Palette.Accent;
    private static readonly Color Off = Palette.Button.WithAlpha(0.55f);

    public static ReplayOverlay Build(ReplayPlayer player)
    {
        var canvas = UiKit.Canvas("ReplayOverlay", sortingOrder: 50);
        GameObject.DontDestroyOnLoad(canvas);
        var overlay = canvas.AddComponent<ReplayOverlay>(o => o.player = player);

        var topLeft = new Vector2(0, 1);
        var badge = canvas.NewChild("Badge");
        badge.Rect(topLeft, new Vector2(150, -250), new Vector2(230, 76));
        badge.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Danger; i.raycastTarget = false; });
        UiKit.Label(badge, "Label", "REPLAY", UiKit.Center, Vector2.Zero, 44, Palette.Text, 230);
        overlay.status = UiKit.Label(canvas, "Status", "", topLeft, new Vector2(150, -330), 40, Palette.Text, 260);

        var keys = canvas.NewChild("Keys");
        keys.Rect(new Vector2(0, 0), new Vector2(170, 300), new Vector2(240, 170));
        overlay.up = Key(keys, "Up", "^", new Vector2(0, 42));
        overlay.left = Key(keys, "Left", "<", new Vector2(-78, -36));
        overlay.down = Key(keys, "Down", "v", new Vector2(0, -36));
        overlay.right = Key(keys, "Right", ">", new Vector2(78, -36));
        overlay.dna = Key(keys, "Dna", "DNA", new Vector2(0, -114), 150);
        overlay.finger = Key(keys, "Finger", "o", new Vector2(124, 42));

        var hint = overlay.hint = UiKit.Label(canvas, "Hint", KeysLegend, new Vector2(0.5f, 0), new Vector2(0, 40), 32, Palette.TextDim, 1060);
        hint.raycastTarget = false;
        overlay.controls = PlaybackControls.Build(canvas, player);
        player.Changed += overlay.Refresh;
        overlay.Refresh();
        return overlay;
    }

    private static Image Key(GameObject parent, string name, string label, Vector2 at, float width = 70)
    {
        var go = parent.NewChild(name);
        go.Rect(UiKit.Center, at, new Vector2(width, 70));
        var image = go.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.3f; i.color = Off; i.raycastTarget = false; });
        UiKit.Label(go, "Label", label, UiKit.Center, Vector2.Zero, 34, Palette.Text, width);
        return image;
    }

    /// <summary>Shows the frame being played and the playback state.</summary>
    public void Refresh()
    {
        if (player == null || IsDestroyed) return;
        var input = player.CurrentInput;
        // Keys, the pad's d-pad and stick, and fingers, as the recorded player used them.
        float x = 0, y = 0;
        bool fire = false;
        foreach (var pad in input.pads)
        {
            if (!pad.connected) continue;
            x += pad.leftX + (pad.IsHeld(GamepadButton.LeftFaceRight) ? 1 : 0) - (pad.IsHeld(GamepadButton.LeftFaceLeft) ? 1 : 0);
            y += pad.leftY + (pad.IsHeld(GamepadButton.LeftFaceDown) ? 1 : 0) - (pad.IsHeld(GamepadButton.LeftFaceUp) ? 1 : 0);
            fire |= pad.held != 0 && !pad.IsHeld(GamepadButton.LeftFaceUp) && !pad.IsHeld(GamepadButton.LeftFaceDown)
                    && !pad.IsHeld(GamepadButton.LeftFaceLeft) && !pad.IsHeld(GamepadButton.LeftFaceRight);
        }
        Light(up, Held(input, Engine.Key.Up, Engine.Key.W) || y < -0.5f);
        Light(down, Held(input, Engine.Key.Down, Engine.Key.S) || y > 0.5f);
        Light(left, Held(input, Engine.Key.Left, Engine.Key.A) || x < -0.5f);
        Light(right, Held(input, Engine.Key.Right, Engine.Key.D) || x > 0.5f);
        Light(dna, Held(input, Engine.Key.Space, Engine.Key.Space) || fire);
        Light(finger, input.fingers.Count > 0);
        controls?.Refresh();
        if (hint != null) hint.text = player.WatcherDevice == InputDevice.Gamepad ? PadLegend : KeysLegend;
        if (status != null)
            status.text = player.Ended ? (player.CrashReached ? "CRASHED" : player.Matches ? "ENDED" : "ENDED (differs)") : player.Paused ? "PAUSED"
                : player.Speed == 4 ? "4x" : player.Speed == 2 ? "2x" : "1x";
    }

    private static bool Held(InputFrame f, Engine.Key a, Engine.Key b) =>
        f.keysHeld[(int)a] || f.keysHeld[(int)b] || f.keysPressed[(int)a] || f.keysPressed[(int)b];

    private static void Light(Image? image, bool on)
    {
        if (image != null) image.color = on ? Lit : Off;
    }

    protected override void OnDestroy()
    {
        if (player != null) player.Changed -= Refresh;
    }
}
