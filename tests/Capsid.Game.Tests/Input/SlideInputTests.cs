using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Input;

/// <summary>A slide input under a camera 16 world units tall on the 540x960 view: 60 pixels are one unit.</summary>
public class SlideInputTests : GameTest
{
    private SlideInput slide = null!;
    private int fired;

    private void Build()
    {
        LoadScene("Slide", _ =>
        {
            var cam = new GameObject("Main Camera").Tagged("MainCamera").At(0, 0, -10).AddComponent<Camera>(c => c.orthographicSize = 8);
            slide = new GameObject("Slide").With<DoubleTapReader>().AddComponent<SlideInput>(s => s.cam = cam);
        });
        Frame();
        slide.OnFireTrigger += () => fired++;
    }

    private static void Frame() => Loop.Step(1f / 64f);

    private static void Finger(float x, float y)
    {
        Engine.Input.SetFinger(0, new Vector2(x, y));
        Frame();
    }

    [Fact]
    public void Direction_is_the_world_displacement_since_the_last_frame()
    {
        Build();
        Finger(270, 480);
        Assert.Equal(Vector2.Zero, slide.inputDirection);
        Finger(330, 420);
        Assert.Equal(1, slide.inputDirection.X, 4);
        Assert.Equal(-1, slide.inputDirection.Y, 4);
        Finger(330, 420);
        Assert.Equal(Vector2.Zero, slide.inputDirection);
        Engine.Input.ReleaseFinger(0);
        Frame();
        Assert.Equal(Vector2.Zero, slide.inputDirection);
    }

    [Fact]
    public void Two_quick_taps_fire_and_deactivating_changes_nothing()
    {
        Build();
        slide.Deactivate();
        Assert.True(slide.readingInput);
        for (int i = 0; i < 30; i++) Frame();
        for (int tap = 0; tap < 2; tap++)
        {
            Finger(100, 100);
            Engine.Input.ReleaseFinger(0);
            Frame();
        }
        Assert.Equal(1, fired);
        Assert.Same(slide, slide.doubleTapReader!.InputMethod);
    }
}
