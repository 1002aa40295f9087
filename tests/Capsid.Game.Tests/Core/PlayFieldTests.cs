using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Core;

public class PlayFieldTests : GameTest
{
    private Camera camera = null!;

    private GameFieldManager BuildField(int screenW, int screenH, float width, float height, float margin = 0.5f)
    {
        Screen.SetSize(screenW, screenH);
        GameFieldManager field = null!;
        LoadScene("Field", _ =>
        {
            camera = new GameObject("Main Camera").Tagged("MainCamera").AddComponent<Camera>();
            field = new GameObject("Field").At(1, 2).With<LineRenderer>().AddComponent<GameFieldManager>(f =>
            {
                f.moveScreenWidth = width;
                f.moveScreenHeight = height;
                f.camMargin = margin;
            });
        });
        return field;
    }

    [Theory]
    [InlineData(1080, 1920, 8f, 0.5f, 8.0f)]
    [InlineData(540, 960, 8f, 0.5f, 8.0f)]
    [InlineData(1000, 1000, 8f, 1f, 5.0f)]
    [InlineData(1920, 1080, 8f, 0.5f, 2.53125f)]
    public void Camera_shows_the_field_width_plus_the_margin(int w, int h, float width, float margin, float expected)
    {
        var field = BuildField(w, h, width, 12, margin);

        Assert.Same(camera, field.cam);
        Assert.Equal(expected, camera.orthographicSize, 4);
        // The visible half-width is the margin plus half the field, whatever the shape.
        Assert.Equal(margin + width / 2, camera.orthographicSize * camera.aspect, 4);
        Assert.Equal((width, 12f), (InputController.moveScreenWidth, InputController.moveScreenHeight));
    }

    [Fact]
    public void Outline_runs_through_the_four_corners_around_the_manager()
    {
        var field = BuildField(540, 960, 8, 12);
        field.fieldLine = field.GetComponent<LineRenderer>();
        field.AdjustFieldLine();

        var line = field.fieldLine!;
        Assert.Equal(4, line.positionCount);
        Assert.Equal(new Vector3(5, 8, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(5, -4, 0), line.GetPosition(1));
        Assert.Equal(new Vector3(-3, -4, 0), line.GetPosition(2));
        Assert.Equal(new Vector3(-3, 8, 0), line.GetPosition(3));
    }
}
