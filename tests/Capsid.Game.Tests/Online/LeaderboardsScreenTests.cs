using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Online;

/// <summary>The Leaderboards screen filled by the stand-in: three boards, rows the arrows reach, and "Watch", which
/// plays a verified game only when the download is a replay this game can read.</summary>
public class LeaderboardsScreenTests : OnlineTest
{
    /// <summary>
    /// The frame is stepped before waiting so that the screen has had its chance to start loading;
    /// otherwise Loading could still be null from before and the wait would end at once.
    /// </summary>
    private LeaderboardsScreen Open()
    {
        StartOnline();
        SceneManager.LoadSceneImmediate(SceneNames.Leaderboards);
        var screen = GameObject.Find("Canvas")!.GetComponent<LeaderboardsScreen>()!;
        Loop.Step(1f / 60f);
        RunUntil(() => screen.Loading == null, "the board");
        return screen;
    }

    private static string Message() => GameObject.Find("Message")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Delta's 2500 would rank second among these, so its absence from the all-time rows shows that
    /// the boards are kept apart; Tester is the name the around-me tab looks for.
    /// </summary>
    private void ThreePlayers()
    {
        server.AddVerified("Alpha", 3000, ReplayFile.ToBytes(Synthetic(3000)));
        server.AddVerified("Tester", 2000, ReplayFile.ToBytes(Synthetic(2000)));
        server.AddVerified("Gamma", 1000, ReplayFile.ToBytes(Synthetic(1000)));
        server.AddVerified("Delta", 2500, ReplayFile.ToBytes(Synthetic(2500, SceneNames.Daily, DailySeed.For(new DateOnly(2027, 1, 2)))),
            board: "daily", day: "2027-01-02");
    }

    [Fact]
    public void Each_tab_shows_its_board_best_first()
    {
        ThreePlayers();
        var screen = Open();
        Assert.Equal(["Alpha", "Tester", "Gamma"], screen.Shown.Select(e => e.player));
        Assert.Equal([1, 2, 3], screen.Shown.Select(e => e.rank));

        // Tab 1 is today's daily board and tab 2 the one around the player; the day in the path
        // comes from the game's clock.
        screen.Show(1);
        RunUntil(() => screen.Loading == null, "today's board");
        Assert.Equal(["Delta"], screen.Shown.Select(e => e.player));
        Assert.StartsWith("/v1/boards/daily/2027-01-02", server.Requests[^1].Path);

        screen.Show(2);
        RunUntil(() => screen.Loading == null, "the board around the player");
        Assert.Contains("Tester", screen.Shown.Select(e => e.player));
        Assert.Equal("", Message());
    }

    public static TheoryData<string, string> Empty() => new()
    {
        { "nobody", "No verified games on this board yet." },
        { "no server", "The board can't be shown: the server couldn't be reached" },
    };

    [Theory]
    [MemberData(nameof(Empty))]
    public void A_board_with_nothing_to_show_says_why(string which, string said)
    {
        // The server has to be gone before Open, whose first load must meet a closed port.
        if (which == "no server") server.Dispose();
        var screen = Open();
        Assert.Empty(screen.Shown);
        Assert.StartsWith(said, Message());
    }

    [Fact]
    public void Watch_downloads_the_verified_game_and_plays_it_in_the_replay_viewer()
    {
        ThreePlayers();
        var screen = Open();
        var watch = GameObject.Find("Watch")!.GetComponent<Button>()!;
        // Find gives the top row's button: the replay that plays has Alpha's 3000 points, and
        // Alpha, added first, is run-1.
        watch.Press();
        RunUntil(() => ReplayPlayer.IsPlaying, "the replay");
        Assert.Equal(3000, ReplayPlayer.Active!.Replay.finalScore);
        Assert.Equal(SceneNames.Leaderboards, ReplayPlayer.Active.backScene);
        Assert.EndsWith("/v1/runs/run-1/replay", server.Requests[^1].Path);
    }

    public static TheoryData<string, string> BadDownloads() => new()
    {
        { "too large", "This replay can't be played: the download is larger than any game on the boards." },
        { "not a replay", "This replay can't be played: it is not a Capsid replay." },
        { "other version", "This replay can't be played: recorded with v0.9; this is v" + Application.version + "." },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_download_that_is_not_a_playable_replay_is_refused_with_the_reason(string which, string said)
    {
        var bytes = which switch
        {
            "too large" => new byte[LeaderboardClient.MaxReplayBytes + 1],
            "not a replay" => "<html>surprise</html>"u8.ToArray(),
            _ => OtherVersion(),
        };
        server.AddVerified("Alpha", 3000, bytes);
        var screen = Open();
        GameObject.Find("Watch")!.GetComponent<Button>()!.Press();
        // The message is watched as well as Downloading, so the wait ends once the download is
        // over and its outcome has replaced the progress text.
        RunUntil(() => screen.Downloading == null && Message() != "Downloading the game…", "the download");
        Assert.False(ReplayPlayer.IsPlaying);
        Assert.Equal(said, Message());
    }

    /// <summary>
    /// A well-formed replay whose only oddity is its version, so the version check is what must
    /// refuse it.
    /// </summary>
    private static byte[] OtherVersion()
    {
        var r = Synthetic(10);
        r.gameVersion = "0.9";
        return ReplayFile.ToBytes(r);
    }

    [Fact]
    public void Around_me_without_a_name_says_where_to_choose_one()
    {
        StartOnline(name: null);
        SceneManager.LoadSceneImmediate(SceneNames.Leaderboards);
        var screen = GameObject.Find("Canvas")!.GetComponent<LeaderboardsScreen>()!;
        Loop.Step(1f / 60f);
        screen.Show(2);
        // Checked without another frame: with no name there is nothing to ask the server, so no
        // load may have begun.
        Assert.Null(screen.Loading);
        Assert.Equal("Choose your name in Settings > Online to find your place.", Message());
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void More_under_the_last_place_brings_the_next_page_and_the_focus_goes_on_to_its_first_place(string device)
    {
        // Scores fall by one, so the player numbered i has rank i + 1: the second page begins at
        // Player050 with rank 51, the third at Player100 with rank 101, and that last page holds
        // 20 rows.
        for (int i = 0; i < 120; i++) server.AddVerified("Player" + i.ToString("D3"), 100_000 - i, ReplayFile.ToBytes(Synthetic(100_000 - i)));
        var screen = Open();
        Loop.RunFrames(2);
        Assert.Equal(LeaderboardsScreen.PageSize, screen.Shown.Count);
        Assert.Equal("More  (50 of 120)", screen.More!.GetComponentInChildren<Text>()!.text);

        for (int page = 1; page <= 2; page++)
        {
            EventSystem.current!.Select(screen.More);
            if (device == "keys") Engine.Input.PressKey(Key.Enter);
            else Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown);
            Loop.Step(1f / 60f);
            RunUntil(() => screen.Loading == null, "page " + page);
            Loop.RunFrames(2);
            // The closing & keeps offset=50 from being found in a longer number such as
            // offset=500.
            Assert.Contains("offset=" + page * LeaderboardsScreen.PageSize + "&", server.Requests[^1].Query);
            var focused = EventSystem.current!.selected!;
            Assert.Equal("Watch", focused.name);
            Assert.Equal("Player" + (page * 50).ToString("D3"), focused.transform.parent!.Find("Player")!.gameObject.GetComponent<Text>()!.text.Split(' ')[^1]);
        }
        Assert.Equal(Enumerable.Range(1, 120), screen.Shown.Select(e => e.rank));
        // The whole board is shown: no more "More".
        Assert.Null(screen.More);
        Assert.Equal("", Message());
    }

    [Fact]
    public void The_arrows_go_from_the_rows_watch_buttons_to_the_tabs_and_back()
    {
        ThreePlayers();
        Open();
        Loop.RunFrames(2);
        var watches = new List<Button>();
        foreach (var root in SceneManager.GetActiveScene()!.RootObjects) root.GetComponentsInChildren(watches);
        watches = watches.Where(b => b.name == "Watch").ToList();
        Assert.Equal(3, watches.Count);
        var visited = new HashSet<Selectable>();
        for (int i = 0; i < 12; i++)
        {
            Engine.Input.PressKey(Key.Down);
            Loop.Step(1f / 60f);
            var selected = EventSystem.current!.selected!;
            visited.Add(selected);
            // Along the row of tabs, both ways.
            if (!selected.name.EndsWith(" Tab", StringComparison.Ordinal)) continue;
            // Two presses each way span a row of three tabs, whichever one Down landed on.
            foreach (var key in new[] { Key.Left, Key.Left, Key.Right, Key.Right })
            {
                Engine.Input.PressKey(key);
                Loop.Step(1f / 60f);
                visited.Add(EventSystem.current!.selected!);
            }
        }
        Assert.All(watches, w => Assert.Contains(w, visited));
        // Order sorts the names, so the list is alphabetical and says nothing of the order of the
        // visits.
        Assert.Equal(["All time Tab", "Around me Tab", "Back Button", "Today Tab"], visited.Where(v => v.name != "Watch").Select(v => v.name).Order());
    }
}
