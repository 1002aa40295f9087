using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Sharing;
using Capsid.Game.Tutorial;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Scenes;

/// <summary>Every control of every screen and panel is in reach of the arrows. The walk: Down from the control
/// it starts on until it comes to a control it has been on (it wraps at the bottom); from each stop, Right on to the
/// end of its row and Left back to its start, never leaving the row (a row of several controls, as Replays and
/// Records in the menu); together they visit every control. The same walking Up; and after each step the
/// opposite key leads back to the row the step came from.</summary>
public class KeyboardWalkTests : GameTest
{
    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.Step(1f / 60f);
    }

    private static Selectable? Selected => EventSystem.current!.selected;

    private static void Boot(string scene)
    {
        CapsidGame.Initialize();
        Loop.Boot(scene);
        Loop.RunFrames(3);
    }

    private static void RecordGames(int count)
    {
        Boot(SceneNames.Boot);
        var library = ReplayLibrary.InDataFolder();
        for (int seed = 1; seed <= count; seed++)
        {
            RandomSource.Seed(seed);
            SceneManager.LoadSceneImmediate(SceneNames.Game);
            Loop.RunSeconds(1);
            AppServices.Find<ReplayRecorder>()!.Finish();
        }
        library.Flush();
    }

    private static void Show(string scene)
    {
        SceneManager.LoadSceneImmediate(scene);
        Loop.RunFrames(3);
    }

    private static void PlayAndPause(string scene)
    {
        Boot(scene);
        SceneManager.Find<GameManager>()!.PauseGame();
        Loop.RunSeconds(1);
    }

    private static void SharePanel(Func<TwitterSharer, GameObject> panel)
    {
        Boot(SceneNames.Game);
        var sharer = GameObject.Find("TwitterSharer")!.GetComponent<TwitterSharer>()!;
        sharer.StartTweetCreation();
        sharer.registerPanel!.SetActive(false);
        panel(sharer).SetActive(true);
        Loop.RunFrames(3);
    }

    private static readonly Dictionary<string, Action> Openers = new()
    {
        ["menu"] = () => Boot(SceneNames.Menu),
        ["settings"] = () => Boot(SceneNames.Settings),
        ["sound"] = () => Boot(SceneNames.Sound),
        ["controls"] = () => Boot(SceneNames.Controls),
        ["display"] = () => Boot(SceneNames.Display),
        ["accessibility"] = () => Boot(AccessibilityScene.Name),
        ["credits"] = () => Boot(SceneNames.Credits),
        ["online"] = () => Boot(SceneNames.Online),
        ["leaderboards"] = () => Boot(SceneNames.Leaderboards),
        ["replays"] = () => { RecordGames(3); Show(SceneNames.Replays); },
        ["records"] = () => { RecordGames(3); Show(SceneNames.Records); },
        ["keyboard and gamepad"] = () =>
        {
            Boot(SceneNames.Controls);
            GameObject.Find("Bindings Button")!.GetComponent<Button>()!.Press();
            Loop.RunFrames(3);
        },
        ["an opened list"] = () =>
        {
            Boot(SceneNames.Controls);
            var list = new List<Dropdown>();
            foreach (var root in SceneManager.GetActiveScene()!.RootObjects) root.GetComponentsInChildren(list);
            list[0].Show();
            Loop.RunFrames(3);
        },
        ["quit popup"] = () => { Boot(SceneNames.Menu); Tap(Key.Escape); Loop.RunFrames(3); },
        ["confirm popup"] = () => { Boot(SceneNames.Menu); SceneManager.Find<PopupManager>()!.ShowConfirmPopup("T", "M", "OK", null); Loop.RunFrames(3); },
        ["pause"] = () => PlayAndPause(SceneNames.Game),
        ["tutorial pause"] = () => PlayAndPause(SceneNames.Tutorial),
        ["game over"] = () => { Boot(SceneNames.Game); SceneManager.Find<GameManager>()!.GameOver(); Loop.RunSeconds(3); },
        ["tutorial victory"] = () => { Boot(SceneNames.Tutorial); ((TutorialGameManager)SceneManager.Find<GameManager>()!).Succeed(); Loop.RunSeconds(2); },
        ["ad card"] = () =>
        {
            var network = new LocalAdNetwork();
            AdNetwork.Sdk = network;
            PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
            Boot(SceneNames.Game);
            QuietWaves.Silence();
            for (int i = 0; i < 900 && !network.CanClose; i++) Loop.Step(1f / 60f);
            Assert.True(network.InterstitialShowing && network.CanClose);
        },
        ["share sign-in"] = () => SharePanel(s => s.registerPanel!),
        ["share pin"] = () => SharePanel(s => s.pinPanel!),
        ["share compose"] = () => SharePanel(s => s.composePanel!),
        ["share end"] = () => SharePanel(s => s.endPanel!),
    };

    public static TheoryData<string> Screens() => new(Openers.Keys);

    [Theory]
    [MemberData(nameof(Screens))]
    public void Down_and_up_with_each_row_sideways_visit_every_control_and_each_step_goes_back(string screen)
    {
        Openers[screen]();
        var top = Dialog.Top!;
        Assert.NotNull(top);
        var all = Controls(top);
        Assert.NotEmpty(all);
        foreach (var key in new[] { Key.Down, Key.Up })
        {
            // From the control the screen starts on: with nothing selected, the first key brings it back.
            EventSystem.current!.Select(null);
            Tap(Key.Tab);
            var stops = new List<Selectable> { Selected! };
            var visited = new HashSet<Selectable> { Selected! };
            var back = key == Key.Down ? Key.Up : Key.Down;
            for (int i = 0; i <= all.Count; i++)
            {
                Sideways(visited);
                var from = Selected!;
                Tap(key);
                var to = Selected!;
                if (stops.Contains(to)) break;
                stops.Add(to);
                visited.Add(to);
                // The opposite key leads back to the row it came from.
                Tap(back);
                Assert.True(SameRow(from, Selected!), screen + ": " + key + " from " + from.name + " to " + to.name + ", then " + back + " to " + Selected!.name);
                EventSystem.current!.Select(to);
                Loop.Step(1f / 60f);
            }
            Assert.True(all.All(visited.Contains), screen + ", walking " + key + ", out of reach: " +
                string.Join(", ", all.Where(c => !visited.Contains(c)).Select(c => c.name)));
        }
    }

    /// <summary>Right to the end of the row, then Left from where it began to the row's start.</summary>
    private static void Sideways(HashSet<Selectable> visited)
    {
        var start = Selected!;
        // Sliders, toggles and lists take Left and Right themselves.
        if (start is IMoveHandler) return;
        foreach (var key in new[] { Key.Right, Key.Left })
        {
            EventSystem.current!.Select(start);
            for (int i = 0; i < 20; i++)
            {
                var before = Selected!;
                Tap(key);
                if (Selected == before || !SameRow(start, Selected!)) break;
                visited.Add(Selected!);
                if (Selected is IMoveHandler) break;
            }
        }
        EventSystem.current!.Select(start);
        Loop.Step(1f / 60f);
    }

    /// <summary>Whether two controls share a row: their heights on screen overlap.</summary>
    private static bool SameRow(Selectable a, Selectable b)
    {
        var (aLow, aHigh) = Height(a);
        var (bLow, bHigh) = Height(b);
        return aLow < bHigh && bLow < aHigh;
    }

    private static (float low, float high) Height(Selectable s)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        s.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return (MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].Y, corners[2].Y));
    }

    private static List<Selectable> Controls(Dialog top)
    {
        var found = new List<Selectable>();
        top.gameObject.GetComponentsInChildren(found);
        return found.Where(s => s.gameObject.activeInHierarchy && s.navigable && s.IsInteractable()).ToList();
    }
}
