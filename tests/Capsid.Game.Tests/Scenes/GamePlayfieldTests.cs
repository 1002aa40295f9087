using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using Capsid.Game.Templates;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The game scene as the desktop boots it, driven like the scripted desktop run.</summary>
public class GamePlayfieldTests : GameTest
{
    private readonly bool wasDevelopment = Log.IsDevelopmentBuild;

    public GamePlayfieldTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
    }

    public override void Dispose()
    {
        Log.IsDevelopmentBuild = wasDevelopment;
        base.Dispose();
    }

    private static GameObject Player => GameObject.FindWithTag("Player")!;

    // The phage stops where its plates touch the edge, not its much smaller hit core.
    private static float RightBound =>
        InputController.moveScreenWidth * 0.5f - PlayerTemplate.BodySize.X * 0.5f;

    [Fact]
    public void Field_fits_the_view_below_the_HUD_strip()
    {
        var cam = Camera.main!;
        Assert.Equal(8f, cam.orthographicSize, 4);
        float top = cam.transform.position.Y + cam.orthographicSize;
        float bottom = cam.transform.position.Y - cam.orthographicSize;
        var field = SceneManager.Find<GameFieldManager>()!;
        Assert.Equal(GamePlayfield.FieldWidth, field.moveScreenWidth);
        Assert.Equal(top - GamePlayfield.HudStrip, field.moveScreenHeight * 0.5f, 4);
        Assert.Equal(bottom + GamePlayfield.BottomGap, -field.moveScreenHeight * 0.5f, 4);
        Assert.Equal(new System.Numerics.Vector3(4, field.moveScreenHeight / 2, 0), field.fieldLine!.GetPosition(0));
        Assert.True(Player.transform.position.Y < -field.moveScreenHeight * 0.25f);
    }

    [Fact]
    public void Holding_right_for_two_seconds_ends_on_the_right_bound()
    {
        Loop.Step(1f / 60f);
        Assert.IsType<CombinedInput>(SceneManager.Find<InputHub>()!.inputMethod);
        Engine.Input.SetKey(Key.Right, true);
        Loop.RunFrames(120);
        Engine.Input.SetKey(Key.Right, false);
        Loop.RunFrames(29);

        Assert.Equal(3.25f, RightBound, 4);
        Assert.Equal(RightBound, Player.transform.position.X);
    }

    [Fact]
    public void Keys_and_pads_steer_through_the_desktop_method_alone_with_no_idle_keyboard_method_beside_it()
    {
        Loop.Step(1f / 60f);
        Assert.IsType<CombinedInput>(SceneManager.Find<InputHub>()!.inputMethod);
        Assert.Null(SceneManager.Find<InputHub>()!.keyboardInput);
        Assert.Null(GameObject.FindObjectOfType<KeyboardInput>(includeInactive: true));
    }

    [Fact]
    public void Development_key_shakes_the_camera()
    {
        Log.IsDevelopmentBuild = true;
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.Step(1f / 60f);
        var cam = SceneManager.Find<CameraShake>()!;
        var rest = cam.origin;

        Engine.Input.SetKey(Key.C, true);
        Loop.Step(1f / 60f);
        Assert.NotEqual(rest, cam.transform.position);
        Engine.Input.SetKey(Key.C, false);
        Loop.RunFrames(60);
        Assert.Equal(rest, cam.transform.position);
    }
}
