using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Scenes;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The game scene on a phone and on the desktop: which of its three pads the hub keeps.</summary>
public class GameTouchPadsTests : GameSceneTest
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
    public void PhonesKeepThePadOfTheStoredStyleAndShowIt(PadType type, int index)
    {
        Boot(type, mobile: true);
        var pad = Assert.IsType<PadInput>(InputHub.Instance!.inputMethod);
        Assert.Equal(PadNames[index], pad.name);
        Assert.True(pad.padGroup!.activeInHierarchy);
        Assert.NotNull(pad.hijackReader);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == index, GameObject.Find(PadNames[i]) != null);
    }

    [Fact]
    public void TheDesktopKeepsTheStoredPadForTheMouseBesideKeysAndPadAndDropsTheOtherTwo()
    {
        Boot(PadType.Gamepad, mobile: false);
        var combined = Assert.IsType<CombinedInput>(InputHub.Instance!.inputMethod);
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
    public void DraggingUpOnThePhoneMovesThePlayerUp()
    {
        Boot(PadType.Simple, mobile: true);
        var player = GameObject.FindWithTag("Player")!;
        float startY = player.transform.position.Y;
        Engine.Input.SetFinger(0, new Vector2(270, 200));
        Loop.Step(1f / 60f);
        Engine.Input.SetFinger(0, new Vector2(270, 300));
        Loop.RunFrames(30);
        Assert.Equal(new Vector2(0, 1), InputHub.Instance!.InputDirection);
        Assert.True(player.transform.position.Y > startY + 1);
        Engine.Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, InputHub.Instance.InputDirection);
    }
}
