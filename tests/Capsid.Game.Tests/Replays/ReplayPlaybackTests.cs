using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Input;
using Capsid.Game.Session;
using Capsid.Game.Settings;

namespace Capsid.Game.Tests.Replays;

/// <summary>Watching a game again, as the desktop runs it: a real store in the data folder, the boot scene, a bot
/// game that ends through the debug damage key, then the replay with the host's playback keys.</summary>
public class ReplayPlaybackTests : GameTest
{
    private readonly bool development = Log.IsDevelopmentBuild;

    public ReplayPlaybackTests()
    {
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.Open();
        PrefsManager.SetupKeyNames();
        Log.IsDevelopmentBuild = true;
    }

    public override void Dispose()
    {
        Log.IsDevelopmentBuild = development;
        base.Dispose();
    }

    /// <summary>A bot game played to its game over and a second of the panel after.</summary>
    private static Replay PlayToGameOver(int seed)
    {
        BotGame.Start(seed);
        Loop.AddSystem(new DamageTapper());
        for (int i = 0; i < 60 * 60 && Time.timeScale != GameManager.GameOverTimeScale; i++) Loop.Step(1f / 60f);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        // The hand leaves the keys (P would pause the replay).
        Loop.GetSystem<DamageTapper>()!.on = false;
        Loop.RunSeconds(2);
        // Two seconds of a real panel are far longer than the game-over saves take; here frames come faster than
        // the writer: its saves are waited for, and the frame after writes the best score that waited for them.
        BackgroundWrites.Flush();
        Loop.Step(1f / 60f);
        return AppServices.Find<ReplayRecorder>()!.LastFinished!;
    }

    private static void RunToEnd(ReplayPlayer player)
    {
        for (int i = 0; i < player.Replay.frameCount + 10 && !player.Ended; i++)
        {
            int steps = ReplayPlayer.HostFrame();
            for (int s = 0; s < steps; s++) Loop.Step(1f / 60f);
        }
    }

    private Dictionary<string, byte[]> FilesOnDisk()
    {
        AppServices.Find<ReplayRecorder>()!.library!.Flush();
        return Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
    }

    /// <summary>A key the player presses on the device while the replay plays, read by the host between frames.</summary>
    private static int HostFrameWith(Key key)
    {
        Engine.Input.SetKey(key, true);
        int steps = ReplayPlayer.HostFrame();
        Engine.Input.SetKey(key, false);
        Engine.Input.pending.ClearEvents();
        ReplayPlayer.HostFrame();
        return steps;
    }

    [Fact]
    public void Watching_from_the_game_over_panel_writes_nothing_and_leaves_the_players_store_as_it_was()
    {
        var replay = PlayToGameOver(3);
        var live = PlayerPrefs.Store;
        var before = FilesOnDisk();
        Assert.Contains(before.Keys, f => f.EndsWith(ReplayFile.Extension));
        Assert.Contains(before.Keys, f => f.EndsWith(AnalyticsEventTracker.FileName));
        Assert.Contains(before.Keys, f => f.EndsWith(RecordsBook.FileName));

        var watch = SceneManager.Find<GameManager>()!.gameOverMenu!.transform.Find("Panel")!.Find("WatchReplay")!.gameObject.GetComponent<Button>()!;
        Assert.True(watch.interactable);
        watch.Press();
        Loop.Step(1f / 60f);
        var player = ReplayPlayer.Active!;
        Assert.Same(replay, player.Replay);
        Assert.NotSame(live, PlayerPrefs.Store);
        RunToEnd(player);

        Assert.True(player.Matches, string.Join(" | ", Logged.Where(l => l.text.Contains("Replay")).Select(l => l.text)));
        Assert.Contains(Logged, l => l.text == "Replay ended: score " + replay.finalScore + " after " + replay.frameCount + " frames, matches recording");
        // The game over was played again (best score, analytics, ad countdown) and none of it reached the disk.
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        var after = FilesOnDisk();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " changed");

        HostFrameWith(Key.Escape);
        Assert.False(ReplayPlayer.IsPlaying);
        Assert.Same(live, PlayerPrefs.Store);
        Assert.False(Screen.IsPinned);
        Assert.Equal(SceneNames.Menu, SceneManager.GetActiveScene()!.name);
        Assert.False(GameObject.Find("ReplayOverlay") is { activeInHierarchy: true });
        Loop.Step(1f / 60f);
        Assert.Null(GameObject.Find("ReplayOverlay"));
    }

    [Fact]
    public void Pause_speeds_and_restart_change_how_the_replay_runs_but_never_what_it_shows()
    {
        var replay = PlayToGameOver(4);
        var player = ReplayPlayer.Play(replay, SceneNames.Menu, immediate: true);
        Loop.RunFrames(30);
        Assert.Equal(30, player.Frame);

        Assert.Equal(0, HostFrameWith(Key.Space));
        Assert.True(player.Paused);
        Assert.Equal(0, ReplayPlayer.HostFrame());
        // A press between two window frames counts once, though no frame takes it in while paused.
        Engine.Input.PressKey(Key.Space);
        Assert.Equal(1, ReplayPlayer.HostFrame());
        Loop.Step(1f / 60f);
        Assert.Equal(1, ReplayPlayer.HostFrame());
        Loop.Step(1f / 60f);
        Engine.Input.PressKey(Key.Space);
        Assert.Equal(0, ReplayPlayer.HostFrame());
        Assert.Equal(0, ReplayPlayer.HostFrame());
        // A pad: Start resumes, the right shoulder doubles the speed, B would go back.
        Engine.Input.PressPadButton(1, GamepadButton.MiddleRight);
        Assert.Equal(1, ReplayPlayer.HostFrame());
        Loop.Step(1f / 60f);
        Engine.Input.PressPadButton(1, GamepadButton.RightTrigger1);
        Assert.Equal(2, ReplayPlayer.HostFrame());
        Loop.Step(1f / 60f);
        Engine.Input.PressPadButton(1, GamepadButton.MiddleRight);
        Assert.Equal(0, ReplayPlayer.HostFrame());
        HostFrameWith(Key.Space);
        Assert.Equal(4, HostFrameWith(Key.Alpha4));
        Assert.Equal(2, HostFrameWith(Key.Alpha2));

        HostFrameWith(Key.R);
        Assert.Equal(0, player.Frame);
        Assert.Same(player, ReplayPlayer.Active);
        // The player's own hands reach the playback keys only, never the game.
        Engine.Input.SetKey(Key.H, true);
        Engine.Input.SetFinger(3, new System.Numerics.Vector2(100, 100));
        Loop.RunFrames(20);
        Assert.True(Engine.Input.pending.keysHeld[(int)Key.H]);
        Assert.False(Engine.Input.GetKey(Key.H));
        Assert.DoesNotContain(Engine.Input.touches, t => t.fingerId == 3);
        Engine.Input.SetKey(Key.H, false);
        Engine.Input.ReleaseFinger(3);
        RunToEnd(player);
        Assert.True(player.Matches);
        Assert.Equal(replay.frameCount, player.Frame);
        // Ended, the replay holds its last frame.
        Assert.Equal(0, ReplayPlayer.HostFrame());
    }

    [Fact]
    public void A_game_that_comes_out_differently_is_reported_from_the_first_second_whose_state_differs()
    {
        BotGame.Start(9);
        Loop.RunSeconds(8);
        var replay = AppServices.Find<ReplayRecorder>()!.Finish()!;

        var player = ReplayPlayer.Play(replay, null, immediate: true);
        // Something the recording never saw: the virus is nudged during the fourth second.
        Loop.RunFrames(200);
        SceneManager.Find<GameManager>()!.Player!.transform.localPosition += new System.Numerics.Vector3(0.01f, 0, 0);
        RunToEnd(player);

        Assert.True(player.Ended);
        Assert.False(player.Matches);
        Assert.Equal(4, player.FirstDifferentSecond);
        var line = Logged.Last(l => l.text.StartsWith("Replay ended"));
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("differs from the recording from second 4 on", line.text);
    }

    [Fact]
    public void The_tutorial_is_recorded_too_and_kept_when_it_is_left()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Tutorial);
        Engine.Input.SetKey(Key.H, true);
        Loop.RunSeconds(3);
        Engine.Input.SetKey(Key.H, false);
        Loop.RunSeconds(1);
        SceneManager.LoadScene(SceneNames.Menu);
        Loop.Step(1f / 60f);

        var saved = ReplayLibrary.InDataFolder().List();
        var tutorial = Assert.Single(saved).header!;
        Assert.Equal(SceneNames.Tutorial, tutorial.scene);
        Assert.Equal(4 * 60 + 1, tutorial.frameCount);
        // A tutorial is no game for the records.
        Assert.Equal(0, RecordsBook.Shared.GamesPlayed);

        var player = ReplayPlayer.Play(tutorial, SceneNames.Menu, immediate: true);
        RunToEnd(player);
        Assert.True(player.Matches);
        Assert.Equal(SceneNames.Tutorial, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void A_game_left_before_its_end_keeps_no_replay_and_a_replay_itself_is_never_recorded()
    {
        var replay = PlayToGameOver(5);
        SceneManager.LoadScene(SceneNames.Game);
        Loop.RunSeconds(3);
        SceneManager.LoadScene(SceneNames.Menu);
        Loop.RunSeconds(1);
        Assert.Single(ReplayLibrary.InDataFolder().List());

        RunToEnd(ReplayPlayer.Play(replay, SceneNames.Menu, immediate: true));
        Assert.Single(ReplayLibrary.InDataFolder().List());
        Assert.Same(replay, AppServices.Find<ReplayRecorder>()!.LastFinished);
        Assert.Equal(1, RecordsBook.Shared.GamesPlayed);
    }

    [Fact]
    public void A_game_played_slow_and_rebound_replays_with_its_own_settings_and_the_watchers_come_back_after()
    {
        BotGame.Start(8);
        // The recorded player: game at 70 %, the DNA gun on F as well, shake off, music low.
        AccessibilitySettings.GameSpeed = 70;
        InputBindings.Rebind(InputAction.Fire, Key.F);
        AccessibilitySettings.Shake = Capsid.Game.Settings.EffectLevel.Off;
        PrefsManager.SetFloat(PrefKey.Config_MusicVolume, 0.2f);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunSeconds(6);
        var replay = AppServices.Find<ReplayRecorder>()!.Finish()!;
        string recordedFire = InputBindings.Get(InputAction.Fire).Serialize();

        // The watcher plays at full speed with the default keys and loud music.
        AccessibilitySettings.GameSpeed = 100;
        InputBindings.ResetToDefaults();
        AccessibilitySettings.Shake = Capsid.Game.Settings.EffectLevel.Full;
        PrefsManager.SetFloat(PrefKey.Config_MusicVolume, 0.9f);
        string watcherFire = InputBindings.Get(InputAction.Fire).Serialize();
        Assert.NotEqual(recordedFire, watcherFire);

        var player = ReplayPlayer.Play(replay, SceneNames.Menu, immediate: true);
        Assert.Equal(70, AccessibilitySettings.GameSpeed);
        Assert.Equal(recordedFire, InputBindings.Get(InputAction.Fire).Serialize());
        Assert.Equal(0.9f, PrefsManager.GetFloat(PrefKey.Config_MusicVolume));
        RunToEnd(player);
        Assert.True(player.Matches);

        player.Stop(SceneNames.Menu);
        Assert.Equal(100, AccessibilitySettings.GameSpeed);
        Assert.Equal(Capsid.Game.Settings.EffectLevel.Full, AccessibilitySettings.Shake);
        Assert.Equal(watcherFire, InputBindings.Get(InputAction.Fire).Serialize());
        // The player's bindings on disk are the watcher's, untouched by the replay's.
        var onDisk = new KeyValueStore(DataDir);
        Assert.Equal(watcherFire, onDisk.GetString("Config_Bind_Fire", watcherFire));
        Assert.Equal(100, onDisk.GetInt("Config_Access_GameSpeed"));
    }
}
