using Capsid.Engine;
using Capsid.Engine.Tests.Net;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Online;

/// <summary>Finished games to the server: signed, queued on disk until the server takes them, followed to the
/// verdict the game-over panel shows, and read back from the boards.</summary>
public class OnlineScoresTests : OnlineTest
{
    private static Text StatusLabel() => GameObject.Find("OnlineStatus")!.GetComponent<Text>()!;

    /// <summary>
    /// Plays a real game instead of a synthetic one, so the recorder, the game-over panel, the
    /// queue, the server and the leaderboard screen are tested as one chain.
    /// </summary>
    [Fact]
    public void A_played_game_is_submitted_signed_then_verified_on_the_panel_and_read_back_from_the_board()
    {
        var online = StartOnline();
        RandomSource.Seed(6);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunSeconds(3, BotGame.FrameTime);
        var player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;
        player.Damage(player.CurrentHp, false);
        var seen = new List<string>();
        // The condition also notes each new status text as it is checked, because passing ones
        // such as Submitted are gone by the time the wait ends.
        RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != online.StatusText) seen.Add(online.StatusText);
            return online.StatusText.StartsWith("Verified", StringComparison.Ordinal);
        }, "a verdict");

        var replay = AppServices.Find<ReplayRecorder>()!.LastFinished!;
        var post = Assert.Single(server.Submissions);
        Assert.Equal(202, post.Status);
        Assert.Equal("Tester", post.Headers["Capsid-Player"]);
        Assert.Equal("normal", post.Headers["Capsid-Board"]);
        Assert.Equal(ReplayFile.ToBytes(replay), post.Body);
        Assert.Contains("Submitted", seen);
        Assert.Equal("Verified: #1 all time", online.StatusText);
        Loop.RunFrames(2);
        Assert.Equal("Verified: #1 all time", StatusLabel().text);
        // The verdict can be on screen before the file is deleted, so the wait covers both the
        // folder and the pending background writes.
        RunUntil(() => QueueFiles().Length == 0 && !BackgroundWrites.Busy, "the sent game leaving the queue");

        SceneManager.LoadSceneImmediate(SceneNames.Leaderboards);
        var screen = GameObject.Find("Canvas")!.GetComponent<LeaderboardsScreen>()!;
        RunUntil(() => screen.Loading == null && screen.Shown.Count > 0, "the board");
        var entry = Assert.Single(screen.Shown);
        Assert.Equal(("Tester", replay.finalScore, 1), (entry.player, entry.score, entry.rank));
    }

    /// <summary>
    /// Compares exported public keys, since equal public keys mean the same key pair, and looks for
    /// the stored key text in the clear file and in the log.
    /// </summary>
    [Fact]
    public void The_key_is_made_once_kept_in_protected_storage_and_never_in_the_clear_text_file()
    {
        // The key names are set up again each time a new store is put in place, before a
        // preference is read through it.
        PlayerPrefs.Store = new KeyValueStore(DataDir);
        PrefsManager.SetupKeyNames();
        var first = PlayerIdentity.Key().ExportSubjectPublicKeyInfo();
        var again = PlayerIdentity.Key().ExportSubjectPublicKeyInfo();
        Assert.Equal(first, again);

        var stored = PrefsManager.GetString(PrefKey.Online_PlayerKey);
        Assert.True(PlayerPrefs.Store.IsProtected("Online_PlayerKey"));
        Assert.DoesNotContain(stored, File.Exists(PlayerPrefs.Store.FilePath!) ? File.ReadAllText(PlayerPrefs.Store.FilePath!) : "");
        Assert.True(File.Exists(Path.Combine(DataDir, ProtectedStorage.FileName)));
        Assert.DoesNotContain(Logged, l => l.text.Contains(stored, StringComparison.Ordinal));
        // A later session reads the same key back.
        PlayerPrefs.Store = new KeyValueStore(DataDir);
        PrefsManager.SetupKeyNames();
        Assert.Equal(first, PlayerIdentity.Key().ExportSubjectPublicKeyInfo());
    }

    [Fact]
    public void While_the_server_is_away_a_game_waits_on_disk_and_goes_out_after_growing_pauses()
    {
        var online = StartOnline();
        // Three failures and then a success make four submissions and three pauses between them.
        for (int i = 0; i < 3; i++) server.Refuse.Enqueue((503, "{\"error\":\"Down for a moment.\"}"));
        online.OnGameFinished(Synthetic(1200));
        RunUntil(() => online.StatusText.StartsWith("Queued", StringComparison.Ordinal), "the queued status");
        Assert.Equal("Queued: it goes out when the server answers", online.StatusText);
        Assert.Single(QueueFiles());

        RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal), "the verdict");
        var times = server.Submissions.Select(s => s.At).ToList();
        Assert.Equal(4, times.Count);
        // Zip pairs each time with the next. The factor 1.5 leaves room for timing noise where
        // doubling is expected.
        var pauses = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // 0.1 s, then 0.2 s, then 0.4 s: each pause after a failure twice the one before.
        for (int i = 1; i < pauses.Count; i++) Assert.True(pauses[i] > pauses[i - 1] * 1.5, string.Join(", ", pauses));
        RunUntil(() => QueueFiles().Length == 0 && !BackgroundWrites.Busy, "the sent game leaving the queue");
    }

    public static TheoryData<int, string, bool> RetryAfters() => new()
    {
        { 429, "2", true },
        // An HTTP date is read against the game's clock: two seconds after it.
        { 503, "Sat, 02 Jan 2027 12:00:02 GMT", true },
        // Nothing usable: the queue's own pause.
        { 429, "soon", false },
        { 500, "2", false },
    };

    [Theory]
    [MemberData(nameof(RetryAfters))]
    public void A_busy_server_is_left_alone_as_long_as_its_Retry_After_asks(int status, string retryAfter, bool followed)
    {
        var online = StartOnline();
        server.RetryAfter = retryAfter;
        server.Refuse.Enqueue((status, "{\"error\":\"Busy.\"}"));
        online.OnGameFinished(Synthetic(1300));
        RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal), "the verdict");

        var times = server.Submissions.Select(s => s.At).ToList();
        Assert.Equal(2, times.Count);
        // Measured between arrivals at the server, so it includes the time of a request and a
        // frame or two; the ranges are wide enough for that yet keep 2 s and 0.1 s apart.
        double pause = times[1] - times[0];
        // Asked for 2 s; the queue's own first pause is 0.1 s.
        if (followed) Assert.InRange(pause, 1.9, 4);
        else Assert.InRange(pause, 0, 1.5);
    }

    /// <summary>
    /// Runs two sessions over one data folder: the first leaves a file in the queue, the second has
    /// only what is on disk to go by.
    /// </summary>
    [Fact]
    public void A_game_queued_when_the_game_quits_is_sent_by_the_next_session()
    {
        // Put in place before StartOnline so that the name and key of the first session are kept
        // in DataDir; the second session sends under them without choosing a name.
        PlayerPrefs.Store = new KeyValueStore(DataDir);
        PrefsManager.SetupKeyNames();
        // A free port has no server behind it, so the attempt fails and the game stays queued.
        var away = StartOnline(url: "http://127.0.0.1:" + LocalHttpServer.FreePort());
        away.OnGameFinished(Synthetic(900));
        RunUntil(() => away.StatusText.StartsWith("Queued", StringComparison.Ordinal), "the queued status");
        // The file is written in the background and has to be complete before it is read and the
        // engine reset.
        BackgroundWrites.Flush();
        var queued = Assert.Single(QueueFiles());
        var bytes = File.ReadAllBytes(queued);

        // Quit, and start again with the server back.
        ResetEngine();
        PlayerPrefs.Store = new KeyValueStore(DataDir);
        PrefsManager.SetupKeyNames();
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        var online = AppServices.Find<OnlineScores>()!;
        online.Settings = new LeaderboardSettings { ServerUrl = server.BaseUrl };
        Assert.True(OnlineScores.Enabled);
        RunUntil(() => server.Submissions.Any() && QueueFiles().Length == 0 && !BackgroundWrites.Busy, "the queued game sent");

        var post = Assert.Single(server.Submissions);
        Assert.Equal(bytes, post.Body);
        Assert.Equal(202, post.Status);
        Assert.Equal(900, Assert.Single(server.Runs).score);
    }

    [Fact]
    public void A_broken_file_in_the_queue_is_set_aside_with_one_warning_and_the_others_still_go()
    {
        // Both files are laid down before StartOnline, as if left by an earlier session, so the
        // service has to find them itself.
        Directory.CreateDirectory(OnlineScores.QueueFolder);
        File.WriteAllText(Path.Combine(OnlineScores.QueueFolder, "broken" + ReplayFile.Extension), "not a replay at all");
        File.WriteAllBytes(Path.Combine(OnlineScores.QueueFolder, "good" + ReplayFile.Extension), ReplayFile.ToBytes(Synthetic(700)));
        StartOnline();
        RunUntil(() => server.Runs.Count == 1 && QueueFiles().Length == 0 && !BackgroundWrites.Busy, "the good game sent");

        Assert.Equal(700, server.Runs[0].score);
        // The bad file is renamed with its content intact, so it no longer counts as queued but
        // can still be looked at.
        var aside = Directory.GetFiles(OnlineScores.QueueFolder, "broken" + ReplayFile.Extension + ".corrupt-*");
        Assert.Equal("not a replay at all", File.ReadAllText(Assert.Single(aside)));
        var warning = Assert.Single(Logged, l => l.level == LogLevel.Warning && l.text.Contains("queued online score"));
        Assert.Contains("it is not a Capsid replay", warning.text);
        Assert.Contains("the others still go", warning.text);
    }

    /// <summary>
    /// Status and body the server answers with, whether the game stays queued, and the text the
    /// panel must show. The body oops is not JSON, so that text can't depend on an error message.
    /// </summary>
    public static TheoryData<int, string, bool, string> Answers() => new()
    {
        // The server will never take these: they leave the queue, and the panel says why in the server's words.
        { 400, "{\"error\":\"Not a replay.\"}", false, "Not accepted: Not a replay." },
        { 401, "{\"error\":\"The signature does not match.\"}", false, "Not accepted: The signature does not match." },
        { 413, "{\"error\":\"A replay takes at most 64 KB.\"}", false, "Not accepted: A replay takes at most 64 KB." },
        // The name is someone else's: kept until another name is chosen.
        { 409, "{\"error\":\"That name belongs to another player.\"}", true, "Not sent: the name Tester is taken; choose another in Settings > Online" },
        // Busy or failing: kept and tried again.
        { 429, "{\"error\":\"Slow down.\"}", true, "Queued: the server is busy; it goes out soon" },
        { 500, "oops", true, "Queued: it goes out when the server answers" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_refusal_keeps_or_drops_the_game_and_says_so(int status, string body, bool kept, string said)
    {
        var online = StartOnline();
        // With 60 s pauses no second attempt falls within the test. Refuse holds a single answer,
        // so a retry would be accepted and change both the status and the queue.
        online.MostRetrySeconds = 60;
        online.FirstRetrySeconds = 60;
        server.Refuse.Enqueue((status, body));
        online.OnGameFinished(Synthetic(500));
        RunUntil(() => server.Submissions.Any() && !online.Sending, "the answer");
        Loop.RunFrames(2);
        BackgroundWrites.Flush();

        Assert.Equal(said, online.StatusText);
        Assert.Equal(kept ? 1 : 0, QueueFiles().Length);
        Assert.Equal(kept ? 1 : 0, online.QueuedCount);
    }

    /// <summary>
    /// AddVerified gives Tester an owner that is not this client's key, so the first submission
    /// gets a 409.
    /// </summary>
    [Fact]
    public void A_name_taken_by_another_key_stops_the_queue_until_a_new_name_is_chosen()
    {
        server.AddVerified("Tester", 5000, ReplayFile.ToBytes(Synthetic(5000)));
        var online = StartOnline();
        online.OnGameFinished(Synthetic(500));
        RunUntil(() => online.StatusText.Contains("is taken", StringComparison.Ordinal), "the refusal");
        // Half a second is longer than the queue's first pause of 0.1 s, so a retry would have
        // shown up as a second submission.
        Loop.RunSeconds(0.5f);
        Assert.Single(server.Submissions);

        PlayerIdentity.Name = "Tester2";
        online.NameChanged();
        RunUntil(() => server.Runs.Any(r => r.player == "Tester2"), "the game sent under the new name");
        Assert.Equal(500, server.Runs.Single(r => r.player == "Tester2").score);
    }

    /// <summary>
    /// Ends a real game with no name chosen, because the prompt belongs to the game-over panel; it
    /// returns once NamePrompt exists, with the game waiting in the queue.
    /// </summary>
    private OnlineScores DieWithoutAName()
    {
        var online = StartOnline(name: null);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunSeconds(1, BotGame.FrameTime);
        var player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;
        player.Damage(player.CurrentHp, false);
        RunUntil(() => GameObject.Find("NamePrompt") != null, "the name prompt");
        return online;
    }

    [Fact]
    public void The_first_game_to_send_asks_for_a_name_over_the_panel_and_goes_out_under_it()
    {
        var online = DieWithoutAName();
        Assert.Equal("Queued: choose a name in Settings > Online", online.StatusText);
        var prompt = GameObject.Find("NamePrompt")!.GetComponent<NamePrompt>()!;
        Assert.True(prompt.field!.isFocused);
        prompt.field.text = "New bie!";
        Assert.Equal("Newbie", prompt.field.text);
        GameObject.Find("OK")!.GetComponent<Button>()!.Press();
        RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal), "the verdict");

        Assert.Equal("Newbie", PlayerIdentity.Name);
        Assert.Equal("Newbie", Assert.Single(server.Submissions).Headers["Capsid-Player"]);
        Assert.Null(GameObject.Find("NamePrompt"));
    }

    [Fact]
    public void With_a_pad_the_name_is_typed_on_the_screens_keys_walked_with_the_d_pad()
    {
        var online = StartOnline(name: null);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunSeconds(1, BotGame.FrameTime);
        // Set before the game ends, so that the prompt opens for a pad: the text field is left
        // without focus and the keys on the screen take it.
        Engine.Input.lastDevice = InputDevice.Gamepad;
        var player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;
        player.Damage(player.CurrentHp, false);
        RunUntil(() => GameObject.Find("NamePrompt") != null, "the name prompt");
        var prompt = GameObject.Find("NamePrompt")!.GetComponent<NamePrompt>()!;
        Loop.RunFrames(2);
        Assert.False(prompt.field!.isFocused);

        // Each step gives the button, then the selected key and the text expected after it. The
        // d-pad moves the selection and leaves the text alone; RightFaceDown presses the selected
        // key: a, then right to b and press gives ab, and down to o and press gives abo.
        var walk = new (GamepadButton button, string selected, string text)[]
        {
            (GamepadButton.RightFaceDown, "Key a", "a"),
            (GamepadButton.LeftFaceRight, "Key b", "a"),
            (GamepadButton.RightFaceDown, "Key b", "ab"),
            (GamepadButton.LeftFaceDown, "Key o", "ab"),
            (GamepadButton.RightFaceDown, "Key o", "abo"),
            (GamepadButton.LeftFaceDown, "Key 1", "abo"),
            (GamepadButton.RightFaceDown, "Key 1", "abo1"),
            (GamepadButton.LeftFaceDown, "Key Capitals", "abo1"),
            (GamepadButton.RightFaceDown, "Key Capitals", "abo1"),
            (GamepadButton.LeftFaceRight, "Key Rub Out", "abo1"),
            (GamepadButton.RightFaceDown, "Key Rub Out", "abo"),
            (GamepadButton.LeftFaceUp, "Key 9", "abo"),
            (GamepadButton.LeftFaceUp, "Key w", "abo"),
            // Capitals are on.
            (GamepadButton.RightFaceDown, "Key w", "aboW"),
        };
        foreach (var (button, selected, text) in walk)
        {
            Engine.Input.PressPadButton(0, button);
            Loop.RunFrames(2);
            Assert.Equal((selected, text), (EventSystem.current!.selected!.name, prompt.field.text));
        }
        // Down the column to OK, and A keeps the name.
        for (int i = 0; i < 8 && EventSystem.current!.selected!.name != "OK"; i++)
        {
            // How many rows lie below is not fixed here, so Down is pressed until OK is selected,
            // at most eight times; if the way leads to Later, one step left is taken towards OK.
            Engine.Input.PressPadButton(0, GamepadButton.LeftFaceDown);
            Loop.RunFrames(2);
            if (EventSystem.current!.selected!.name == "Later") { Engine.Input.PressPadButton(0, GamepadButton.LeftFaceLeft); Loop.RunFrames(2); }
        }
        Engine.Input.PressPadButton(0, GamepadButton.RightFaceDown);
        RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal), "the verdict");
        Assert.Equal("aboW", PlayerIdentity.Name);
        Assert.Equal("aboW", Assert.Single(server.Submissions).Headers["Capsid-Player"]);
    }

    /// <summary>
    /// The text ab is one character short of the least allowed. Keep is called directly, and must
    /// leave the prompt open with the reason and no name stored.
    /// </summary>
    [Fact]
    public void A_name_that_is_not_valid_is_not_kept_and_Later_leaves_the_game_waiting()
    {
        var online = DieWithoutAName();
        var prompt = GameObject.Find("NamePrompt")!.GetComponent<NamePrompt>()!;
        prompt.field!.text = "ab";
        prompt.Keep();
        Assert.Equal("A name takes at least 3 characters.", GameObject.Find("NamePrompt")!.transform.FindDeep("Message")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(PlayerIdentity.HasName);

        GameObject.Find("Later")!.GetComponent<Button>()!.Press();
        // Time for an attempt, had Later started one, to reach the server.
        Loop.RunSeconds(0.5f);
        Assert.Null(GameObject.Find("NamePrompt"));
        Assert.False(PlayerIdentity.HasName);
        Assert.Empty(server.Submissions);
        Assert.Equal("Queued: choose a name in Settings > Online", online.StatusText);
        Assert.Single(QueueFiles());
    }

    /// <summary>
    /// Uses a synthetic game without the game scene, so the waiting comes from the service and not
    /// from the prompt.
    /// </summary>
    [Fact]
    public void Without_a_name_a_game_waits_in_the_queue_and_the_panel_says_where_to_choose_one()
    {
        var online = StartOnline(name: null);
        online.OnGameFinished(Synthetic(500));
        Loop.RunSeconds(0.5f);
        BackgroundWrites.Flush();
        Assert.Equal("Queued: choose a name in Settings > Online", online.StatusText);
        Assert.Single(QueueFiles());
        Assert.Empty(server.Submissions);
    }

    /// <summary>
    /// Three polls answer queued first, so the client has to go on asking until the verdict comes
    /// with its reason.
    /// </summary>
    [Fact]
    public void A_rejected_run_shows_the_servers_reason()
    {
        server.RejectWith = "differs from the recorded play at second 12";
        server.QueuedPolls = 3;
        var online = StartOnline();
        online.OnGameFinished(Synthetic(500));
        RunUntil(() => online.StatusText.StartsWith("Rejected", StringComparison.Ordinal), "the verdict");
        Assert.Equal("Rejected: differs from the recorded play at second 12", online.StatusText);
    }

    public static TheoryData<string, string> Unsent() => new()
    {
        // Online scores off: nothing is said and nothing is kept.
        { "off", "" },
        { "development build", "Not sent: development builds don't count" },
        { "tutorial", "" },
        { "demo bot", "Not sent: the demo bot played" },
        // A practice game starts late in the schedule: the boards are for whole games.
        { "practice", "Practice: not sent" },
        // Over the server's 64 KB: it would be refused whole.
        { "too long", "Not sent: the game is too long for the boards" },
    };

    /// <summary>
    /// Each case changes one thing about a game that would otherwise be sent, so the status names
    /// the cause; the folder and the server must both stay empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unsent))]
    public void Games_that_count_for_no_board_are_not_sent(string which, string said)
    {
        var online = StartOnline();
        var r = Synthetic(500, which == "tutorial" ? SceneNames.Tutorial : SceneNames.Game);
        if (which == "off") PrefsManager.SetBool(PrefKey.Online_Enabled, false);
        if (which == "development build") r.developmentBuild = true;
        if (which == "practice") r.practice = new Capsid.Game.Session.PracticeStart(1, 3);
        if (which == "demo bot") Loop.AddSystem(new SteeringBot { playAgain = false });
        if (which == "too long")
        {
            // Noise hardly compresses, so 80 KB of it stays over the 64 KB limit whatever the file
            // format does to it; the fixed seed repeats the same bytes.
            var noise = new byte[80 * 1024];
            new Random(5).NextBytes(noise);
            r.frames = new ByteBuffer(noise);
        }
        online.OnGameFinished(r);
        Loop.RunSeconds(0.3f);
        BackgroundWrites.Flush();
        Loop.RunFrames(1);
        Assert.Equal(said, online.StatusText);
        Assert.Empty(QueueFiles());
        Assert.Empty(server.Submissions);
    }

    [Fact]
    public void Online_settings_stay_out_of_the_recorded_settings()
    {
        // The game speed key below shows the opposite case, so the test can't pass by Recorded
        // refusing all keys.
        foreach (var key in new[] { "Online_Enabled", "Online_PlayerName", "Online_PlayerKey", "Online_DailyDay" })
            Assert.False(ReplayRecorder.Recorded(key), key);
        Assert.True(ReplayRecorder.Recorded("Config_Access_GameSpeed"));
    }
}
