using System.Numerics;

namespace Capsid.Engine.Tests.UI;

/// <summary>Menus with the keyboard and a pad: the selection, its moves in layout order, the widgets' own keys,
/// and the topmost dialog alone taking them.</summary>
public class NavigationTests : EngineTest
{
    private EventSystem events = null!;

    private static void Frame() => Loop.Step(1 / 60f);

    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Frame();
    }

    private static Button MakeButton(GameObject parent, string name, Vector2 anchor, Action? click = null)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, Vector2.Zero, new Vector2(300, 100));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (click != null) b.onClick.AddListener(click);
        return b;
    }

    /// <summary>A menu: Play on top, Yes and No side by side, a slider, a toggle and a dropdown below.</summary>
    private (Dialog dialog, Button play, Button yes, Button no, Slider slider, Toggle toggle, Dropdown dropdown) Menu(List<string> clicks)
    {
        Screen.SetSize(1080, 1920);
        events = new EventSystem();
        Loop.AddSystem(events);
        var canvas = new GameObject("canvas").With<Canvas>();
        var dialog = canvas.AddComponent<Dialog>();
        var play = MakeButton(canvas, "Play", new Vector2(0.5f, 0.9f), () => clicks.Add("play"));
        var yes = MakeButton(canvas, "Yes", new Vector2(0.3f, 0.7f), () => clicks.Add("yes"));
        var no = MakeButton(canvas, "No", new Vector2(0.7f, 0.7f), () => clicks.Add("no"));
        var sliderGo = canvas.NewChild("Slider");
        sliderGo.Rect(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(600, 100));
        var slider = Slider.Build(sliderGo, 0, 1, 0.5f, Color.White, Color.White, Color.White);
        var toggleGo = canvas.NewChild("Toggle");
        toggleGo.Rect(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(600, 100));
        var toggle = Toggle.Build(toggleGo, false, Color.White, Color.White);
        var dropGo = canvas.NewChild("Dropdown");
        dropGo.Rect(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(400, 100));
        var lists = new GameObject("lists").With<Canvas>(c => c.sortingOrder = 10);
        var dropdown = Dropdown.Build(dropGo, ["Clock", "Simple", "Gamepad"], 0, Color.White, Color.White, Color.Black, listParent: lists);
        Frame();
        return (dialog, play, yes, no, slider, toggle, dropdown);
    }

    [Fact]
    public void Keys_walk_the_menu_in_layout_order_and_press_what_is_selected()
    {
        var clicks = new List<string>();
        var m = Menu(clicks);
        Assert.Same(m.play, events.selected); // the keyboard is the device at start: the first control is selected

        var visited = new List<Selectable?>();
        foreach (var key in new[] { Key.Down, Key.Right, Key.Down, Key.Down, Key.Down, Key.Down, Key.Up })
        {
            Tap(key);
            visited.Add(events.selected);
        }
        // Down from Play goes to the nearer of Yes and No; Right goes to No; down the column; the bottom wraps to the top.
        Assert.Equal(new Selectable?[] { m.yes, m.no, m.slider, m.toggle, m.dropdown, m.play, m.dropdown }, visited);

        Engine.Input.SetKey(Key.LeftShift, true);
        Tap(Key.Tab);
        Engine.Input.SetKey(Key.LeftShift, false);
        Assert.Same(m.toggle, events.selected);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Same(m.play, events.selected);
        Tap(Key.Enter);
        Tap(Key.Tab);
        Tap(Key.Space);
        Assert.Equal(new[] { "play", "yes" }, clicks);
    }

    [Fact]
    public void Arrows_go_to_the_next_row_first_even_when_a_wide_control_further_on_is_nearer_centre_to_centre()
    {
        Screen.SetSize(1080, 1920);
        events = new EventSystem();
        Loop.AddSystem(events);
        var canvas = new GameObject("canvas").With<Canvas>();
        canvas.AddComponent<Dialog>();
        Button Make(string name, float x, float y, float width)
        {
            var go = canvas.NewChild(name);
            go.Rect(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, 100));
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }
        // As in the game's menu: a half-width pair between full-width buttons, one row step (120) apart.
        var above = Make("Above", 0, 120, 700);
        var left = Make("Left", -178, 0, 344);
        var right = Make("Right", 178, 0, 344);
        var below = Make("Below", 0, -120, 700);
        Frame();
        var moves = new (Button from, Key key, Button to)[]
        {
            (above, Key.Down, left), (left, Key.Down, below), (right, Key.Down, below), (below, Key.Up, left),
            (left, Key.Up, above), (left, Key.Right, right), (right, Key.Left, left), (below, Key.Down, above), (above, Key.Up, below),
        };
        foreach (var (from, key, to) in moves)
        {
            events.Select(from);
            Tap(key);
            Assert.True(to == events.selected, from.name + " " + key + ": " + events.selected?.name);
        }
    }

    [Fact]
    public void Down_walks_a_scrolling_list_to_its_last_row_before_leaving_it_for_a_control_just_past_its_edge()
    {
        Screen.SetSize(1080, 1920);
        events = new EventSystem();
        Loop.AddSystem(events);
        var canvas = new GameObject("canvas").With<Canvas>();
        canvas.AddComponent<Dialog>();
        // A viewport three rows high, six rows in it, and a button close under its bottom edge (nearer than the next
        // row's hidden button is to the last row in sight).
        var view = canvas.NewChild("View");
        view.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 330));
        view.AddComponent<Image>(i => i.color = Color.Clear);
        view.AddComponent<RectMask2D>();
        var c = view.NewChild("Content");
        var content = c.AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        c.AddComponent<VerticalLayoutGroup>(l => l.spacing = 30);
        var rows = new List<Button>();
        for (int i = 0; i < 6; i++) rows.Add(MakeButton(c, "Row" + i, new Vector2(0.5f, 1)));
        view.AddComponent<ScrollRect>(sr => sr.content = content);
        var below = canvas.NewChild("Below");
        below.Rect(new Vector2(0.5f, 0.5f), new Vector2(0, -165 - 10 - 50), new Vector2(300, 100));
        below.AddComponent<Image>();
        var belowButton = below.AddComponent<Button>();
        Frame();

        events.Select(rows[0]);
        var walked = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Tap(Key.Down);
            walked.Add(events.selected!.name);
        }
        Assert.Equal(["Row1", "Row2", "Row3", "Row4", "Row5", "Below"], walked);
        Assert.Same(belowButton, events.selected);
        // And back up into the list, at the row in sight next to it.
        Tap(Key.Up);
        Assert.Same(rows[5], events.selected);
    }

    [Fact]
    public void Left_and_right_change_sliders_toggles_and_dropdowns_and_an_open_list_takes_the_arrows()
    {
        var m = Menu(new List<string>());
        var changes = new List<int>();
        m.dropdown.onValueChanged.AddListener(changes.Add);
        events.Select(m.slider);
        Tap(Key.Right);
        Assert.Equal(0.6f, m.slider.value, 4);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(0.4f, m.slider.value, 4);

        events.Select(m.toggle);
        Tap(Key.Right);
        Assert.True(m.toggle.isOn);
        Tap(Key.Enter);
        Assert.False(m.toggle.isOn);

        events.Select(m.dropdown);
        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal(2, m.dropdown.value);
        Tap(Key.Left);
        Assert.Equal(new[] { 1, 2, 1 }, changes);

        // Opened, the list is the topmost dialog: arrows walk its options from the chosen one, Enter picks.
        Tap(Key.Enter);
        Assert.True(m.dropdown.IsExpanded);
        Frame();
        Assert.Same(m.dropdown.Items[1], events.selected);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.False(m.dropdown.IsExpanded);
        Assert.Equal(2, m.dropdown.value);
        Frame();
        Assert.Same(m.dropdown, events.selected); // back where the list was opened from

        // Esc closes an opened list without choosing.
        Tap(Key.Space);
        Tap(Key.Escape);
        Assert.False(m.dropdown.IsExpanded);
        Assert.Equal(2, m.dropdown.value);
    }

    [Fact]
    public void Only_the_topmost_dialog_takes_keys_and_buttons()
    {
        var clicks = new List<string>();
        var m = Menu(clicks);
        m.dialog.On(InputAction.Back, () => clicks.Add("menu back"));

        var popupCanvas = new GameObject("popups").With<Canvas>(c => c.sortingOrder = 5);
        var popup = popupCanvas.NewChild("Popup");
        popup.AddComponent<RectTransform>().Stretch();
        popup.AddComponent<Image>(i => i.color = Color.Clear);
        var popupDialog = popup.AddComponent<Dialog>().On(InputAction.Back, () => { clicks.Add("popup no"); popup.SetActive(false); });
        var ok = MakeButton(popup, "Ok", new Vector2(0.5f, 0.5f), () => clicks.Add("ok"));
        Frame();
        Assert.Same(ok, events.selected);
        Tap(Key.Up);
        Tap(Key.Down);
        Assert.Same(ok, events.selected); // the menu's controls are out of reach
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown);
        Frame();
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceRight); // B: back
        Frame();
        Frame();
        Assert.Same(m.play, events.selected); // the menu's own selection comes back
        Tap(Key.Escape);
        Assert.Equal(new[] { "ok", "popup no", "menu back" }, clicks);
        Assert.True(m.dialog.IsTop);
        Assert.False(popupDialog.enabled && popupDialog.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_intercept_takes_back_only_while_it_wants_it()
    {
        var clicks = new List<string>();
        var m = Menu(clicks);
        bool armed = true;
        m.dialog.On(InputAction.Back, () => clicks.Add("menu back"))
            .Intercept(InputAction.Back, () => { if (!armed) return false; armed = false; clicks.Add("calmed"); return true; });
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.Equal(new[] { "calmed", "menu back" }, clicks);
    }

    [Fact]
    public void With_the_mouse_nothing_is_forced_and_hover_highlights()
    {
        var m = Menu(new List<string>());
        Engine.Input.SetMousePosition(new Vector2(10, 10));
        Frame();
        Engine.Input.SetMousePosition(new Vector2(540, 1920 * 0.9f));
        events.Select(null);
        Frame();
        Assert.Equal(InputDevice.Mouse, Engine.Input.lastDevice);
        Assert.Null(events.selected);
        Assert.True(m.play.IsHovered);
        Assert.NotEqual(m.play.normalColor, m.play.CurrentTint);

        // A key brings the selection back, starting from the first control.
        Tap(Key.Down);
        Assert.Same(m.play, events.selected);
        Assert.False(m.play.IsHovered);
    }

    [Fact]
    public void Held_arrows_repeat_after_a_pause_and_the_stick_navigates_like_the_dpad()
    {
        var m = Menu(new List<string>());
        Engine.Input.SetKey(Key.Down, true);
        var seen = new List<Selectable?>();
        for (int i = 0; i < 40; i++) { Frame(); if (seen.Count == 0 || seen[^1] != events.selected) seen.Add(events.selected); }
        Engine.Input.SetKey(Key.Down, false);
        Frame();
        // One move at once, the next after the repeat delay (27 frames), then one every 0.12 s (about 7 frames).
        Assert.Equal(new Selectable?[] { m.yes, m.slider, m.toggle }, seen);

        Engine.Input.SetPadAxis(0, GamepadAxis.LeftY, -0.9f);
        Frame();
        Assert.Same(m.slider, events.selected);
        Assert.Equal(InputDevice.Gamepad, Engine.Input.lastDevice);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse()
    {
        Screen.SetSize(1080, 1920);
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("canvas").With<Canvas>();
        var view = canvas.NewChild("View");
        view.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        view.AddComponent<Image>(i => i.color = Color.Clear);
        var content = view.NewChild("Content").AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>(s => s.content = content);
        Engine.Input.SetMousePosition(new Vector2(540, 960));
        Engine.Input.AddMouseWheel(-2);
        Frame();
        Assert.Equal(240, content.anchoredPosition.Y, 3);
        Engine.Input.AddMouseWheel(-10);
        Frame();
        Assert.Equal(600, content.anchoredPosition.Y, 3); // no further than the end
        Engine.Input.SetMousePosition(new Vector2(20, 20));
        Engine.Input.AddMouseWheel(3);
        Frame();
        Assert.Equal(0, scroll.verticalNormalizedPosition - 0, 3);
    }

    [Fact]
    public void A_field_reached_by_keys_takes_the_typing_and_enter_moves_on()
    {
        Screen.SetSize(1080, 1920);
        events = new EventSystem();
        Loop.AddSystem(events);
        var canvas = new GameObject("canvas").With<Canvas>();
        var backs = 0;
        canvas.AddComponent<Dialog>().On(InputAction.Back, () => backs++);
        var fieldGo = canvas.NewChild("Pin");
        fieldGo.Rect(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(600, 150));
        var field = fieldGo.BuildInputField(new Vector2(600, 150), 60, Color.White, Color.Black, "PIN", Color.White);
        field.contentType = InputContentType.IntegerNumber;
        var confirms = 0;
        var confirm = MakeButton(canvas, "Confirm", new Vector2(0.5f, 0.4f), () => confirms++);
        Frame();
        Assert.Same(field, events.selected);
        Assert.True(field.isFocused);

        // Typing: digits go in; Space, W and S are characters here, not a press or a move.
        Engine.Input.AddTypedText("12");
        Frame();
        Engine.Input.SetKey(Key.Space, true);
        Engine.Input.SetKey(Key.S, true);
        Engine.Input.AddTypedText(" s");
        Frame();
        Engine.Input.SetKey(Key.Space, false);
        Engine.Input.SetKey(Key.S, false);
        Tap(Key.Backspace);
        Assert.Equal("1", field.text);
        Assert.Same(field, events.selected);
        Assert.Equal(0, confirms);

        // Esc ends the edit first; the dialog's back comes with the next one.
        Tap(Key.Escape);
        Assert.False(field.isFocused);
        Assert.Equal(0, backs);
        Tap(Key.Enter);
        Assert.True(field.isFocused);
        Tap(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Same(confirm, events.selected);
        Tap(Key.Enter);
        Assert.Equal(1, confirms);
        Tap(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Moving_the_mouse_drops_the_keyboard_selection_and_the_next_key_brings_it_back_where_it_was()
    {
        var m = Menu(new List<string>());
        Tap(Key.Down);
        Assert.Same(m.yes, events.selected);
        Engine.Input.SetMousePosition(new Vector2(5, 5));
        Frame();
        Engine.Input.SetMousePosition(new Vector2(50, 5));
        Frame();
        Assert.Null(events.selected);
        Tap(Key.Right);
        Assert.Same(m.yes, events.selected);
    }
}
