using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Input;
using Capsid.Game.Session;

namespace Capsid.Game.Replays;

/// <summary>
/// Plays a replay back: the recorded scene is loaded from the recorded start (seed, settings, clocks, view size,
/// the input before), then each frame runs on the recorded delta and the recorded frame of input in place of the
/// player's. The state hash of every second is checked against the recording, and at the end the log says
/// whether the game came out the same. While it plays, the store is an in-memory copy: nothing a game writes
/// (best score, ad countdown, tutorial progress) reaches the disk, and no new replay or record is made.
/// </summary>
public sealed class ReplayPlayer : IEngineSystem, IPlayback
{
    /// <summary>After every other system's before-frame step: nothing changes the recorded frame.</summary>
    public int Order => 1001;

    public static ReplayPlayer? Active { get; private set; }
    public static bool IsPlaying => Active != null;

    public Replay Replay { get; }
    int IPlayback.PracticeBest => Replay.practice != null ? Replay.practiceBest : 0;
    /// <summary>Where Esc goes; null quits (a replay from the command line).</summary>
    public string? backScene;

    public int Frame { get; private set; }
    public int Speed { get; set; } = 1;
    public bool Paused { get; set; }
    public bool Ended { get; private set; }
    /// <summary>The first second whose hash differed, or -1.</summary>
    public int FirstDifferentSecond { get; private set; } = -1;
    public bool Matches => Ended && FirstDifferentSecond < 0 && endMatches;
    /// <summary>The frame of input being played, for the overlay.</summary>
    public InputFrame CurrentInput => reader?.Current ?? idle;

    public event Action? Changed;

    /// <summary>The device the watcher (not the recorded player) used last: the legend names its controls.</summary>
    public InputDevice WatcherDevice { get; private set; }

    private FrameReader? reader;
    private ReplayOverlay? overlay;
    private KeyValueStore? liveStore;
    private bool liveDevelopment;
    private PracticeStart? livePractice;
    private bool armed;
    private long elapsedUnits;
    private int seconds;
    private bool endMatches;
    private readonly bool[] liveBefore = new bool[(int)Key.Count];

    private ReplayPlayer(Replay replay) { Replay = replay; }

    /// <summary>Why this replay cannot be played here, or null.</summary>
    public static string? Refusal(Replay r)
    {
        if (r.gameVersion != Application.version) return "recorded with v" + r.gameVersion + "; this is v" + Application.version;
        if (Array.IndexOf(ReplayRecorder.RecordedScenes, r.scene) < 0) return "it plays a scene this game does not have (" + r.scene + ")";
        if (r.practice is { } start && start.Index < 0) return "it practises a phase this game does not have (" + start.Key + ")";
        return null;
    }

    /// <summary>Starts playing <paramref name="r"/>: the recorded scene loads at the end of this frame, or at once
    /// when <paramref name="immediate"/> (start-up, tests). Throws <see cref="ReplayFileException"/> when it
    /// cannot be played here.</summary>
    public static ReplayPlayer Play(Replay r, string? backScene, bool immediate = false)
    {
        var refusal = Refusal(r);
        if (refusal != null) throw new ReplayFileException(refusal);
        Active?.Stop(null);
        var p = new ReplayPlayer(r) { backScene = backScene };
        Active = p;
        AppServices.Provide<IPlayback>(p);
        p.liveStore = PlayerPrefs.Store;
        p.liveDevelopment = Log.IsDevelopmentBuild;
        p.livePractice = PracticeSession.Chosen;
        // Before the recorded input takes the engine's device over: the one the watcher came with.
        p.WatcherDevice = Engine.Input.lastDevice;
        SceneManager.sceneLoading += p.OnSceneLoading;
        Loop.AddSystem(p);
        p.overlay = ReplayOverlay.Build(p);
        p.Arm(immediate);
        Log.Info("Replay of " + r.scene + " from " + r.date.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) +
                 " (score " + r.finalScore + ", " + r.frameCount + " frames" + (r.crashed ? "; the game crashed in its last frame" : "") + ")");
        return p;
    }

    private void Arm(bool immediate)
    {
        // The recorded settings, and of the live store only what a recording leaves out (the volumes).
        var store = new KeyValueStore();
        foreach (var v in liveStore!.Snapshot()) if (!ReplayRecorder.Recorded(v.key)) store.Restore(v);
        foreach (var v in Replay.settings) store.Restore(v);
        PlayerPrefs.Store = store;
        PadInputConfigManager.SetupPadConfig();
        InputBindingPrefs.Reload();
        Log.IsDevelopmentBuild = Replay.developmentBuild;
        PracticeSession.Choose(Replay.practice);
        armed = true;
        Ended = false;
        CrashReached = false;
        Paused = false;
        FirstDifferentSecond = -1;
        if (immediate) SceneManager.LoadSceneImmediate(Replay.scene);
        else SceneManager.LoadScene(Replay.scene);
    }

    private void OnSceneLoading(string name, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        if (!armed)
        {
            // Something else is loading over the replay: it is over, with its verdict, and the watcher goes back.
            if (Active != this) return;
            if (!Ended) WentAstray(name);
            Stop(null);
            if (backScene != null) SceneManager.LoadScene(backScene);
            return;
        }
        armed = false;
        RandomSource.Restore(Replay.seed, Replay.randomDraws);
        Loop.RestoreClock(Replay.clock);
        Engine.Input.RestoreHistory(Replay.inputBefore);
        Screen.Pin(Replay.screenWidth, Replay.screenHeight);
        reader = new FrameReader(Replay.frames, Replay.screenWidth, Replay.screenHeight, Replay.format, Replay.times);
        Frame = 0;
        elapsedUnits = 0;
        seconds = 0;
    }

    public void BeforeFrame()
    {
        // A stopped player stays among the loop's systems and does nothing.
        if (Active != this || reader == null || armed) return;
        if (Ended)
        {
            // Stepped past the end (a test, a frame limit): the game goes on with nobody at the keys.
            Engine.Input.Feed(idle);
            return;
        }
        try { reader.Next(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Replay stopped at frame " + Frame + ": its frames are damaged (" + ReplayFile.OneLine(e.Message) + ")");
            End(false);
            Engine.Input.Feed(idle);
            return;
        }
        Loop.FrameDelta = FrameTime.ToSeconds(reader.Units);
        Engine.Input.pending.CopyTo(live);
        fed = true;
        Engine.Input.Feed(reader.Current);
        Screen.Pin(reader.Width, reader.Height);
    }

    private readonly InputFrame idle = new();
    /// <summary>What the devices had reported when a recorded frame took its place.</summary>
    private readonly InputFrame live = new();
    private bool fed;

    /// <summary>The frame has taken the recorded input in: the devices' own report goes back where it was, for
    /// the playback keys and the frames after the replay.</summary>
    public void FrameStart()
    {
        if (!fed) return;
        fed = false;
        live.CopyTo(Engine.Input.pending);
        Engine.Input.pending.ClearEvents();
    }

    public void FrameEnd()
    {
        if (Active != this || reader == null || armed || Ended) return;
        Frame++;
        elapsedUnits += reader.Units;
        if (elapsedUnits / FrameTime.UnitsPerSecond > seconds)
        {
            uint h = StateHash.Compute();
            if (seconds < Replay.secondHashes.Count && Replay.secondHashes[seconds] != h && FirstDifferentSecond < 0)
                FirstDifferentSecond = seconds + 1;
            seconds++;
        }
        if (Frame >= Replay.frameCount)
        {
            // The recording ended here; a scene change it asked for in its last frame is not followed.
            SceneManager.CancelPendingLoads();
            int score = SceneManager.Find<ScoreManager>()?.Score ?? 0;
            bool same = score == Replay.finalScore && StateHash.Compute() == Replay.finalHash;
            End(same);
        }
        else if (SceneManager.SingleLoadPending)
        {
            // A recording ends in the frame its scene is left: a load before its last frame is a game gone astray.
            SceneManager.CancelPendingLoads();
            WentAstray(null);
            Changed?.Invoke();
            if (backScene != null) Stop(backScene);
            return;
        }
        Changed?.Invoke();
    }

    /// <summary>The replayed game left its scene before the recording did: it differs from the second in progress at
    /// the latest.</summary>
    private void WentAstray(string? scene)
    {
        if (FirstDifferentSecond < 0) FirstDifferentSecond = seconds + 1;
        Log.Warning("Replay left its scene at frame " + Frame + (scene != null ? " for " + scene : "") + ", which the recording did not");
        End(false);
    }

    /// <summary>Whether the replay was stopped by its recorded crash happening again.</summary>
    public bool CrashReached { get; private set; }

    /// <summary>Whether <paramref name="e"/>, thrown out of a frame, is the crash a replay playing recorded: the
    /// replay ended by a crash and its last frame is the one being played. The host then hands it to
    /// <see cref="CrashRepeated"/> instead of crashing.</summary>
    public static bool IsRecordedCrash(Exception e) =>
        Active is { } p && p.Replay.crashed && !p.Ended && !p.armed && p.reader != null && p.Frame == p.Replay.frameCount - 1;

    /// <summary>The recorded crash happened again in the frame it happened in: the replay ends there and stays on
    /// that frame (nothing more is stepped).</summary>
    public void CrashRepeated(Exception e)
    {
        SceneManager.CancelPendingLoads();
        Frame++;
        CrashReached = true;
        Ended = true;
        endMatches = true;
        int score = SceneManager.Find<ScoreManager>()?.Score ?? 0;
        Log.Warning("Replay ended: score " + score + " after " + Frame + " frames, crashed in that frame as the recording did ("
            + e.GetType().Name + ": " + e.Message + ")");
        Log.ToFileOnly(LogLevel.Warning, "The crash again: " + e);
        Changed?.Invoke();
    }

    private void End(bool same)
    {
        Ended = true;
        endMatches = same;
        int score = SceneManager.Find<ScoreManager>()?.Score ?? 0;
        string head = "Replay ended: score " + score + " after " + Frame + " frames";
        if (Replay.crashed && Frame >= Replay.frameCount)
            Log.Warning(head + "; the recording crashed in this frame, watching it did not (a fault off the game's thread, or not repeatable)");
        else if (Matches) Log.Info(head + ", matches recording");
        else if (FirstDifferentSecond > 0)
            Log.Warning(head + ", differs from the recording from second " + FirstDifferentSecond + " on (recorded: score " + Replay.finalScore + " after " + Replay.frameCount + " frames)");
        else
            Log.Warning(head + ", differs from the recording at its end (recorded: score " + Replay.finalScore + " after " + Replay.frameCount + " frames)");
        Changed?.Invoke();
        // One from the command line has nothing more to show: the game quits after its verdict.
        if (backScene == null) Application.Quit();
    }

    /// <summary>Plays again from the first frame.</summary>
    public void Restart()
    {
        Arm(immediate: !Loop.InFrame);
        Changed?.Invoke();
    }

    /// <summary>Ends the playback: the player's own store and view come back, then <paramref name="nextScene"/>
    /// loads (at once outside a frame). Null loads nothing.</summary>
    public void Stop(string? nextScene)
    {
        if (Active != this) return;
        Active = null;
        AppServices.Withdraw<IPlayback>(this);
        SceneManager.sceneLoading -= OnSceneLoading;
        if (liveStore != null) PlayerPrefs.Store = liveStore;
        Log.IsDevelopmentBuild = liveDevelopment;
        PracticeSession.Choose(livePractice);
        PadInputConfigManager.SetupPadConfig();
        InputBindingPrefs.Reload();
        Screen.Unpin();
        Engine.Input.Feed(idle);
        if (overlay != null)
        {
            // Gone from the screen at once; destroyed at the end of the next frame.
            overlay.gameObject.SetActive(false);
            GameObject.Destroy(overlay.gameObject);
        }
        overlay = null;
        Changed?.Invoke();
        if (nextScene == null) return;
        if (Loop.InFrame) SceneManager.LoadScene(nextScene);
        else SceneManager.LoadSceneImmediate(nextScene);
    }

    /// <summary>Called by the host once per window frame, before stepping: reads the playback keys straight from
    /// the device (the game itself sees only recorded input) and says how many frames to step now.</summary>
    public static int HostFrame()
    {
        var p = Active;
        if (p == null) return 1;
        // The on-screen buttons first: a press they take is theirs alone.
        var controls = p.overlay?.controls;
        if (controls != null && controls.HostStep(Engine.Input.pending, p.pressedOnDevice))
        {
            if (Active != p) return 0;
        }
        else
        {
            if (p.Pressed(Key.Escape, GamepadButton.RightFaceRight)) { p.Back(); return 0; }
            if (p.Pressed(Key.R, GamepadButton.RightFaceUp)) p.Restart();
            if (p.Pressed(Key.Space, GamepadButton.MiddleRight) || p.Pressed(Key.P, GamepadButton.RightFaceDown)) p.TogglePause();
            // 1, 2, 4 on the keys; the pad's shoulders step down and up.
            int speed = p.Speed;
            if (p.Pressed(Key.Alpha1, GamepadButton.Unknown)) speed = 1;
            if (p.Pressed(Key.Alpha2, GamepadButton.Unknown)) speed = 2;
            if (p.Pressed(Key.Alpha4, GamepadButton.Unknown)) speed = 4;
            if (p.Pressed(Key.None, GamepadButton.LeftTrigger1)) speed = Math.Max(1, speed / 2);
            if (p.Pressed(Key.None, GamepadButton.RightTrigger1)) speed = Math.Min(4, speed * 2);
            p.SetSpeed(speed);
        }
        p.NoteDevice();
        p.Remember();
        if (p.armed) return 1;
        int steps = p.Paused || p.Ended ? 0 : p.Speed;
        // No frame will take in what the devices reported: it is seen here once, not again next time.
        if (steps == 0) Engine.Input.pending.ClearEvents();
        return steps;
    }

    public void TogglePause()
    {
        Paused = !Paused;
        Changed?.Invoke();
    }

    public void SetSpeed(int speed)
    {
        if (speed == Speed) return;
        Speed = speed;
        Changed?.Invoke();
    }

    /// <summary>Esc: back where the replay was started from, or out of the game for one from the command line.</summary>
    public void Back()
    {
        Remember();
        if (backScene == null) { Stop(null); Application.Quit(); }
        else Stop(backScene);
    }

    private Func<Key, GamepadButton, bool>? pressedOnDeviceFn;
    private Func<Key, GamepadButton, bool> pressedOnDevice => pressedOnDeviceFn ??= Pressed;

    /// <summary>Went down on the device itself (the key, or the button on any pad): its own report, before a
    /// recorded frame replaces it.</summary>
    private bool Pressed(Key k, GamepadButton b)
    {
        var live = Engine.Input.pending;
        if (live.keysPressed[(int)k] || (live.keysHeld[(int)k] && !liveBefore[(int)k])) return true;
        if (b == GamepadButton.Unknown) return false;
        for (int i = 0; i < live.pads.Length; i++)
        {
            var pad = live.pads[i];
            if (pad.connected && (pad.WasPressed(b) || (pad.IsHeld(b) && (padsBefore[i] & (1u << (int)b)) == 0))) return true;
        }
        return false;
    }

    private readonly uint[] padsBefore = new uint[InputFrame.MaxPads];

    /// <summary>Follows the watcher's own devices, from their report before a recorded frame replaces it.</summary>
    private void NoteDevice()
    {
        var live = Engine.Input.pending;
        var device = WatcherDevice;
        if (live.mouseMoved || live.mouseWheel != 0 || live.fingers.Count > 0) device = InputDevice.Mouse;
        for (int k = 1; k < live.keysPressed.Length; k++)
        {
            if (!live.keysPressed[k] && !(live.keysHeld[k] && !liveBefore[k])) continue;
            device = k >= (int)Key.MouseRight ? InputDevice.Mouse : InputDevice.Keyboard;
            break;
        }
        for (int i = 0; i < live.pads.Length; i++)
        {
            var pad = live.pads[i];
            if (pad.connected && (pad.pressed != 0 || (pad.held & ~padsBefore[i]) != 0)) device = InputDevice.Gamepad;
        }
        if (device == WatcherDevice) return;
        WatcherDevice = device;
        Changed?.Invoke();
    }

    private void Remember()
    {
        Array.Copy(Engine.Input.pending.keysHeld, liveBefore, liveBefore.Length);
        for (int i = 0; i < padsBefore.Length; i++) padsBefore[i] = Engine.Input.pending.pads[i].held;
    }

    public void Reset()
    {
        if (Active == this)
        {
            Active = null;
            AppServices.Withdraw<IPlayback>(this);
            if (liveStore != null) PlayerPrefs.Store = liveStore;
            Log.IsDevelopmentBuild = liveDevelopment;
            Screen.Unpin();
        }
    }
}
