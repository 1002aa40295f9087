using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Replays;

/// <summary>
/// Records every game and the tutorial as it is played. When the scene starts, the recording notes what the
/// game starts from: the random source (the run's seed, drawn once, and the samples taken since), settings that
/// change play, clocks, view size, the input layer's carried-over state. Then every
/// frame adds its delta and its frame of input as the engine took it in (keys, fingers, mouse, pads), whoever produced
/// it (player, script, bot), and every second of play a state hash. A moment after game over (or when the tutorial is left) the replay is saved.
/// </summary>
public sealed class ReplayRecorder : IEngineSystem, IGameEndWriter
{
    /// <summary>Runs after the other systems' before-frame steps (the bot holds its keys there).</summary>
    public int Order => 1000;

    public static readonly string[] RecordedScenes = { SceneNames.Game, SceneNames.Tutorial, SceneNames.Daily };

    /// <summary>Where finished replays go; null keeps them in memory only (<see cref="LastFinished"/>).</summary>
    public ReplayLibrary? library;

    /// <summary>The most recent finished recording.</summary>
    public Replay? LastFinished { get; private set; }
    public event Action<Replay>? Finished;
    /// <summary>A game is over (or its recording was finished and kept before): its replay up to that frame has been
    /// handed to the library (named on the writer), and what joins it on disk (the record) is queued here, before
    /// the game-over saves are marked done.</summary>
    public event Action<Replay>? GameOverSaving;

    private Replay? current;
    private FrameWriter? writer;
    private FrameClock? frameClock;
    private StickSteadier? sticks;
    private int units;
    private long elapsedUnits;
    private bool ending;
    private long tailUnits;

    /// <summary>Seconds of play kept after the game is over: the explosion in slow motion, up to the panel.</summary>
    public float tailSeconds = 1.5f;
    private GameManager? watched;
    // The game up to its game-over frame, saved at once; the tail's longer recording later replaces its file.
    private Replay? endCopy;
    private bool endQueued;
    private volatile bool endSaved;

    public bool IsRecording => current != null;

    // Twenty minutes of frames at about ten bytes each, and of state hashes.
    private const int FrameRoom = 20 * 60 * 60 * 10;
    private const int SecondsRoom = 20 * 60;
    // And their times, a byte each at 144 frames a second.
    private const int TimesRoom = 20 * 60 * 144;

    public ReplayRecorder(ReplayLibrary? library)
    {
        this.library = library;
        AppServices.Provide(this);
        AppServices.Provide<IGameEndWriter>(this);
        SceneManager.sceneLoading += OnSceneLoading;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Settings that change nothing in play, or are the watcher's own (volumes, the window, text size,
    /// palette, flashes, the accounts and online scores), stay out of a replay; the rest (controls, bindings, game speed, shake, the
    /// ad countdown, progress) is recorded.</summary>
    public static bool Recorded(string key) =>
        !key.Contains("Volume", StringComparison.Ordinal) && !key.StartsWith("Twitter", StringComparison.Ordinal) &&
        !key.StartsWith("Online_", StringComparison.Ordinal) &&
        !key.StartsWith("Window_", StringComparison.Ordinal) && Array.IndexOf(WatcherOwn, key) < 0;

    private static readonly string[] WatcherOwn =
    {
        "Config_Display_Fullscreen", "Config_Display_VSync", "Config_Display_FrameCap", "Config_Display_Antialiasing",
        "Config_Display_FlashStrength", "Config_Display_FrameTimes", "Config_Bind_ToggleFullscreen",
        "Config_Bind_FrameTimeOverlay", "Config_Bind_Screenshot", "Config_Access_SafePalette", "Config_Access_TextScale",
        "Config_Display_RenderScale",
    };

    private void OnSceneLoading(string name, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        // A recording still open here was left without an end (a restart, the menu): it is dropped.
        current = null;
        writer = null;
        if (ReplayPlayer.IsPlaying || Array.IndexOf(RecordedScenes, name) < 0) return;

        var r = new Replay
        {
            scene = name,
            gameVersion = Application.version,
            seed = RandomSource.CurrentSeed,
            randomDraws = RandomSource.Draws,
            developmentBuild = Log.IsDevelopmentBuild,
            clock = Loop.CaptureClock(),
            screenWidth = Screen.width,
            screenHeight = Screen.height,
            practice = name == SceneNames.Game ? PracticeSession.Chosen : null,
            practiceBest = name == SceneNames.Game ? PracticeSession.Best : 0,
            // Room for a long game up front, so that the recording doesn't grow in the middle of play.
            frames = new ByteBuffer(FrameRoom),
            times = new ByteBuffer(TimesRoom),
            secondHashes = new List<uint>(SecondsRoom),
        };
        foreach (var v in PlayerPrefs.Store.Snapshot()) if (Recorded(v.key)) r.settings.Add(v);
        Engine.Input.CaptureHistory(r.inputBefore);
        writer = new FrameWriter(r.frames, r.screenWidth, r.screenHeight, r.times);
        frameClock = new FrameClock();
        sticks = new StickSteadier();
        current = r;
        elapsedUnits = 0;
        ending = false;
        endCopy = name != SceneNames.Tutorial ? SpareFor(r) : null;
        endQueued = false;
        endSaved = false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (current == null || mode != LoadSceneMode.Single) return;
        markEnding ??= MarkEnding;
        if (watched != null) watched.OnGameOver -= markEnding;
        watched = SceneManager.Find<GameManager>();
        if (watched != null) watched.OnGameOver += markEnding;
    }

    private Action? markEnding;

    private void MarkEnding()
    {
        if (ending) return;
        ending = true;
        tailUnits = (long)(tailSeconds * FrameTime.UnitsPerSecond);
    }

    public void BeforeFrame()
    {
        if (current == null) return;
        units = frameClock!.Next(Loop.FrameDelta);
        Loop.FrameDelta = FrameTime.ToSeconds(units);
        sticks!.Apply(Engine.Input.pending);
    }

    public void FrameStart()
    {
        if (current == null || writer == null) return;
        writer.Write(units, Engine.Input.frame, Screen.width, Screen.height);
        current.frameCount++;
        elapsedUnits += units;
        if (ending) tailUnits -= units;
    }

    public void FrameEnd()
    {
        if (current == null) return;
        if (elapsedUnits / FrameTime.UnitsPerSecond > current.secondHashes.Count) current.secondHashes.Add(StateHash.Compute());
        bool leaving = SceneManager.SingleLoadPending;
        bool finishing = (ending && tailUnits <= 0) || leaving;
        // The game-over frame: its replay and record go to disk now, not after the tail, so that a game killed
        // in between still has all three (record, replay, best score).
        if (ending && !endQueued && !finishing && endCopy != null)
        {
            CopyInto(endCopy, current);
            Seal(endCopy);
            library?.Add(endCopy);
            KeepEnd(endCopy);
        }
        if (finishing)
        {
            // A game counts once it is over; the tutorial also when it is left (won, skipped).
            bool keep = ending || current.scene == SceneNames.Tutorial;
            Finish(keep);
        }
    }

    /// <summary>Ends the recording at this frame; <paramref name="keep"/> saves it.</summary>
    public Replay? Finish(bool keep = true)
    {
        var r = current;
        current = null;
        writer = null;
        // The finished game keeps its subscription until the next scene is loaded: taking it out of the game-over
        // callbacks here would make a new callback list in the frame the replay is finished.
        if (r == null || !keep) return null;
        Seal(r);
        if (endQueued)
        {
            // The same game as the copy saved at its game over, with the tail: same file, same date.
            r.date = endCopy!.date;
            library?.Add(r, replaces: endCopy);
        }
        else
        {
            library?.Add(r);
            KeepEnd(r);
        }
        LastFinished = r;
        Finished?.Invoke(r);
        return r;
    }

    /// <summary>The game threw in this frame: the recording ends here, marked as ended by a crash, and is saved
    /// (over the game-over copy when there is one). No record is kept for it. The frame that threw is the last one.</summary>
    public Replay? FinishCrashed()
    {
        var r = current;
        current = null;
        writer = null;
        if (r == null) return null;
        r.crashed = true;
        // The state is whatever the throw left: each part that fails to read leaves its default.
        try { r.finalScore = SceneManager.Find<ScoreManager>()?.Score ?? 0; } catch (Exception) { }
        try { r.finalHash = StateHash.Compute(); } catch (Exception) { }
        try { r.story = GameResult.Current(); } catch (Exception) { }
        r.date = endQueued ? endCopy!.date : Clock.UtcNow;
        if (endQueued) library?.Add(r, replaces: endCopy);
        else library?.Add(r);
        LastFinished = r;
        return r;
    }

    /// <summary>Whether the game-over saves of <paramref name="game"/> (replay, record) are on disk, or it has none
    /// coming (not recorded, a replay playing, no library).</summary>
    public bool GameOverSaved(GameManager game)
    {
        if (watched != game) return true;
        if (endQueued) return endSaved;
        // Still recording: the game-over frame has not ended yet.
        return current == null;
    }

    private void Seal(Replay r)
    {
        r.finalScore = SceneManager.Find<ScoreManager>()?.Score ?? 0;
        r.finalHash = StateHash.Compute();
        r.story = GameResult.Current();
        r.date = Clock.UtcNow;
    }

    private void KeepEnd(Replay r)
    {
        endQueued = true;
        GameOverSaving?.Invoke(r);
        // The game's analytics line goes after its record, so that no event counts a game the records lack.
        if (watched != null && watched.IsGameOver) watched.TrackEnd();
        BackgroundWrites.Queue(MarkEndSaved, this);
    }

    /// <summary>Whether <paramref name="game"/>'s end will be saved by this recording (its analytics line then
    /// waits for <see cref="KeepEnd"/>).</summary>
    public bool Records(GameManager game) => watched == game && current != null;

    private static readonly Action<object> MarkEndSaved = static o => ((ReplayRecorder)o).endSaved = true;

    /// <summary>A replay with the same start as <paramref name="r"/> and room for as many frames, made as the
    /// game starts so that copying into it at the game's end allocates nothing.</summary>
    private static Replay SpareFor(Replay r)
    {
        var spare = new Replay
        {
            scene = r.scene,
            gameVersion = r.gameVersion,
            seed = r.seed,
            randomDraws = r.randomDraws,
            developmentBuild = r.developmentBuild,
            practice = r.practice,
            practiceBest = r.practiceBest,
            clock = r.clock,
            screenWidth = r.screenWidth,
            screenHeight = r.screenHeight,
            // Never changed once the game runs: both recordings read the same list.
            settings = r.settings,
            frames = new ByteBuffer(FrameRoom),
            secondHashes = new List<uint>(SecondsRoom),
        };
        Engine.Input.CaptureHistory(spare.inputBefore);
        return spare;
    }

    private static void CopyInto(Replay to, Replay from)
    {
        to.frames.CopyFrom(from.frames);
        to.secondHashes.Clear();
        to.secondHashes.AddRange(from.secondHashes);
        to.frameCount = from.frameCount;
    }

    public void Reset()
    {
        library?.Flush();
        current = null;
        writer = null;
        watched = null;
        endCopy = null;
        AppServices.Withdraw(this);
        AppServices.Withdraw<IGameEndWriter>(this);
    }
}
