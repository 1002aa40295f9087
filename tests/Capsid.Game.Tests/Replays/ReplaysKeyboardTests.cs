using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

/// <summary>The Replays list with the keys after the mouse: the key that brings the selection back selects a row
/// the player can see, and every row the keys then reach is scrolled into sight.</summary>
public class ReplaysKeyboardTests : GameTest
{
    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.RunFrames(2);
    }

    [Fact]
    public void After_the_wheel_scrolled_the_list_the_keys_select_a_row_in_sight_and_keep_it_in_sight()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        var library = ReplayLibrary.InDataFolder();
        for (int seed = 1; seed <= 12; seed++)
        {
            RandomSource.Seed(seed);
            SceneManager.LoadSceneImmediate(SceneNames.Game);
            Loop.RunFrames(20);
            AppServices.Find<ReplayRecorder>()!.Finish();
        }
        library.Flush();

        // To the list by mouse, which then scrolls it down.
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Loop.RunFrames(2);
        var overList = new Vector2(Screen.width / 2f, Screen.height * 0.52f);
        Engine.Input.SetMousePosition(overList - new Vector2(0, 40));
        Loop.RunFrames(1);
        GameObject.Find("Replays")!.GetComponent<Button>()!.Press();
        Loop.RunFrames(3);
        Assert.Equal(SceneNames.Replays, SceneManager.GetActiveScene()!.name);
        Engine.Input.SetMousePosition(overList);
        Engine.Input.AddMouseWheel(-20);
        Loop.RunFrames(2);
        Assert.Equal(InputDevice.Mouse, Engine.Input.lastDevice);
        var list = GameObject.Find("Viewport")!.GetComponent<ScrollRect>()!;
        Assert.True(list.verticalNormalizedPosition < 0.01f, "scrolled to the bottom");
        Assert.Null(EventSystem.current!.selected);

        Tap(Key.Down);
        var first = EventSystem.current!.selected;
        Assert.NotNull(first);
        Assert.Equal("Replay", first!.name);
        Assert.True(list.Shows(first.GetComponent<RectTransform>()!), "the row selected is out of sight");

        // Up to the top row (and on to the tabs above it) and back down to the last: each row reached is in sight.
        var seen = new HashSet<Selectable>();
        foreach (var key in Enumerable.Repeat(Key.Up, 12).Concat(Enumerable.Repeat(Key.Down, 12)))
        {
            Tap(key);
            var s = EventSystem.current!.selected!;
            if (s.name != "Replay") continue;
            seen.Add(s);
            Assert.True(list.Shows(s.GetComponent<RectTransform>()!), key + " selected a row out of sight");
        }
        Assert.Equal(12, seen.Count);
    }
}
