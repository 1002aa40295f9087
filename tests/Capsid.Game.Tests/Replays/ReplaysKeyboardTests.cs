using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

public class ReplaysKeyboardTests : PlayTest
{
    [Fact]
    public void Probe()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        var library = ReplayLibrary.InDataFolder();
        for (int seed = 1; seed <= 3; seed++)
        {
            RandomSource.Seed(seed);
            SceneManager.LoadSceneImmediate(SceneNames.Game);
            Loop.RunSeconds(1);
            ReplayRecorder.Instance!.Finish();
        }
        library.Flush();
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Loop.RunFrames(3);
        Engine.Input.SetMousePosition(new Vector2(100, 100));
        Loop.RunFrames(1);
        Engine.Input.SetMousePosition(new Vector2(540, 900));
        Loop.RunFrames(1);
        Console.WriteLine("menu sel " + EventSystem.current!.selected?.name + " dev " + Engine.Input.lastDevice);
        GameObject.Find("Replays")!.GetComponent<Button>()!.Press();
        Loop.RunFrames(30);
        Console.WriteLine("replays sel " + EventSystem.current!.selected?.name + " scene " + SceneManager.GetActiveScene()!.name);
        Engine.Input.SetMousePosition(new Vector2(540, 1000));
        Loop.RunFrames(3);
        Console.WriteLine("hover " + EventSystem.current!.hovered?.name);
        foreach (var k in new[] { Key.Down, Key.Down, Key.Up, Key.Tab })
        {
            Engine.Input.PressKey(k);
            Loop.RunFrames(1);
            Console.WriteLine(k + " sel " + EventSystem.current!.selected?.name + " " + (EventSystem.current!.selected?.GetComponentInChildren<Text>()?.text));
        }
    }
}
