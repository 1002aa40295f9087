using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Input;

/// <summary>Rebinding on the controls screen: the cell that waits for a key says so, whichever device chose it,
/// and goes back to the bound names when the wait ends, by a new key or by cancelling; the names fit the cell.</summary>
public class BindingsPanelTests : GameTest
{
    private BindingsPanel Open()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Controls);
        Loop.RunFrames(2);
        GameObject.Find("Bindings Button")!.GetComponent<Button>()!.onClick.Invoke();
        Loop.RunFrames(2);
        return GameObject.FindObjectOfType<BindingsPanel>()!;
    }

    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.RunFrames(2);
    }

    private static void PressPad(GamepadButton button)
    {
        Engine.Input.SetPadConnected(0, true);
        Engine.Input.PressPadButton(0, button);
        Loop.RunFrames(2);
    }

    [Fact]
    public void A_clicked_key_cell_shows_it_waits_then_the_new_key_or_after_esc_the_old_ones()
    {
        var panel = Open();
        var fire = panel.rows.Single(r => r.action == InputAction.Fire);
        var hint = panel.hint!;
        Assert.Equal("Space / Right click", fire.keyText!.text);

        fire.keyCell!.onClick.Invoke();
        Loop.RunFrames(2);
        Assert.Equal(BindingsPanel.WaitingText, fire.keyText.text);
        Assert.Equal("DNA gun" + BindingsPanel.KeyPrompt, hint.text);
        Tap(Key.Escape);
        Assert.Equal("Space / Right click", fire.keyText.text);
        Assert.Equal(panel.idleHint, hint.text);

        fire.keyCell.onClick.Invoke();
        Loop.RunFrames(2);
        Tap(Key.MouseMiddle);
        Assert.False(panel.IsListening);
        Assert.Equal("Middle click / Right click", fire.keyText.text);
        // Two long names still fit the cell.
        float width = fire.keyText.rectTransform.rect.width;
        Assert.True(TextMetrics.Width(fire.keyText.text, fire.keyText.DrawnSize(width)) <= width);
    }

    [Fact]
    public void A_pad_cell_waits_for_a_button_and_start_cancels_it()
    {
        var panel = Open();
        var fire = panel.rows.Single(r => r.action == InputAction.Fire);
        string before = fire.padText!.text;

        fire.padCell!.onClick.Invoke();
        Loop.RunFrames(2);
        Assert.Equal(BindingsPanel.WaitingText, fire.padText.text);
        Assert.Equal("DNA gun: press a pad button (Start or a click cancels)", panel.hint!.text);
        PressPad(GamepadButton.MiddleRight);
        Assert.False(panel.IsListening);
        Assert.Equal(before, fire.padText.text);
    }

    private static void ClickAt(Vector2 at)
    {
        Engine.Input.SetMousePosition(at + new Vector2(3, 0));
        Loop.Step(1 / 60f);
        Engine.Input.SetMousePosition(at);
        Engine.Input.TapFinger(0, at);
        Loop.RunFrames(3);
    }

    private static Vector2 Centre(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return ((corners[0] + corners[2]) * 0.5f).XY();
    }

    /// <summary>With the mouse alone: a click chooses the cell, the right or middle button binds, and a left click,
    /// on the waiting cell or anywhere else, cancels.</summary>
    [Theory]
    [InlineData("elsewhere")]
    [InlineData("the cell")]
    [InlineData("the pad cell")]
    public void The_mouse_alone_rebinds_with_its_other_buttons_and_a_left_click_cancels(string where)
    {
        var panel = Open();
        var precise = panel.rows.Single(r => r.action == InputAction.Precision);
        var cell = where == "the pad cell" ? precise.padCell! : precise.keyCell!;
        var text = where == "the pad cell" ? precise.padText! : precise.keyText!;
        string before = text.text;

        ClickAt(Centre(cell));
        Assert.True(panel.IsListening);
        Assert.Equal(BindingsPanel.WaitingText, text.text);
        ClickAt(where == "elsewhere" ? new Vector2(Screen.width * 0.5f, 40) : Centre(cell));
        Assert.False(panel.IsListening);
        Assert.Equal(before, text.text);
        Assert.Equal(panel.idleHint, panel.hint!.text);

        if (where == "the pad cell") return;
        ClickAt(Centre(cell));
        Assert.True(panel.IsListening);
        Tap(Key.MouseRight);
        Assert.False(panel.IsListening);
        Assert.Contains("Right click", text.text);
    }

    /// <summary>The drawn text commands of the panel, by what they say.</summary>
    private static Dictionary<string, DrawCommand> Drawn()
    {
        var list = new DrawList();
        RenderPass.Collect(list);
        var drawn = new Dictionary<string, DrawCommand>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.Text) drawn[list[i].Text.ToString()] = list[i];
        return drawn;
    }

    /// <summary>At every text size the row names share one size, the key names grow with the text, and the column
    /// captions keep clear of the first row's cells.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    public void The_panel_s_columns_grow_together_and_their_captions_keep_clear_of_the_first_row(float textScale)
    {
        var panel = Open();
        var small = Drawn();
        Text.globalScale = textScale;
        Loop.RunFrames(2);
        var drawn = Drawn();

        var names = panel.rows.Select(r => drawn[BindingsPanel.ActionName(r.action)].FontSize).Distinct().ToList();
        Assert.Single(names);
        Assert.True(names[0] >= small[BindingsPanel.ActionName(InputAction.Up)].FontSize * MathF.Min(textScale, 1.15f) - 0.01f,
            "the row names barely grew");
        Assert.Equal(small["W / Up"].FontSize * textScale, drawn["W / Up"].FontSize, 0.5f);

        var up = panel.rows[0].keyCell!.GetComponent<RectTransform>()!;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        up.GetWorldCorners(c);
        var caption = drawn["Keys"];
        float captionBottom = caption.A.Y - caption.FontSize * 0.6f;
        Assert.True(captionBottom > c[1].Y + 4, $"the caption's foot at {captionBottom} touches the first row's top at {c[1].Y}");
    }
}
