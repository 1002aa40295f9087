using Capsid.Engine;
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

    private static void Press(Key key)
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
        Assert.Equal("DNA gun: press a key or mouse button (Esc cancels)", hint.text);
        Press(Key.Escape);
        Assert.Equal("Space / Right click", fire.keyText.text);
        Assert.Equal(panel.idleHint, hint.text);

        fire.keyCell.onClick.Invoke();
        Loop.RunFrames(2);
        Press(Key.MouseMiddle);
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
        Assert.Equal("DNA gun: press a pad button (Start cancels)", panel.hint!.text);
        PressPad(GamepadButton.MiddleRight);
        Assert.False(panel.IsListening);
        Assert.Equal(before, fire.padText.text);
    }
}
