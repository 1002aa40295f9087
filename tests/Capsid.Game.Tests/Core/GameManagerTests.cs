using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Core;

public class GameManagerTests : GameTest
{
    private sealed class RecordingInput : InputMethod
    {
        public readonly List<string> calls = new();
        public override void Activate() => calls.Add("Activate");
        public override void Deactivate() => calls.Add("Deactivate");
        public override void ResetRead() => calls.Add("ResetRead");
    }

    private sealed class TestAlly : Ally
    {
        public int deaths;
        public override void Die() { base.Die(); deaths++; }
    }

    private GameManager gm = null!;
    private ScoreManager score = null!;
    private RecordingInput input = null!;
    private GameObject pauseMenu = null!, gameOverMenu = null!, newRecord = null!, notSaved = null!, highGroup = null!, doubleTap = null!;
    private Text finalText = null!, highText = null!;
    private Button pauseBtn = null!;
    private Transform allies = null!;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "capsid-ui-tests-" + Guid.NewGuid().ToString("N"));

    public GameManagerTests() => DataFolder.Override(dataDir);

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    private void Build(Action<Transform>? addAllies = null)
    {
        LoadScene("game", _ =>
        {
            new GameObject("Main Camera").Tagged("MainCamera").With<Camera>();
            var canvas = new GameObject("Canvas").With<Canvas>();
            pauseMenu = canvas.NewChild("Pause").Inactive();
            gameOverMenu = canvas.NewChild("GameOver").Inactive();
            finalText = gameOverMenu.NewChild("Score").AddComponent<Text>();
            newRecord = gameOverMenu.NewChild("NewRecord").Inactive();
            notSaved = gameOverMenu.NewChild("NotSaved").Inactive();
            highGroup = gameOverMenu.NewChild("HighGroup").Inactive();
            highText = highGroup.NewChild("High").AddComponent<Text>();
            doubleTap = canvas.NewChild("DoubleTap");
            pauseBtn = canvas.NewChild("PauseBtn").AddComponent<Button>();
            var hub = new GameObject("InputHub").AddComponent<InputHub>();
            input = new GameObject("Input").AddComponent<RecordingInput>();
            allies = new GameObject("Allies").transform;
            new GameObject("Hijack").AddComponent<HijackManager>(h => h.alliesHolder = allies);
            addAllies?.Invoke(allies);
            score = new GameObject("Score").AddComponent<ScoreManager>();
            var tracker = new GameObject("Analytics").AddComponent<AnalyticsEventTracker>(t => t.eventName = "game_over");
            gm = new GameObject("GameManager").AddComponent<GameManager>(g =>
            {
                g.pauseMenu = pauseMenu; g.gameOverMenu = gameOverMenu; g.scoreText = finalText; g.newRecordText = newRecord;
                g.recordNotSavedText = notSaved;
                g.highScoreGroup = highGroup; g.highScoreText = highText; g.doubleTap = doubleTap; g.pauseBtn = pauseBtn;
                g.analyticsEventTracker = tracker;
            });
        });
        Loop.Step(1 / 60f);
        SceneManager.Find<InputHub>()!.inputMethod = input;
        input.calls.Clear();
    }

    private static void PressEscape()
    {
        Engine.Input.SetKey(Key.Escape, true);
        Loop.Step(1 / 60f);
        Engine.Input.SetKey(Key.Escape, false);
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void Escape_pauses_at_a_near_stop_and_resume_restores_play()
    {
        Build();
        PressEscape();
        Assert.True(pauseMenu.activeSelf);
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        Assert.Equal(new[] { "ResetRead", "Deactivate" }, input.calls);
        PressEscape(); // no toggle: paused again
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        Assert.True(pauseMenu.activeSelf);
        gm.ResumeGame();
        Assert.False(pauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("Activate", input.calls[^1]);
    }

    [Fact]
    public void Game_time_follows_scaled_time_also_while_paused()
    {
        Build();
        float t0 = gm.GameTime;
        Loop.RunFrames(60);
        Assert.Equal(1f, gm.GameTime - t0, 3);
        gm.PauseGame();
        t0 = gm.GameTime;
        Loop.RunFrames(60);
        Assert.Equal(0.001f, gm.GameTime - t0, 5);
    }

    [Theory]
    [InlineData(null, 5, true, 5)]
    [InlineData(null, 0, false, null)]
    [InlineData(10, 10, false, 10)]
    [InlineData(10, 3, false, 10)]
    [InlineData(10, 11, true, 11)]
    public void Best_score_is_stored_only_when_strictly_beaten(int? stored, int final, bool record, int? storedAfter)
    {
        if (stored.HasValue) PrefsManager.SetInt(PrefKey.BestScore4, stored.Value);
        Build();
        score.AddScore(final);
        gm.GameOver();
        Assert.True(gameOverMenu.activeSelf);
        Assert.Equal(final.ToString(), finalText.text);
        Assert.Equal(record, newRecord.activeSelf);
        Assert.Equal(!record, highGroup.activeSelf);
        if (!record) Assert.Equal((stored ?? 0).ToString(), highText.text);
        Assert.Equal(storedAfter.HasValue, PrefsManager.HasKey(PrefKey.BestScore4));
        if (storedAfter.HasValue) Assert.Equal(storedAfter.Value, PrefsManager.GetInt(PrefKey.BestScore4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_record_that_could_not_be_saved_says_so_on_the_panel(bool diskFull)
    {
        PlayerPrefs.Store = new KeyValueStore(DataDir);
        PrefsManager.SetupKeyNames();
        PrefsManager.SetInt(PrefKey.BestScore4, 10);
        if (diskFull) DiskWrites.Fault = _ => new IOException("No space left on device");
        Build();
        score.AddScore(25);
        gm.GameOver();
        Assert.True(newRecord.activeSelf);
        Assert.Equal(diskFull, notSaved.activeSelf);
        Assert.Equal(25, PrefsManager.GetInt(PrefKey.BestScore4));
        Assert.Equal(diskFull ? 10 : 25, new KeyValueStore(DataDir).GetInt(PrefsManager.GetPrefSaveName(PrefKey.BestScore4)));
        BackgroundWrites.Flush();
        // One warning per writer that met the full disk: the store and the game-over event.
        var warned = Logged.Where(l => l.level == LogLevel.Warning).Select(l => l.text[..l.text.IndexOf(" couldn't", StringComparison.Ordinal)]);
        Assert.Equal(diskFull ? ["Preferences", "The analytics event file"] : [], warned.Order());
    }

    [Fact]
    public void Game_over_slows_time_stops_input_and_scoring_raises_events_and_tracks_once()
    {
        Build();
        var order = new List<string>();
        gm.OnGameOverMenuActivate += () => order.Add("menu");
        gm.OnGameOver += () => order.Add("over");
        gm.GameOver();
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        Assert.False(pauseBtn.IsInteractable());
        Assert.True(pauseBtn.gameObject.activeSelf);
        Assert.False(doubleTap.activeSelf);
        Assert.Equal(new[] { "Deactivate" }, input.calls);
        Assert.Equal(new[] { "menu", "over" }, order);
        score.AddScore(5);
        Assert.Equal(0, score.Score);
        gm.GameOver();
        BackgroundWrites.Flush();
        var lines = File.ReadAllLines(Path.Combine(dataDir, AnalyticsEventTracker.FileName));
        var only = Assert.Single(lines);
        Assert.Contains("\"event\":\"game_over\"", only);
        PressEscape(); // back still pauses after game over
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
    }

    [Fact]
    public void Living_allies_are_credited_once_then_force_killed_one_by_one_in_slow_motion()
    {
        TestAlly MakeAlly(Transform holder, string n) =>
            (TestAlly)new GameObject(n, holder).With<TestAlly>().With<ScoreAdderLifeTimeComponent>().GetComponent<TestAlly>()!;
        TestAlly a = null!, b = null!, dead = null!, off = null!;
        Build(h =>
        {
            a = MakeAlly(h, "a");
            dead = MakeAlly(h, "dead");
            off = MakeAlly(h, "off");
            b = MakeAlly(h, "b");
        });
        foreach (var x in new[] { a, b, dead, off }) x.OnObjectSpawn();
        foreach (var x in new[] { a, b, dead, off }) x.GetComponent<ScoreAdderLifeTimeComponent>()!.OnObjectSpawn();
        dead.Damage(1, true); // dies while playing: its lifetime score counts now
        int beforeGameOver = score.Score;
        off.gameObject.SetActive(false);
        Time.maximumDeltaTime = 10;
        Loop.Step(2.5f); // allies have lived a bit over 2.5 s
        Time.maximumDeltaTime = 0.1f;
        gm.GameOver();
        Assert.Equal(beforeGameOver + 3 + 3, score.Score);
        Assert.Equal(0, a.deaths);
        // 0.4 s of scaled time at 0.6 is about 0.67 s of real time.
        Loop.RunSeconds(0.6f);
        Assert.True(a.IsAlive);
        Loop.RunSeconds(0.1f);
        Assert.Equal(1, a.deaths);
        Assert.True(b.IsAlive);
        Loop.RunSeconds(0.1f);
        Assert.Equal(1, b.deaths);
        Assert.Equal(1, dead.deaths);
        Assert.Equal(0, off.deaths);
        Assert.Equal(beforeGameOver + 6, score.Score);
    }

    [Fact]
    public void Pause_menu_asks_before_leaving_and_no_keeps_the_game_paused()
    {
        YesOrNoPopup popup = null!;
        Build();
        var menu = gm.gameObject.AddComponent<PauseMenu>(p => { p.menuSceneName = "menu"; p.restartSceneName = "game"; });
        SceneManager.Register("menu", _ => new GameObject("MenuMarker"));
        var ui = new GameObject("Popups");
        popup = ui.NewChild("YesNo").Inactive().AddComponent<YesOrNoPopup>(p =>
        {
            p.titleText = p.gameObject.NewChild("T").AddComponent<Text>();
            p.messageText = p.gameObject.NewChild("M").AddComponent<Text>();
            p.yesBtn = p.gameObject.NewChild("Y").AddComponent<Button>();
            p.noBtn = p.gameObject.NewChild("N").AddComponent<Button>();
            p.yesBtnText = p.yesBtn.gameObject.AddComponent<Text>();
            p.noBtnText = p.noBtn.gameObject.AddComponent<Text>();
        });
        ui.AddComponent<PopupManager>(m => { m.yesOrNoPopupScr = popup; m.popupScreenBlocker = ui.NewChild("Blocker").Inactive(); });
        gm.PauseGame();
        menu.RestartGame();
        Assert.Equal("Restart", popup.titleText!.text);
        Assert.Equal("Are you sure you want to restart the game?", popup.messageText!.text);
        popup.NoBtnAction();
        Loop.Step(1 / 60f);
        Assert.Equal(GameManager.PausedTimeScale, Time.timeScale);
        menu.GoToMenu();
        Assert.Equal("Go to Menu", popup.titleText.text);
        Assert.Equal("Are you sure you want to quit the game?", popup.messageText.text);
        Assert.Equal("Yes", popup.yesBtnText!.text);
        Assert.Equal("No!", popup.noBtnText!.text);
        popup.YesBtnAction();
        Loop.Step(1 / 60f);
        Assert.NotNull(GameObject.Find("MenuMarker"));
        Assert.False(gm.Exists());
    }
}
