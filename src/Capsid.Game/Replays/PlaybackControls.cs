using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Replays;

/// <summary>
/// The replay's on-screen buttons: pause/resume, 1x 2x 4x, restart, back. They are driven by the host between
/// frames from what the devices themselves report, never by the game's event system: the recorded game sees
/// only its recorded input, its own clicks never land on these buttons, and they work while playback is paused
/// (no frame runs then). Tab, Shift+Tab, Left/Right and the pad's d-pad move a focus among them; Enter or the
/// pad's A presses the focused one.
/// </summary>
public sealed class PlaybackControls : Component
{
    public const int PauseButton = 0, Speed1 = 1, Speed2 = 2, Speed4 = 3, RestartButton = 4, BackButton = 5;

    public readonly Button[] buttons = new Button[6];
    public Text? pauseLabel;
    /// <summary>The button keyboard or pad focus is on, or -1 (the mouse took over, or no key yet).</summary>
    public int Focused { get; private set; } = -1;
    /// <summary>The button under the mouse, or -1.</summary>
    public int Hovered { get; private set; } = -1;

    private ReplayPlayer? player;
    private Canvas? canvas;
    private int pressedOn = -1;
    private bool pointerWasDown;
    private Vector2 lastPointer;

    private static readonly Color Chosen = Palette.ButtonAccent;
    private static readonly Color Plain = Palette.Button;

    public static PlaybackControls Build(GameObject canvasObject, ReplayPlayer player)
    {
        var c = canvasObject.AddComponent<PlaybackControls>(p => { p.player = player; p.canvas = canvasObject.GetComponent<Canvas>(); });
        var row = canvasObject.NewChild("PlaybackButtons");
        // Bottom right, above the hint and beside the recorded keys.
        row.Rect(new Vector2(1, 0), new Vector2(-417, 130), new Vector2(686, 80));
        (string name, string label, float x, float w)[] layout =
        {
            ("Pause", "Pause", 70, 140), ("Speed1", "1x", 190, 84), ("Speed2", "2x", 282, 84),
            ("Speed4", "4x", 374, 84), ("Restart", "Restart", 499, 150), ("Back", "Back", 634, 104),
        };
        for (int i = 0; i < layout.Length; i++)
        {
            var (name, label, x, w) = layout[i];
            int index = i;
            var b = UiKit.Button(row, name, label, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(w, 80), Plain,
                () => c.Run(index), out var text, 34);
            // Out of the game's reach: no raycast hits it and its navigation never lands here.
            b.navigable = false;
            if (b.targetGraphic != null) b.targetGraphic.raycastTarget = false;
            text.raycastTarget = false;
            if (i == PauseButton) c.pauseLabel = text;
            c.buttons[i] = b;
        }
        return c;
    }

    private void Run(int index)
    {
        var p = player;
        if (p == null || ReplayPlayer.Active != p) return;
        switch (index)
        {
            case PauseButton: p.TogglePause(); break;
            case Speed1: p.SetSpeed(1); break;
            case Speed2: p.SetSpeed(2); break;
            case Speed4: p.SetSpeed(4); break;
            case RestartButton: p.Restart(); break;
            case BackButton: p.Back(); break;
        }
    }

    /// <summary>Shows the playback state: the chosen speed lit, the pause button saying what it will do.</summary>
    public void Refresh()
    {
        if (player == null || IsDestroyed) return;
        if (pauseLabel != null) pauseLabel.text = player.Paused ? "Resume" : "Pause";
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null) continue;
            bool chosen = i switch
            {
                PauseButton => player.Paused,
                Speed1 => player.Speed == 1,
                Speed2 => player.Speed == 2,
                Speed4 => player.Speed == 4,
                _ => false,
            };
            if (b.targetGraphic is Image image) image.color = chosen ? Chosen : Plain;
            b.normalColor = i == Focused || i == Hovered ? b.highlightedColor : Color.White;
        }
    }

    /// <summary>The host's step between frames, on the devices' own report. True when a button acted (the
    /// playback keys then leave this report alone).</summary>
    internal bool HostStep(InputFrame live, Func<Key, GamepadButton, bool> pressed)
    {
        bool acted = Pointer(live) || Keys(live, pressed);
        Refresh();
        return acted;
    }

    private bool Pointer(InputFrame live)
    {
        bool down = false, tapped = false;
        var at = live.mousePosition;
        for (int i = 0; i < live.fingers.Count; i++)
        {
            var f = live.fingers[i];
            if (!f.held && !f.pressed) continue;
            at = f.position;
            // Down and up between two window frames: a whole click at once.
            if (f.held) down = true;
            else tapped = true;
            break;
        }
        if (live.mouseMoved || down || tapped) Focused = -1;
        Hovered = HitAt(at);
        bool acted = false;
        if (tapped && !pointerWasDown) acted = Click(Hovered);
        else if (down && !pointerWasDown) pressedOn = Hovered;
        else if (!down && pointerWasDown)
        {
            // Down and up on the same button, as everywhere else in the game.
            int released = tapped ? Hovered : HitAt(lastPointer);
            if (released == pressedOn) acted = Click(released);
            pressedOn = -1;
        }
        pointerWasDown = down;
        if (down) lastPointer = at;
        return acted;
    }

    private bool Click(int index)
    {
        if (index < 0) return false;
        buttons[index].Press();
        return true;
    }

    private bool Keys(InputFrame live, Func<Key, GamepadButton, bool> pressed)
    {
        int move = 0;
        bool shift = live.keysHeld[(int)Key.LeftShift] || live.keysHeld[(int)Key.RightShift];
        if (pressed(Key.Tab, GamepadButton.Unknown)) move = shift ? -1 : 1;
        if (pressed(Key.Left, GamepadButton.LeftFaceLeft)) move = -1;
        if (pressed(Key.Right, GamepadButton.LeftFaceRight)) move = 1;
        if (move != 0)
        {
            // The first key only brings the focus up, on the pause button.
            Focused = Focused < 0 ? PauseButton : (Focused + move + buttons.Length) % buttons.Length;
            Hovered = -1;
            return false;
        }
        if (Focused >= 0 && (pressed(Key.Enter, GamepadButton.RightFaceDown) || pressed(Key.KeypadEnter, GamepadButton.Unknown)))
        {
            buttons[Focused].Press();
            return true;
        }
        return false;
    }

    /// <summary>The button under a point of the view, or -1.</summary>
    public int HitAt(Vector2 view)
    {
        if (canvas == null || !gameObject.activeInHierarchy) return -1;
        // Between frames the layout is the recorded view's size, the pointer is in the window's view.
        var screen = view * LayoutPerView;
        var ctx = new UIDrawContext(canvas, Camera.main);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b != null && b.targetGraphic != null && b.IsInteractable() && b.targetGraphic.HitTest(screen, ctx)) return i;
        }
        return -1;
    }

    /// <summary>The centre of a button in the view's pixels, where the pointer finds it.</summary>
    public Vector2 CenterOf(int index)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        buttons[index].GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(mid.X, mid.Y) / LayoutPerView;
    }

    private static Vector2 LayoutPerView =>
        new(Screen.width / (float)Screen.realWidthPixels, Screen.height / (float)Screen.realHeightPixels);
}
