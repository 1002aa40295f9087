using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Settings;

namespace Capsid.Game;

/// <summary>Wires the game into the engine: scenes by name, the engine systems it needs and the start-up set-up.
/// Desktop and tests call <see cref="Initialize"/> once, then boot the first scene.</summary>
public static class CapsidGame
{
    public const string BootScene = SceneNames.Boot;

    /// <summary>Registers scenes and systems and the start-up hook that builds the preference tables.</summary>
    public static void Initialize()
    {
        PrefsManager.AfterSetup = () =>
        {
            Capsid.Game.Input.PadInputConfigManager.SetupPadConfig();
            Capsid.Game.Input.InputBindingPrefs.Load();
        };
        SceneCatalog.RegisterAll();
        Loop.AddSystem(new EventSystem());
        Loop.AddSystem(new AudioSystem());
        AudioSettings.mixerEngine.limiter = Capsid.Game.Audio.AudioSetup.MasterBus();
        // Ahead of the recorder: a daily run's recording starts from the day's seed.
        Online.DailyChallenge.Attach();
        var recorder = new Replays.ReplayRecorder(Replays.ReplayLibrary.InDataFolder());
        recorder.GameOverSaving += KeepRecord;
        Loop.AddSystem(recorder);
        if (Loop.GetSystem<PracticeSession>() == null) Loop.AddSystem(new PracticeSession());
        var online = new Online.OnlineScores();
        recorder.Finished += online.OnGameFinished;
        SceneManager.sceneLoading += (_, mode) => { if (mode == LoadSceneMode.Single) online.SceneLeft(); };
        Loop.AddSystem(online);
        // One, however often the game is set up: two would take two pictures a press.
        if (Loop.GetSystem<Display.ScreenshotKey>() == null) Loop.AddSystem(new Display.ScreenshotKey());
        Loop.AddStartupHook(PrefsManager.SetupKeyNames);
        Loop.AddStartupHook(() => Text.globalScale = AccessibilitySettings.TextScaleFactor);
    }

    /// <summary>The one reset of a run (tests, a fresh start): the engine's, then what the game keeps in statics of
    /// its own (the pad settings, the ad network, built prompts, the play field's size, the hit-sound pace, the sharing settings, the records book, the mixer). Scene
    /// builders are dropped too; <see cref="Initialize"/> registers them again.</summary>
    public static void Reset()
    {
        Loop.Reset(keepScenes: false);
        Input.PadInputConfigManager.ResetValues();
        Ads.MediationIntegration.AdNetwork.ResetRun();
        UI.Prompts.Reset();
        Input.InputController.ResetField();
        Combat.CombatFeedback.Reset();
        Twitter.API.Reset();
        RecordsBook.Reset();
        Audio.AudioSetup.Reset();
    }

    /// <summary>First uses that would otherwise fall into a frame of play; the desktop runs it on its warm-up thread
    /// while the boot title shows. Touches no scene and no engine state.</summary>
    public static void WarmUp()
    {
        AnalyticsEventTracker.WarmUp();
        StoryTexts.Warm();
        CastCacheWarmup.Run();
    }

    /// <summary>A game over (not the tutorial's) joins the records, with its replay when it was saved (a practice
    /// game joins the practice records, apart from the others). That
    /// happens on the background writer, after the replay's own save has named its file and before the game's
    /// best score is written; the book waits for it.</summary>
    private static void KeepRecord(Replays.Replay r)
    {
        if (r.scene != SceneNames.Game && r.scene != SceneNames.Daily) return;
        RecordsBook.KeepStarted();
        BackgroundWrites.Queue(KeepNow, r);
    }

    private static readonly Action<object> KeepNow = static o =>
    {
        var r = (Replays.Replay)o;
        try
        {
            var record = new GameRecord(r.date, r.finalScore, r.story, r.path == null ? "" : Path.GetFileName(r.path));
            if (r.practice is { } start) RecordsBook.Shared.AddPractice(r.gameVersion, start, record);
            else RecordsBook.Shared.Add(r.gameVersion, record);
        }
        finally { RecordsBook.KeepDone(); }
    };

    // Explicit, so that the callback above is made when the game starts and the first game's end allocates nothing.
    static CapsidGame() { }
}
