/*
 * Plays finger taps through the loop and counts the clicks that reach a Button. Each test sets the
 * screen size, adds an EventSystem to the loop and builds a canvas before tapping, since the tap
 * points are screen positions. Tap spreads press, move and release over three frames.
 */
using System.Numerics;

namespace Capsid.Engine.Tests.Interaction;

public class EventSystemTests : EngineTest
{
    private static Button MakeButton(GameObject canvas, string name, Vector2 anchor)
    {
        var go = canvas.NewChild(name);
        go.Rect(anchor, Vector2.Zero, new Vector2(300, 200));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static void Tap(Vector2 down, Vector2 up)
    {
        // Each change gets its own step, so that press, move and release are seen as separate
        // frames.
        Engine.Input.SetFinger(0, down);
        Loop.Step(1 / 60f);
        Engine.Input.SetFinger(0, up);
        Loop.Step(1 / 60f);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void A_tap_clicks_the_button_under_it_and_a_blocker_above_swallows_it()
    {
        Screen.SetSize(540, 960);
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("canvas").With<Canvas>();
        int clicks = 0;
        MakeButton(canvas, "b", new Vector2(0.5f, 0.5f)).onClick.AddListener(() => clicks++);
        // (270, 480) is the middle of the screen, where the anchor puts the button. A drift of a
        // few pixels still clicks.
        Tap(new Vector2(270, 480), new Vector2(275, 482));
        Assert.Equal(1, clicks);

        // Pressed on the button but let go far outside it: no click.
        Tap(new Vector2(270, 480), new Vector2(20, 20));
        Assert.Equal(1, clicks);

        var overlay = new GameObject("overlay").With<Canvas>(c => c.sortingOrder = 5);
        var blocker = overlay.NewChild("blocker");
        blocker.AddComponent<RectTransform>().Stretch();
        // A fully clear image still catches the tap, and the higher sortingOrder puts it above the
        // button.
        blocker.AddComponent<Image>(i => i.color = Color.Clear);
        Tap(new Vector2(270, 480), new Vector2(270, 480));
        Assert.Equal(1, clicks);
        Assert.Same(blocker, EventSystem.current!.RaycastTop(new Vector2(270, 480)));
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        Screen.SetSize(540, 960);
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("canvas").With<Canvas>();
        int clicks = 0;
        var button = MakeButton(canvas, "b", new Vector2(0.5f, 0.5f));
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        Tap(new Vector2(270, 480), new Vector2(270, 480));
        Assert.Equal(0, clicks);
    }
}
