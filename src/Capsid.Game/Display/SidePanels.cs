using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.Settings;

namespace Capsid.Game.Display;

/// <summary>What a window wider than the game shows beside it: the microscope's backdrop going on, dimmed, with
/// the score and best score on the left and the current controls on the right. Commands are in window pixels,
/// origin bottom left. Texts are remade only when what they say changes; the numbers are written in place.</summary>
public sealed class SidePanels
{
    /// <summary>Narrower sides get the backdrop only.</summary>
    public const float MinTextWidth = 150;

    private static readonly Color Dim = new(0.7f, 0.7f, 0.75f, 1);
    private static readonly Color CellTint = new(0.6f, 0.6f, 0.65f, 0.75f);
    private static readonly (InputAction action, string label)[] Controls =
    [
        (InputAction.Fire, "DNA gun"), (InputAction.Back, "Pause"), (InputAction.Precision, "Slow move"),
        (InputAction.ToggleFullscreen, "Fullscreen"), (InputAction.FrameTimeOverlay, "Frame times"),
        (InputAction.Screenshot, "Screenshot"),
    ];

    private readonly Shape[] cells = [BackdropArt.Cell(Palette.Accent), BackdropArt.Cell(Palette.Violet), BackdropArt.Cell(Palette.BackgroundGlow)];
    private readonly Vector3[] spots = new Vector3[10];
    private readonly NumberChars score = new(), best = new();
    private readonly string[] controlTexts = new string[Controls.Length + 1];
    private int shownVersion = -1;
    private InputDevice shownDevice;

    public SidePanels()
    {
        // Fixed places in side-relative units (x across one side 0..1, y up the window 0..1, z the size).
        var rng = new Random(21);
        for (int i = 0; i < spots.Length; i++)
            spots[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), 0.6f + (float)rng.NextDouble() * 1.6f);
    }

    /// <summary>The side commands for a window of <paramref name="window"/> pixels around a game view of
    /// <paramref name="viewWidth"/> by the window's height, centred; nothing when the sides are slivers.</summary>
    public void Build(DrawList list, Vector2 window, float viewWidth, float time)
    {
        list.Clear();
        list.Background = Palette.Background * Dim;
        // The backdrop stays put between the cells' steps: a backend may keep it as one picture.
        var backdrop = list.StaticLayer ?? list;
        if (list.StaticLayer != null)
        {
            list.StaticLayer.Clear();
            list.StaticLayer.Background = list.Background;
        }
        float side = (window.X - viewWidth) / 2;
        if (side < 2) return;
        float unit = window.Y / 16f; // one world unit of the game's camera at this window height
        float clock = Drifter.Stepped(time, Drifter.StillStepsPerSecond);
        for (int s = 0; s < 2; s++)
        {
            float x0 = s == 0 ? 0 : window.X - side;
            for (int i = 0; i < spots.Length; i++)
            {
                var p = spots[i];
                float t = clock * 0.15f + i;
                var at = new Vector2(x0 + p.X * side + MathF.Sin(t) * unit * 0.4f, p.Y * window.Y + MathF.Cos(t * 0.7f) * unit * 0.4f);
                ShapeRenderer.Emit(backdrop, cells[(i + s) % cells.Length], CellTint, new Vector3(at / unit, 0), new Vector3(p.Z, p.Z, 1), 0, unit,
                    Vector2.Zero, Vector2.Zero);
            }
            // A faint rim where the field begins.
            float edge = s == 0 ? side : window.X - side;
            list.Line(new Vector2(edge, 0), new Vector2(edge, window.Y), 2, Palette.PanelEdge);
        }
        if (side < MinTextWidth) return;

        // Grown by the interface text size as far as the side's width allows.
        float size = MathF.Min(window.Y / 28f * Text.globalScale, side / 7f);
        float left = side / 2, right = window.X - side / 2;
        float y = window.Y * 0.78f;
        if (SceneManager.Find<ScoreManager>() is { } manager)
        {
            Label(list, "SCORE", new Vector2(left, y), size * 0.7f, Palette.TextDim);
            score.Set(manager.Score);
            Label(list, score.Chars, new Vector2(left, y - size * 1.3f), size * 1.5f, Palette.Text);
            y -= size * 4;
        }
        // A slower game keeps a best score of its own: the one of the chosen speed, marked.
        int speed = AccessibilitySettings.GameSpeed;
        Label(list, speed >= 100 ? "BEST" : speed >= 85 ? "BEST AT 85%" : "BEST AT 70%", new Vector2(left, y), size * 0.7f, Palette.TextDim);
        best.Set(PrefsManager.GetInt(BestScorePrefManager.KeyForSpeed(speed)));
        Label(list, best.Chars, new Vector2(left, y - size * 1.3f), size * 1.5f, Palette.Text);

        if (ControlsChanged()) MakeControlTexts();
        float cy = window.Y * 0.78f;
        Label(list, "CONTROLS", new Vector2(right, cy), size * 0.7f, Palette.TextDim);
        for (int i = 0; i < controlTexts.Length; i++)
            Label(list, controlTexts[i], new Vector2(right, cy - size * (1.4f + i * 1.1f)), size * 0.62f, Palette.Text);
    }

    private static void Label(DrawList list, string text, Vector2 at, float size, Color color) => Label(list, text.AsMemory(), at, size, color);

    private static void Label(DrawList list, ReadOnlyMemory<char> text, Vector2 at, float size, Color color)
    {
        if (!text.IsEmpty) list.Text(text, at, size, color);
    }

    /// <summary>"Move  W A S D", then one line per action with its first bound key; with a pad in hand its
    /// stick and buttons instead.</summary>
    private void MakeControlTexts()
    {
        bool pad = shownDevice == InputDevice.Gamepad;
        controlTexts[0] = pad ? "Move  stick / D-pad"
            : "Move  " + Keys(InputAction.Up) + " " + Keys(InputAction.Left) + " " + Keys(InputAction.Down) + " " + Keys(InputAction.Right);
        for (int i = 0; i < Controls.Length; i++)
        {
            var action = Controls[i].action;
            // A pad pauses with Start; its B is back in menus.
            if (pad && action == InputAction.Back) action = InputAction.Pause;
            var control = pad ? Button(action) : Keys(action);
            // Window actions have no pad button: their lines stay empty rather than say "-".
            controlTexts[i + 1] = pad && control.Length == 0 ? "" : Controls[i].label + "  " + control;
        }
    }

    /// <summary>Whether the bindings or the device in hand changed since the texts were made.</summary>
    private bool ControlsChanged()
    {
        var device = Engine.Input.lastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (controlTexts[0] != null && shownVersion == InputBindings.Version && shownDevice == device) return false;
        shownVersion = InputBindings.Version;
        shownDevice = device;
        return true;
    }

    private static string Button(InputAction action)
    {
        foreach (var b in InputBindings.Get(action).buttons)
            if (b != GamepadButton.Unknown) return GamepadNames.Display(b);
        return "";
    }

    private static string Keys(InputAction action)
    {
        var b = InputBindings.Get(action);
        var first = b.keys[0];
        return first.IsNone ? (b.keys[1].IsNone ? "-" : b.keys[1].Display) : first.Display;
    }

    /// <summary>The lines shown under "CONTROLS".</summary>
    public IReadOnlyList<string> ControlLines
    {
        get
        {
            if (ControlsChanged()) MakeControlTexts();
            return controlTexts;
        }
    }
}
