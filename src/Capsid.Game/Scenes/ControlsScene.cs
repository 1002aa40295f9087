using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The controls screen: "Keyboard & gamepad" first, then the touch pad's options (pad style, pad size
/// and DNA-gun gesture as choices, vibration, fixed pad and dead centre as switches), and a box at the bottom to
/// try the controls in: the chosen pad follows the finger, and a line says what the keys and the gamepad do.</summary>
public static class ControlsScene
{
    private static readonly string[] StyleOptions = ["Clock", "Simple", "Gamepad"];
    private static readonly string[] SizeOptions = ["Small", "Regular", "Big"];
    private static readonly string[] GestureOptions = ["Double tap", "Swipe", "Release"];

    private const float RowStep = 0.05f;
    private const float FirstRow = 0.745f;
    private const float BindingsY = 0.845f;
    private static readonly Vector2 ChoiceSize = new(440, 90);

    // The test pads live in the try box, between its title and its readout.
    private const float PadRingY = 540;
    private const float TryBoxY = 0.275f, TryBoxHeight = 620;
    private const float PadUpRatio = -0.1f;
    private const float PadDownRatio = 0.82f;

    public static void Build(Scene scene)
    {
        // Started on its own (development), the screen still has its sounds; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: 8);
        TouchPads.BuildTriggerHolder();
        // The test pads draw above the test area; they take no touches from the controls.
        var padCanvas = TouchPads.BuildCanvas(sortingOrder: 5);
        var canvas = UiKit.Canvas();
        // The opened choice lists draw and take touches above every other control.
        var lists = UiKit.Canvas("ListCanvas", sortingOrder: 10);
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        // Esc or B goes back, as the Back button does.
        UiKit.Dialog(canvas, () => changer.ChangeToScene(SceneNames.Settings));

        UiKit.Label(canvas, "Title", "Controls", new Vector2(0.5f, 0.925f), Vector2.Zero, 110, Palette.Text);
        // Vibration shows only where something can vibrate: the desktop's pads have no rumble in raylib's GLFW
        // builds, and a switch that does nothing has no place on the screen.
        bool canVibrate = Application.Vibrator != null;
        int rows = canVibrate ? 6 : 5;
        var bindings = BuildBindings();
        UiKit.Button(canvas, "Bindings Button", "Keyboard & gamepad", new Vector2(0.5f, BindingsY), Vector2.Zero, new Vector2(700, 100),
            Palette.Button, () => bindings.SetActive(true), 48, ButtonSoundEnum.Ok);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, FirstRow - (rows - 1) * 0.5f * RowStep), Vector2.Zero, new Vector2(960, 616 - (6 - rows) * RowStep * 1920));
        var style = Choice(canvas, lists, "Pad Style", "Pad style", StyleOptions, 0);
        var size = Choice(canvas, lists, "Pad Size", "Pad size", SizeOptions, 1);
        var gesture = Choice(canvas, lists, "Gesture", "DNA gun", GestureOptions, 2);
        var vibration = Switch(canvas, "Vibration", "Vibration", 3);
        if (!canVibrate) vibration.gameObject.SetActive(false);
        var fixedPad = Switch(canvas, "Fixed", "Fixed pad", rows - 2);
        var deadCentre = Switch(canvas, "Dead Centre", "Dead centre", rows - 1);

        var area = canvas.NewChild("Test Area");
        area.Rect(new Vector2(0.5f, TryBoxY), Vector2.Zero, new Vector2(1000, TryBoxHeight));
        area.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.08f; i.color = Palette.Panel.WithAlpha(0.75f); i.raycastTarget = false; });
        UiKit.Label(area, "Try Label", "Try your controls", new Vector2(0.5f, 1), new Vector2(0, -50), 44, Palette.Accent).raycastTarget = false;
        UiKit.Label(area, "Try Note", "Steer with the pad, the keys or a gamepad", new Vector2(0.5f, 1),
            new Vector2(0, -100), 32, Palette.TextDim, 940).raycastTarget = false;
        var readout = UiKit.Label(area, "Live Input", "", new Vector2(0.5f, 0), new Vector2(0, 100), 42, Palette.Text, 940);
        readout.raycastTarget = false;
        readout.shrinkToFit = true;
        var padLine = UiKit.Label(area, "Pad In Hand", "", new Vector2(0.5f, 0), new Vector2(0, 42), 30, Palette.TextDim, 940);
        padLine.raycastTarget = false;
        readout.gameObject.AddComponent<LiveInputReadout>(r => { r.label = readout; r.padLabel = padLine; });

        PadInput TestPad(TouchPads.Style s) =>
            TouchPads.Build(padCanvas, s with { ringY = PadRingY, upRatio = PadUpRatio, downRatio = PadDownRatio });
        var clock = TestPad(TouchPads.Clock);
        var simple = TestPad(TouchPads.Simple);
        var gamepad = TestPad(TouchPads.Gamepad);

        UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, 0.055f), Vector2.Zero, new Vector2(600, 120), Palette.Button,
            () => changer.ChangeToScene(SceneNames.Settings), 56, ButtonSoundEnum.Back);

        new GameObject("Controls Configurations").AddComponent<ControlsConfigurations>(c =>
        {
            c.visualDropdown = style;
            c.sizeDropdown = size;
            c.hijackDropdown = gesture;
            c.vibrationToggle = vibration;
            c.fixedToggle = fixedPad;
            c.centerDeadToggle = deadCentre;
            c.clockInput = clock;
            c.simpleInput = simple;
            c.gamePadInput = gamepad;
        });
    }

    /// <summary>
    /// Anchor height of a row, as a fraction of the screen counted from the bottom: row 0 is at
    /// 0.83 and row 5 at 0.83 - 5 * 0.052 = 0.57.
    /// </summary>
    private static float RowY(int row) => FirstRow - row * RowStep;

    /// <summary>The first binding row's height in the panel; the column captions sit clear above it.</summary>
    public const float FirstBindingY = 575;

    private static readonly InputAction[] BoundActions =
    [
        InputAction.Up, InputAction.Down, InputAction.Left, InputAction.Right, InputAction.Precision, InputAction.Fire,
        InputAction.Back, InputAction.Pause, InputAction.Restart, InputAction.ToggleFullscreen, InputAction.FrameTimeOverlay,
        InputAction.Screenshot,
    ];

    /// <summary>The keyboard and gamepad panel, above the whole screen: a row per action with its keys and its pad
    /// buttons, a hint, "Reset to defaults" and Back. Hidden until opened.</summary>
    private static GameObject BuildBindings()
    {
        var overlay = UiKit.Canvas("BindingsCanvas", sortingOrder: 20);
        var root = UiKit.Stretched(overlay, "Bindings").Inactive();
        UiKit.Blocker(root, "Dim", Palette.Dim);
        var panel = UiKit.Panel(root, "Panel", UiKit.Center, Vector2.Zero, new Vector2(1020, 1800), rim: Palette.Accent.WithAlpha(0.55f));
        UiKit.Label(panel, "Title", "Keyboard & gamepad", UiKit.Center, new Vector2(0, 810), 72, Palette.Accent);
        var hint = UiKit.Label(panel, "Hint", "", UiKit.Center, new Vector2(0, 748), 34, Palette.TextDim, 980);
        UiKit.Label(panel, "Keys Caption", "Keys", UiKit.Center, new Vector2(40, 680), 36, Palette.TextDim, 300);
        UiKit.Label(panel, "Pad Caption", "Gamepad", UiKit.Center, new Vector2(340, 680), 36, Palette.TextDim, 300);
        UiKit.Label(panel, "Stick Note", "The left stick steers too.", UiKit.Center, new Vector2(0, -660), 34, Palette.TextDim, 980);
        var component = root.AddComponent<BindingsPanel>();
        component.hint = hint;
        hint.text = component.idleHint;
        const float rowStep = 104;
        // The row names grow together: one size for the column, as far as the longest fits.
        var names = new TextFitGroup();
        for (int i = 0; i < BoundActions.Length; i++)
        {
            var action = BoundActions[i];
            float y = FirstBindingY - i * rowStep;
            var row = new BindingsPanel.Row { action = action };
            names.Add(UiKit.Label(panel, action + " Label", BindingsPanel.ActionName(action), UiKit.Center, new Vector2(-295, y), 38, Palette.Text, 370))
                .alignment = TextAlign.Left;
            row.keyCell = UiKit.Button(panel, action + " Keys", "", UiKit.Center, new Vector2(40, y), new Vector2(290, 86), Palette.Button,
                () => component.Listen(row, pad: false), out var keyText, 28, ButtonSoundEnum.Ok);
            row.padCell = UiKit.Button(panel, action + " Pad", "", UiKit.Center, new Vector2(340, y), new Vector2(290, 86), Palette.Button,
                () => component.Listen(row, pad: true), out var padText, 28, ButtonSoundEnum.Ok);
            // Two long names ("Middle click / Right click") are wider than a cell.
            keyText.shrinkToFit = padText.shrinkToFit = true;
            row.keyText = keyText;
            row.padText = padText;
            component.rows.Add(row);
        }
        UiKit.Button(panel, "Reset Bindings", "Reset to defaults", UiKit.Center, new Vector2(-240, -780), new Vector2(440, 110), Palette.Button,
            component.ResetToDefaults, 42, ButtonSoundEnum.Back);
        UiKit.Button(panel, "Bindings Back", "Back", UiKit.Center, new Vector2(240, -780), new Vector2(440, 110), Palette.Teal,
            () => root.SetActive(false), 48, ButtonSoundEnum.Back);
        UiKit.Dialog(root, () => root.SetActive(false));
        return root;
    }

    private static Dropdown Choice(GameObject canvas, GameObject lists, string name, string label, string[] options, int row)
    {
        var anchor = new Vector2(0.5f, RowY(row));
        UiKit.Label(canvas, name + " Label", label, anchor, new Vector2(-200, 0), 52, Palette.TextDim, width: 420).alignment = TextAlign.Left;
        var go = canvas.NewChild(name + " Dropdown");
        go.Rect(anchor, new Vector2(210, 0), ChoiceSize);
        // The dropdown sits in its row, but gets the separate lists canvas as well, since an
        // opened list has to cover the rows beneath it.
        return Dropdown.Build(go, options, 0, Palette.Button, Palette.AccentDark, Palette.Text, 48, lists);
    }

    private static Toggle Switch(GameObject canvas, string name, string label, int row)
    {
        var go = canvas.NewChild(name + " Toggle");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(0, 0), new Vector2(860, 90));
        var toggle = Toggle.Build(go, false, Palette.Button, Palette.Accent, 80);
        var text = go.NewChild("Label");
        // Anchored to the middle of the toggle's left edge. Centred on 490 and 740 wide, the label
        // runs from 120 to 860, the toggle's full width, and leaves the first 120 units for the
        // switch.
        text.Rect(new Vector2(0, 0.5f), new Vector2(490, 0), new Vector2(740, 90));
        text.AddComponent<Text>(t => { t.text = label; t.fontSize = 52; t.color = Palette.TextDim; t.alignment = TextAlign.Left; });
        return toggle;
    }
}
