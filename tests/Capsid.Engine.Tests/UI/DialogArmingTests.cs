using System.Numerics;

namespace Capsid.Engine.Tests.UI;

/// <summary>A dialog with an arming time takes nothing (keys, pad, clicks, its own actions) until it has been on
/// screen that long; its fades come up meanwhile, and a click begun before the arming never lands.</summary>
public class DialogArmingTests : EngineTest
{
    private const float Frame = 1 / 60f;
    private readonly List<string> clicks = new();
    private Dialog dialog = null!;
    private GameObject panel = null!;
    private Button ok = null!;

    private void Build()
    {
        Screen.SetSize(1080, 1920);
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("canvas").With<Canvas>();
        dialog = canvas.AddComponent<Dialog>();
        dialog.On(InputAction.Back, () => clicks.Add("back"));
        panel = canvas.NewChild("panel");
        panel.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        panel.SetActive(false);
        var go = panel.NewChild("OK");
        go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        go.AddComponent<Image>();
        ok = go.AddComponent<Button>();
        ok.onClick.AddListener(() => clicks.Add("ok"));
        dialog.armSeconds = 0.5f;
        dialog.armWhenShown = panel;
        dialog.armFades.Add(go.AddComponent<CanvasGroup>());
        Loop.Step(Frame);
    }

    private static void Wait(float seconds) => Loop.RunSeconds(seconds, Frame);

    private static Vector2 Centre => new(540, 960);

    private static void Tap(string what)
    {
        switch (what)
        {
            case "Enter": Engine.Input.PressKey(Key.Enter); break;
            case "Space": Engine.Input.PressKey(Key.Space); break;
            case "pad A": Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown); break;
            case "Escape": Engine.Input.PressKey(Key.Escape); break;
            case "click": Engine.Input.SetMousePosition(Centre); Engine.Input.TapFinger(0, Centre); break;
        }
        Loop.Step(Frame);
        Loop.Step(Frame);
    }

    [Theory]
    [InlineData("Enter", "ok")]
    [InlineData("Space", "ok")]
    [InlineData("pad A", "ok")]
    [InlineData("click", "ok")]
    [InlineData("Escape", "back")]
    public void Nothing_reaches_it_before_it_has_been_shown_for_its_arming_time(string what, string expected)
    {
        Build();
        // Hidden, the time does not run.
        Wait(1);
        panel.SetActive(true);
        Wait(0.3f);
        Tap(what);
        Assert.Empty(clicks);
        Assert.False(dialog.IsArmed);

        Wait(0.25f);
        Assert.True(dialog.IsArmed);
        Tap(what);
        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void Its_fades_come_up_with_the_arming()
    {
        Build();
        var fade = dialog.armFades[0];
        Assert.Equal(0, fade.alpha);
        panel.SetActive(true);
        Wait(0.25f);
        Assert.InRange(fade.alpha, 0.3f, 0.7f);
        Wait(0.3f);
        Assert.Equal(1, fade.alpha);
    }

    [Fact]
    public void A_click_begun_before_the_arming_does_not_land_after_it()
    {
        Build();
        panel.SetActive(true);
        Wait(0.1f);
        Engine.Input.SetMousePosition(Centre);
        Engine.Input.SetFinger(0, Centre);
        Wait(1);
        Engine.Input.ReleaseFinger(0);
        Wait(0.1f);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Without_an_arming_time_it_takes_presses_at_once()
    {
        Build();
        dialog.armSeconds = 0;
        panel.SetActive(true);
        Loop.Step(Frame);
        Tap("Enter");
        Assert.Equal(["ok"], clicks);
    }
}
