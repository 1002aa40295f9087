using System.Numerics;
using Capsid.Engine;

namespace Capsid.Engine.Tests.UI;

public class SliderTests : EngineTest
{
    private readonly List<float> changes = new();

    /// <summary>A slider 800 units wide in the middle of a 1080x1920 canvas on the 540x960 screen: 400 pixels
    /// wide from x = 70 to x = 470, at y = 480.</summary>
    private Slider MakeSlider(float min = 0, float max = 1, float value = 0.5f)
    {
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("Canvas").With<Canvas>();
        var go = canvas.NewChild("Slider");
        go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 100));
        var slider = Slider.Build(go, min, max, value, Color.Gray, Color.White, Color.Yellow);
        slider.onValueChanged.AddListener(changes.Add);
        Loop.Step(1f / 60f);
        return slider;
    }

    private static void Touch(float x, float y = 480)
    {
        Input.SetFinger(0, new Vector2(x, y));
        Loop.Step(1f / 60f);
    }

    private static void Release()
    {
        Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void Setting_the_value_clamps_it_and_notifies_only_on_change()
    {
        var slider = MakeSlider(0.0001f, 1, 0.5f);
        slider.value = 0.5f;
        slider.value = 3;
        slider.value = -1;
        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal(new[] { 1f, 0.0001f }, changes);
        Assert.Equal(0.25f, slider.value);
    }

    [Fact]
    public void Pressing_and_dragging_moves_the_value_along_the_track()
    {
        var slider = MakeSlider();
        Touch(170);
        Assert.Equal(0.25f, slider.value, 3);
        Touch(370);
        Assert.Equal(0.75f, slider.value, 3);
        Touch(900, 700); // dragged past the end and off the slider: still follows, clamped
        Assert.Equal(1f, slider.value);
        Release();
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Fill_and_knob_follow_the_value()
    {
        var slider = MakeSlider(0, 10, 2);
        Assert.Equal(0.2f, slider.fillImage!.fillAmount, 5);
        slider.value = 7.5f;
        Assert.Equal(0.75f, slider.fillImage.fillAmount, 5);
        var knob = slider.handleRect!;
        Assert.Equal(0.75f, knob.anchorMin.X, 5);
        Assert.Equal(200f, knob.transform.localPosition.X, 2);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var slider = MakeSlider();
        slider.interactable = false;
        Touch(100);
        Touch(400);
        Assert.Equal(0.5f, slider.value);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_touch_beside_the_slider_does_nothing()
    {
        var slider = MakeSlider();
        Touch(270, 800);
        Touch(100, 480);
        Assert.Equal(0.5f, slider.value);
    }

    /// <summary>The focus frame's box: the extent of the lines drawn in the focus colour.</summary>
    private static (Vector2 min, Vector2 max) FocusFrame()
    {
        var list = new DrawList();
        RenderPass.Collect(list);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind != DrawKind.Line || c.Color != EventSystem.focusColor) continue;
            min = Vector2.Min(min, Vector2.Min(c.A, c.B));
            max = Vector2.Max(max, Vector2.Max(c.A, c.B));
        }
        return (min, max);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_focus_frame_encloses_the_knob_wherever_it_is(float value)
    {
        var slider = MakeSlider(value: value);
        EventSystem.current!.Select(slider);
        var (min, max) = FocusFrame();
        Span<Vector3> k = stackalloc Vector3[4];
        slider.handleRect!.GetWorldCorners(k);
        Assert.InRange(k[0].X, min.X, max.X);
        Assert.InRange(k[2].X, min.X, max.X);
        Assert.InRange(k[0].Y, min.Y, max.Y);
        Assert.InRange(k[2].Y, min.Y, max.Y);
    }
}
