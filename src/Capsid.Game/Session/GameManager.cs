using System.Collections;
using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Settings;

namespace Capsid.Game.Session;

/// <summary>Runs one game in the game scene: game time, pause and resume, the game-over sequence with its slow
/// motion, the best score of this version and the game-over menu.</summary>
public class GameManager : Component
{
    public const float PlayingTimeScale = 1f;
    /// <summary>Paused is a near-stop, not 0, so that scaled waits still end some day.</summary>
    public const float PausedTimeScale = 0.001f;
    public const float GameOverTimeScale = 0.6f;

    public GameObject? player;
    public GameObject? pauseMenu;
    public Button? pauseBtn;
    public GameObject? gameOverMenu;
    public Text? scoreText;
    public GameObject? newRecordText;
    /// <summary>Shown under the new record when it could not be saved (full or read-only disk).</summary>
    public GameObject? recordNotSavedText;
    public GameObject? highScoreGroup;
    public Text? highScoreText;
    public GameObject? doubleTap;
    public Action? OnGameOver;
    public Action? OnGameOverMenuActivate;
    public GameObject? victoryParticles;
    public AnalyticsEventTracker? analyticsEventTracker;
    public bool triggeredEventTrack;
    /// <summary>A practice game keeps its best apart: this is the best from its start, read when the game is built,
    /// and no best score of the normal games is touched.</summary>
    public bool practice;
    public int practiceBest;
    private float gameTime;
    private bool paused;
    private bool over;
    private float survived;

    /// <summary>The player object, looked up by the tag "Player" when unset or destroyed.</summary>
    public GameObject? Player
    {
        get
        {
            if (!player.Exists()) player = GameObject.FindWithTag("Player");
            return player;
        }
    }

    public float GameTime { get => gameTime; set => gameTime = value; }
    /// <summary>The game clock at the fatal hit once the game is over (the clock runs on through the slow motion
    /// after it), the game clock before: the one time the panel, the replays and the records show.</summary>
    public float TimeSurvived => over ? survived : gameTime;

    public bool IsPaused => paused;
    public bool IsGameOver => over;
    /// <summary>Neither paused nor over: the only state in which the player's input reaches play.</summary>
    public bool IsPlaying => !paused && !over;

    protected override void Awake()
    {
        scene!.Provide<GameManager>(this);
        _ = Player;
        Time.timeScale = PlayingTimeScale;
        Time.gameSpeed = AccessibilitySettings.GameSpeedFactor;
    }

    /// <summary>The chosen game speed belongs to play: menus run at full speed. A best score still waiting for its
    /// game's saves (the game was left at once) is written once they are done.</summary>
    protected override void OnDestroy()
    {
        Time.gameSpeed = 1;
        WriteHeldBest();
    }

    // The menu's music gives way at once; the game's starts with its own opening.
    protected override void Start() => AppServices.Find<AudioManager>()?.SwitchToTrack("MainTrack", true, false, false);

    protected override void Update()
    {
        // Back (Esc, B) or Pause (Start) pause the game in play; any open dialog (pause menu, popup, ad card)
        // takes the press instead.
        if (!paused && Dialog.Top == null && !Dialog.ActionTakenThisFrame
            && (InputActions.Pressed(InputAction.Back) || InputActions.Pressed(InputAction.Pause))) PauseGame();
        // Switching to another window must not cost a life: a game in play pauses and shows its pause menu.
        // It comes with the frame's input, so a replay pauses where the game did and a watcher's window never pauses it.
        else if (Engine.Input.focusLost && Time.timeScale == PlayingTimeScale) PauseGame();
        gameTime += Time.deltaTime;
        if (endSavesPending) FinishEndSaves();
    }

    // The game's end reaches the disk in one order: its replay, record and analytics line (on the writer), then a
    // new best score (set at once, written after them); only then does the panel say "NEW RECORD!". A game killed
    // at any point never has a best score or an event that its records and replays don't show.
    private bool endSavesPending;
    private KeyValueStore? heldStore;

    private void FinishEndSaves()
    {
        if (!endSavesPending || (AppServices.Find<IGameEndWriter>() is { } recorder && !recorder.GameOverSaved(this))) return;
        endSavesPending = false;
        if (heldStore == null && !practiceRecordHeld) return;
        practiceRecordHeld = false;
        bool failed = WriteHeldBest() || (practice && RecordsBook.LastSaveFailed);
        // The label is already in place (its place is part of the game's recorded state); only its drawing waited.
        if (newRecordText != null && newRecordText.GetComponent<Text>() is { } label) label.enabled = true;
        recordNotSavedText?.SetActive(failed);
    }

    /// <summary>Writes a best score still waiting for its game's saves, after waiting for them (the game closes or
    /// is left before they were done). Whether it couldn't be written.</summary>
    public bool WriteHeldBest()
    {
        if (heldStore == null) return false;
        if (endSavesPending) BackgroundWrites.Flush();
        var store = heldStore;
        heldStore = null;
        store.ReleaseWrites();
        return store.LastWriteFailed;
    }

    /// <summary>The game's analytics event, once.</summary>
    public void TrackEnd()
    {
        if (triggeredEventTrack) return;
        analyticsEventTracker?.TriggerEvent();
        triggeredEventTrack = true;
    }

    private InputMethod? ActiveInput => scene?.Find<InputHub>()?.inputMethod;

    public void PauseGame()
    {
        paused = true;
        pauseMenu?.SetActive(true);
        Time.timeScale = PausedTimeScale;
        var input = ActiveInput;
        input?.ResetRead();
        input?.Deactivate();
    }

    /// <summary>Back to play; a game that ended meanwhile goes back to its slow motion, with input still off.</summary>
    public void ResumeGame()
    {
        paused = false;
        pauseMenu?.SetActive(false);
        if (over)
        {
            Time.timeScale = GameOverTimeScale;
            return;
        }
        Time.timeScale = PlayingTimeScale;
        ActiveInput?.Activate();
    }

    public void GameOver()
    {
        if (!over) survived = gameTime;
        over = true;
        // An end that comes while paused takes the pause panel away: the game-over panel stands alone.
        if (paused)
        {
            paused = false;
            pauseMenu?.SetActive(false);
        }
        if (pauseBtn != null) pauseBtn.enabled = false;
        ActiveInput?.Deactivate();
        doubleTap?.SetActive(false);
        Time.timeScale = GameOverTimeScale;

        livingAllies.Clear();
        var holder = scene?.Find<IConversions>()?.AlliesHolder;
        if (holder != null)
        {
            for (int i = 0; i < holder.childCount; i++)
            {
                var child = holder.GetChild(i).gameObject;
                var ally = child.GetComponent<Entity>();
                if (ally != null && ally.IsAlive && child.activeInHierarchy) livingAllies.Add(ally);
            }
        }
        for (int i = 0; i < livingAllies.Count; i++)
        {
            var ally = livingAllies[i];
            var lifetime = ally.GetComponent<ScoreAdderLifeTimeComponent>();
            if (lifetime == null) continue;
            lifetime.AddScore(ally);
            lifetime.RemoveAddScoreFromOnDie();
        }

        scene?.Find<ScoreManager>()?.isActive = false;
        scene?.Find<GameStory>()?.Tell(survived, analyticsEventTracker);
        endSavesPending = true;
        // A recorded game's line follows its record on the writer (the recorder asks for it); others' goes now.
        if (AppServices.Find<IGameEndWriter>() is not { } recorder || !recorder.Records(this)) TrackEnd();
        ShowGameOverMenu();
        OnGameOver?.Invoke();
        FinishEndSaves();
        allyKiller ??= MakeRoutine(ForceKillAllies());
        StartCoroutine(allyKiller);
    }

    // Made with the scene, so that the game's end allocates nothing.
    private readonly List<Entity> livingAllies = new(32);
    private static readonly WaitForSeconds BeforeAlliesDie = new(0.4f);
    private static readonly WaitForSeconds BetweenAllyDeaths = new(0.03f);
    private Routine? allyKiller;

    protected override void OnBuilt()
    {
        allyKiller = MakeRoutine(ForceKillAllies());
        // The panel's numbers are written into the labels' own buffers at the game's end.
        scoreText?.ReserveNumber();
        highScoreText?.ReserveNumber();
    }

    /// <summary>Kills the allies of <see cref="livingAllies"/> one by one; made with the scene and started at the end.</summary>
    private IEnumerator ForceKillAllies()
    {
        while (true)
        {
            yield return BeforeAlliesDie;
            for (int i = 0; i < livingAllies.Count; i++)
            {
                livingAllies[i].ForceKill();
                yield return BetweenAllyDeaths;
            }
            yield return Routine.Sleep;
        }
    }

    // A practice record lives in the records book alone: the panel says so once its game's saves are done.
    private bool practiceRecordHeld;

    public virtual void ShowGameOverMenu()
    {
        int finalScore = scene?.Find<ScoreManager>()?.Score ?? 0;
        var key = BestScorePrefManager.KeyForSpeed(AccessibilitySettings.GameSpeed);
        int best = practice ? practiceBest : PrefsManager.HasKey(key) ? PrefsManager.GetInt(key) : 0;
        if (finalScore > best)
        {
            if (practice) practiceRecordHeld = true;
            else
            {
                heldStore = PlayerPrefs.Store;
                heldStore.HoldWrites();
                PrefsManager.SetInt(key, finalScore);
            }
            highScoreGroup?.SetActive(false);
            newRecordText?.SetActive(true);
            if (newRecordText != null && newRecordText.GetComponent<Text>() is { } label) label.enabled = false;
            recordNotSavedText?.SetActive(false);
        }
        else
        {
            newRecordText?.SetActive(false);
            recordNotSavedText?.SetActive(false);
            highScoreGroup?.SetActive(true);
            highScoreText?.SetNumber(best);
        }
        gameOverMenu?.SetActive(true);
        scoreText?.SetNumber(finalScore);
        OnGameOverMenuActivate?.Invoke();
    }
}
