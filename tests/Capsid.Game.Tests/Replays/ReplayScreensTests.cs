using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Replays;

/// <summary>The Replays and Records screens from the menu: what they list, what a row does, what a bad file says.</summary>
public class ReplayScreensTests : GameTest
{
    private readonly ReplayLibrary library;

    public ReplayScreensTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        library = ReplayLibrary.InDataFolder();
    }

    /// <summary>A real short game, recorded and saved.</summary>
    private Replay Recorded(int seed)
    {
        RandomSource.Seed(seed);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunSeconds(2);
        var replay = AppServices.Find<ReplayRecorder>()!.Finish()!;
        library.Flush();
        return replay;
    }

    private static List<Button> Rows() => Buttons(GameObject.Find("Content")!);

    private static List<Button> Buttons(GameObject under)
    {
        var list = new List<Button>();
        under.GetComponentsInChildren(list, true);
        return list;
    }

    private static string Label(Button b) => b.gameObject.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>A game's row, its columns read left to right.</summary>
    private static string RowText(Button b) =>
        string.Join("   ", ReplaysScene.Columns.Select(c => b.gameObject.transform.Find(c.name)!.gameObject.GetComponent<Text>()!.text));

    [Fact]
    public void Replays_lists_newest_first_says_why_a_file_cannot_be_played_and_plays_a_good_one()
    {
        var good = Recorded(1);
        var other = Recorded(2);
        other.gameVersion = "3.0";
        ReplayFile.Save(other, other.path!);
        File.WriteAllBytes(Path.Combine(library.Folder, "cut" + ReplayFile.Extension), File.ReadAllBytes(good.path!)[..40]);

        SceneManager.LoadSceneImmediate(SceneNames.Replays);
        var rows = Rows();
        Assert.Equal(3, rows.Count);
        Assert.Equal(ReplaysScene.Describe(good), RowText(rows[1]));
        Assert.Matches(@"^\w{3} \d+ \d\d:\d\d   \d+   0:0[12]   Phase 1$", RowText(rows[1]));
        Assert.Equal("cut" + ReplayFile.Extension + "\ndamaged: the file is cut short", Label(rows[2]));
        var message = GameObject.Find("Message")!.GetComponent<Text>()!;

        rows[0].Press();
        Assert.Equal("This replay can't be played: recorded with v3.0; this is v" + Application.version + ".", message.text);
        rows[2].Press();
        Assert.Equal("This replay can't be played: the file is cut short.", message.text);
        Assert.False(ReplayPlayer.IsPlaying);

        rows[1].Press();
        Loop.Step(1f / 60f);
        Assert.True(ReplayPlayer.IsPlaying);
        Assert.Equal(SceneNames.Game, SceneManager.GetActiveScene()!.name);
        Assert.Equal(SceneNames.Replays, ReplayPlayer.Active!.backScene);
    }

    /// <summary>Left and right edges of a label on the screen, and how its text sits between them.</summary>
    private static (float left, float right, TextAlign align) Span(GameObject label)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        label.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
        return (MathF.Round(left, 1), MathF.Round(right, 1), label.GetComponent<Text>()!.alignment);
    }

    [Fact]
    public void Each_column_name_stands_over_its_column_in_every_row()
    {
        Recorded(8);
        var crashed = Recorded(9);
        crashed.crashed = true;
        ReplayFile.Save(crashed, crashed.path!);

        SceneManager.LoadSceneImmediate(SceneNames.Replays);
        Loop.RunFrames(2);
        var header = GameObject.Find("Header")!;
        var rows = Rows();
        Assert.Equal(2, rows.Count);
        foreach (var (name, title, _, _, _) in ReplaysScene.Columns)
        {
            var over = header.transform.Find(name)!.gameObject;
            Assert.Equal(title, over.GetComponent<Text>()!.text);
            foreach (var row in rows) Assert.Equal(Span(over), Span(row.gameObject.transform.Find(name)!.gameObject));
        }
        // Columns never overlap, and the longest cell ("Phase 1 (crashed)") is kept within its own.
        var spans = ReplaysScene.Columns.Select(c => Span(header.transform.Find(c.name)!.gameObject)).ToList();
        for (int i = 1; i < spans.Count; i++) Assert.True(spans[i - 1].right <= spans[i].left, ReplaysScene.Columns[i].name + " overlaps");
        Assert.All(rows, r => Assert.True(r.gameObject.transform.Find("Reached")!.gameObject.GetComponent<Text>()!.shrinkToFit));
    }

    [Fact]
    public void An_empty_folder_says_replays_come_with_play()
    {
        SceneManager.LoadSceneImmediate(SceneNames.Replays);
        Assert.Empty(Rows());
        Assert.Equal("No replays yet: every game you play is kept here.", GameObject.Find("Message")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Records_shows_the_best_games_with_watch_only_where_the_replay_is_kept_and_the_totals()
    {
        var kept = Recorded(3);
        var gone = Recorded(4);
        File.Delete(gone.path!);
        var book = RecordsBook.Shared;
        Assert.Equal(2, book.GamesPlayed);
        PrefsManager.SetInt(PrefKey.BestScore2, 777);

        SceneManager.LoadSceneImmediate(SceneNames.Records);
        var records = GameObject.Find("Content")!.transform;
        Assert.Equal(2, records.childCount);
        var watches = Buttons(records.gameObject);
        var watch = Assert.Single(watches);
        Assert.Equal("Games played 2   time played 0:0" + (int)(kept.story.timeSurvived + gone.story.timeSurvived),
            GameObject.Find("Totals")!.GetComponent<Text>()!.text);
        Assert.Equal("Earlier versions: v2 777", GameObject.Find("Earlier")!.GetComponent<Text>()!.text);

        watch.Press();
        Loop.Step(1f / 60f);
        Assert.Equal(kept.seed, ReplayPlayer.Active!.Replay.seed);
        Assert.Equal(SceneNames.Records, ReplayPlayer.Active.backScene);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_replays_are_reached_and_played_with_keys_or_a_pad_and_back_leaves_for_the_menu(string device)
    {
        Recorded(6);
        var newest = Recorded(7);
        SceneManager.LoadSceneImmediate(SceneNames.Replays);
        Loop.RunFrames(3);
        void Tap(Key key, GamepadButton button)
        {
            if (device == "keys") Engine.Input.PressKey(key);
            else Engine.Input.PressPadButton(0, button);
            Loop.RunFrames(3);
        }

        Assert.Same(Rows()[0], EventSystem.current!.selected);
        Tap(Key.Down, GamepadButton.LeftFaceDown);
        Assert.Same(Rows()[1], EventSystem.current!.selected);
        Tap(Key.Up, GamepadButton.LeftFaceUp);
        Tap(Key.Enter, GamepadButton.RightFaceDown);
        Assert.True(ReplayPlayer.IsPlaying);
        Assert.Equal(newest.seed, ReplayPlayer.Active!.Replay.seed);
        ReplayPlayer.Active.Stop(SceneNames.Replays);
        Loop.RunFrames(3);

        Tap(Key.Escape, GamepadButton.RightFaceRight);
        Assert.Equal(SceneNames.Menu, SceneManager.GetActiveScene()!.name);
    }
}
