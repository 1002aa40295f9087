using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The game scene on a phone and on the desktop: which of its three pads the hub keeps.</summary>
public class GameTouchPadsTests : GameTest
{
    private static readonly string[] PadNames = { "Clock Pad", "Simple Pad", "Gamepad Pad" };

    private static void Boot(PadType type, bool mobile)
    {
        PrefsManager.SetString(PrefKey.Config_Pad_Type, type.ToString());
        Application.isMobilePlatform = mobile;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        Loop.Step(1f / 60f);
    }

    [Theory]
    [InlineData(PadType.Clock, 0)]
    [InlineData(PadType.Simple, 1)]
    [InlineData(PadType.Gamepad, 2)]
    public void Phones_keep_the_pad_of_the_stored_style_and_show_it(PadType type, int index)
    {
        Boot(type, mobile: true);
        var pad = Assert.IsType<PadInput>(SceneManager.Find<InputHub>()!.inputMethod);
        Assert.Equal(PadNames[index], pad.name);
        Assert.True(pad.padGroup!.activeInHierarchy);
        Assert.NotNull(pad.hijackReader);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == index, GameObject.Find(PadNames[i]) != null);
    }

    [Fact]
    public void The_desktop_keeps_the_stored_pad_for_the_mouse_beside_keys_and_pad_and_drops_the_other_two()
    {
        Boot(PadType.Gamepad, mobile: false);
        var combined = Assert.IsType<CombinedInput>(SceneManager.Find<InputHub>()!.inputMethod);
        Assert.Same(GameObject.Find(PadNames[2])!.GetComponent<PadInput>(), combined.touch);
        // Its ring shows once the mouse is in use.
        var ring = ((PadInput)combined.touch!).padGroup!;
        Loop.Step(1f / 60f);
        Assert.False(ring.activeSelf);
        Engine.Input.SetMousePosition(new Vector2(10, 10));
        Engine.Input.SetMousePosition(new Vector2(20, 10));
        Loop.Step(1f / 60f);
        Assert.True(ring.activeSelf);
        Assert.Null(GameObject.Find(PadNames[0]));
        Assert.Null(GameObject.Find(PadNames[1]));
    }

    [Fact]
    public void Dragging_up_on_the_phone_moves_the_player_up()
    {
        Boot(PadType.Simple, mobile: true);
        var player = GameObject.FindWithTag("Player")!;
        float startY = player.transform.position.Y;
        Engine.Input.SetFinger(0, new Vector2(270, 200));
        Loop.Step(1f / 60f);
        Engine.Input.SetFinger(0, new Vector2(270, 300));
        Loop.RunFrames(30);
        Assert.Equal(new Vector2(0, 1), SceneManager.Find<InputHub>()!.InputDirection);
        Assert.True(player.transform.position.Y > startY + 1);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, SceneManager.Find<InputHub>()!.InputDirection);
    }

    /// <summary>The pad waits in a corner: at a game's start its ring covers no part of the phage, and it is whole
    /// on screen at every size.</summary>
    [Theory]
    [InlineData(PadType.Clock, PadSize.Regular)]
    [InlineData(PadType.Simple, PadSize.Big)]
    [InlineData(PadType.Gamepad, PadSize.Big)]
    [InlineData(PadType.Clock, PadSize.Small)]
    public void The_resting_pad_hides_nothing_of_the_phage_at_the_start(PadType type, PadSize size)
    {
        PrefsManager.SetInt(PrefKey.Config_Pad_Size, (int)size);
        Boot(type, mobile: true);
        var pad = Assert.IsType<PadInput>(SceneManager.Find<InputHub>()!.inputMethod);
        Loop.Step(1f / 60f);
        var ring = pad.ringRt!.transform.position;
        float radius = pad.centerOffset;
        var cam = Camera.main!;
        var phage = cam.WorldToScreen(new Vector2(GameObject.FindWithTag("Player")!.transform.position.X, GameObject.FindWithTag("Player")!.transform.position.Y));
        float phageReach = 1.0f * cam.PixelsPerUnit; // plates and legs included
        Assert.True(Vector2.Distance(new Vector2(ring.X, ring.Y), phage) > radius + phageReach,
            $"the {type} pad's ring at {ring} (radius {radius}) covers the phage at {phage}");
        Assert.InRange(ring.X - radius, 0, Screen.width);
        Assert.InRange(ring.Y - radius, 0, Screen.height);
        Assert.InRange(ring.X + radius, 0, Screen.width);
    }
}
