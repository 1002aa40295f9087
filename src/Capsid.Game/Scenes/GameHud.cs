using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Dev;
using Capsid.Game.Field;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's managers and interface: score with its pop-ups, pause button and menu, game-over
/// panel, the popups, and (in development builds) keys to end the game and add score.</summary>
public static class GameHud
{
    private static readonly Vector2 C = UiKit.Center;
    /// <summary>
    /// Middle of the top edge. Offsets from it are negative to go down, as with the score at -150.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);

    private const int ScorePopups = 32;
    private const string AnalyticsEvent = "game_over";

    /// <summary>The score label's bounce on each addition.</summary>
    private static readonly AnimatorController ScoreBounce = new AnimatorController()
        .AddState("Idle", s => s.Looping().Scale("", (0f, 1f)))
        .AddState("Bounce", s => s.Scale("", (0f, 1f), (0.07f, 1.35f), (0.24f, 1f)).Color("", (0f, Palette.Accent), (0.3f, Palette.Text)).ExitTo("Idle"))
        .FromAnyState("Bounce", trigger: "add");

    /// <summary>The multiplier's jump when it steps up; it keeps its gold.</summary>
    private static readonly AnimatorController MultiplierBounce = new AnimatorController()
        .AddState("Idle", s => s.Looping().Scale("", (0f, 1f)))
        .AddState("Bounce", s => s.Scale("", (0f, 1f), (0.08f, 1.5f), (0.3f, 1f)).ExitTo("Idle"))
        .FromAnyState("Bounce", trigger: "add");

    /// <summary>Panels open with a small overshoot; the pause panel on real time, since the game is nearly stopped.</summary>
    internal static AnimatorController PanelOpen(float seconds) => new AnimatorController()
        .AddState("Open", s => s.Scale("Panel", (0f, 0.86f), (seconds * 0.6f, 1.04f), (seconds, 1f)));

    /// <summary>The game-over panel waits (in slowed game time) so the player sees the explosion first;
    /// the dim layer comes with it.</summary>
    internal static AnimatorController GameOverOpen(float delay, float seconds) => new AnimatorController()
        .AddState("Open", s => s
            .Active("Panel", (0f, false), (delay, true))
            .Alpha("Dim", (0f, 0f), (delay, 0f), (delay + seconds, Palette.Dim.a))
            .Scale("Panel", (0f, 0.86f), (delay, 0.86f), (delay + seconds * 0.6f, 1.04f), (delay + seconds, 1f)));


    public static Hud Build(Scene scene, PlayField play)
    {
        var tracker = new GameObject("AnalyticsEventTracker").AddComponent<AnalyticsEventTracker>(t => t.eventName = AnalyticsEvent);
        // A practice game's line says where it started, so that no count of games takes it for a normal one.
        if (PracticeSession.Chosen is { } practice) tracker.parameters["practice"] = practice.Key;

        var hud = new GameObject("HudCanvas").With<Canvas>(c => c.sortingOrder = 0);
        var scoreLabel = BuildScoreLabel(hud, out var multiplier);
        var pauseBtn = UiKit.Button(hud, "PauseButton", "II", new Vector2(1, 1), new Vector2(-110, -110), new Vector2(140, 140), Palette.Button, null, fontSize: 64);
        var scoreAdds = UiKit.Stretched(hud, "ScoreAdds");
        hud.NewChild("CanvasObjectPooler").AddComponent<CanvasObjectPooler>(p =>
        {
            p.effects.Add(Pooler.Pool.Of(ScoreAddTemplate.Template, ScorePopups));
            p.HostIn(p.effects, scoreAdds.transform);
        });

        var gameOver = BuildGameOverMenu(hud, scene.name, out var finalScore, out var newRecord, out var notSaved, out var highGroup, out var highText);
        var pause = BuildPauseMenu(hud, scene.name);
        BuildPopups(PopupYBelowPauseTitle);

        new GameObject("ScoreManager").AddComponent<ScoreManager>(m =>
        {
            m.scoreText = scoreLabel;
            m.scoreAddHolder = scoreAdds.transform;
            m.multiplierText = multiplier;
            m.playerShield = play.Player.Player.shield;
            m.grazer = play.Player.Root.transform;
        });

        var gm = new GameObject("GameManager").AddComponent<GameManager>(g =>
        {
            g.pauseMenu = pause.Root;
            g.pauseBtn = pauseBtn;
            g.gameOverMenu = gameOver;
            g.scoreText = finalScore;
            g.newRecordText = newRecord;
            g.recordNotSavedText = notSaved;
            g.highScoreGroup = highGroup;
            g.highScoreText = highText;
            g.analyticsEventTracker = tracker;
            g.player = play.Player.Root;
            g.practice = PracticeSession.Chosen != null;
            g.practiceBest = g.practice ? PracticeSession.Best : 0;
        });
        pauseBtn.onClick.AddListener(gm.PauseGame);
        WirePauseMenu(pause, gm);
        ShareScreen.Build(hud, gameOver, pauseBtn.gameObject);

        BuildDevelopmentAids();
        return new Hud(hud, gm);
    }

    /// <summary>The world pooler and the holder managers that the fight, the DNA gun and the waves fill.</summary>
    internal static Holders BuildHolders()
    {
        var pooler = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
        var bullets = new GameObject("BulletManager").AddComponent<BulletManager>();
        var collectibles = new GameObject("CollectiblesManager").AddComponent<CollectiblesManager>();
        var effects = new GameObject("EffectsManager").AddComponent<EffectsManager>();
        // One transform serves both as the hijack manager's holder and as the parent for the ally
        // pools, so allies from the pools sit where the manager expects them.
        var allies = new GameObject("AlliesHolder");
        var hijack = new GameObject("HijackManager").AddComponent<HijackManager>(h => h.alliesHolder = allies.transform);
        // Ties each list of pools to its parent object. The pools themselves are added later
        // through Holders.Pooler, for example by GameCombat.AddPools.
        pooler.HostIn(pooler.projectiles, bullets.transform);
        pooler.HostIn(pooler.collectibles, collectibles.transform);
        pooler.HostIn(pooler.effects, effects.transform);
        pooler.HostIn(pooler.allies, allies.transform);
        return new Holders(pooler, bullets, collectibles, effects, hijack);
    }

    private static Text BuildScoreLabel(GameObject hud, out Text multiplier)
    {
        // Bacteria enter through the strip above the field: a band dark enough to hide them keeps the score
        // readable (and they hold fire until they are out from under it).
        var band = hud.NewChild("ScoreBand");
        var rt = band.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 180);
        rt.anchoredPosition = Vector2.Zero;
        band.AddComponent<Image>(i => { i.color = Palette.Background.WithAlpha(0.94f); i.raycastTarget = false; });
        UiKit.Label(hud, "ScoreCaption", "SCORE", Top, new Vector2(0, -62), 40, Palette.TextDim);
        var label = UiKit.Label(hud, "Score", "0", Top, new Vector2(0, -150), 110, Palette.Text);
        GameStatus.SpeedMark(hud, new Vector2(0, 1), new Vector2(150, -70));
        GameStatus.PracticeMark(hud, new Vector2(0, 1), new Vector2(150, -112));
        label.gameObject.AddComponent<Animator>(a => a.controller = ScoreBounce);
        // The chain's multiplier, right of the score and clear of the pause button.
        multiplier = UiKit.Label(hud, "Multiplier", "x1", Top, new Vector2(290, -150), 72, Palette.Gold, 180);
        multiplier.gameObject.AddComponent<Animator>(a => a.controller = MultiplierBounce);
        return label;
    }

    /// <summary>The pause panel; with <paramref name="skip"/> (the tutorial) a fourth button skips the tutorial.</summary>
    internal static PausePanel BuildPauseMenu(GameObject hud, string restartSceneName, Action? skip = null)
    {
        var root = UiKit.Stretched(hud, "PauseMenu").Inactive();
        UiKit.Blocker(root, "Dim", Palette.Dim);
        var panel = UiKit.Panel(root, "Panel", C, Vector2.Zero, new Vector2(800, 1000));
        UiKit.Label(panel, "Title", "PAUSED", C, new Vector2(0, 350), 110, Palette.Accent);
        UiKit.Label(panel, "Hint", "The colony waits for you", C, new Vector2(0, 240), 44, Palette.TextDim);
        // Three buttons stand at 70, -120 and -310. With a skip button there are four, at 70, -80,
        // -230 and -380; at the wider step the last would be centred at -500, on the panel's
        // bottom edge.
        float step = skip == null ? 190 : 150, height = skip == null ? 150 : 124;
        var resume = UiKit.Button(panel, "Resume", "Resume", C, new Vector2(0, 70), new Vector2(580, height), Palette.Teal);
        var restart = UiKit.Button(panel, "Restart", "Restart", C, new Vector2(0, 70 - step), new Vector2(580, height), Palette.Button);
        if (skip != null)
            UiKit.Button(panel, "Skip", "Skip tutorial", C, new Vector2(0, 70 - 2 * step), new Vector2(580, height), Palette.Button, skip);
        // Stays last: two steps down without the skip button, three with it.
        var toMenu = UiKit.Button(panel, "Menu", "Menu", C, new Vector2(0, 70 - (skip == null ? 2 : 3) * step), new Vector2(580, height), Palette.Button);
        var menu = root.AddComponent<PauseMenu>(p =>
        {
            p.menuSceneName = SceneNames.Menu;
            p.restartSceneName = restartSceneName;
        });
        // With 0.22 s the panel grows from 0.86 to 1.04 at 0.132 s and settles at 1 at 0.22 s.
        root.AddComponent<Animator>(a => { a.controller = PanelOpen(0.22f); a.updateMode = AnimatorUpdateMode.UnscaledTime; });
        return new PausePanel(root, menu, resume, restart, toMenu);
    }

    internal static void WirePauseMenu(PausePanel pause, GameManager gm)
    {
        pause.Resume.onClick.AddListener(gm.ResumeGame);
        pause.Restart.onClick.AddListener(pause.Menu.RestartGame);
        pause.ToMenu.onClick.AddListener(pause.Menu.GoToMenu);
        // Esc or B resumes, as does Start; R or Y plays again at once.
        UiKit.Dialog(pause.Root, gm.ResumeGame, pause.Resume)
            .On(InputAction.Pause, gm.ResumeGame)
            .On(InputAction.Restart, () => SceneManager.LoadScene(pause.Menu.restartSceneName, LoadSceneMode.Single));
    }

    private static GameObject BuildGameOverMenu(GameObject hud, string againScene, out Text finalScore, out GameObject newRecord, out GameObject notSaved,
        out GameObject highGroup, out Text highText)
    {
        var root = UiKit.Stretched(hud, "GameOverMenu").Inactive();
        UiKit.Blocker(root, "Dim", Palette.Dim);
        // Wide enough for the story's five figures side by side.
        var panel = UiKit.Panel(root, "Panel", C, new Vector2(0, 40), new Vector2(1000, 1180));
        UiKit.Label(panel, "Title", "GAME OVER", C, new Vector2(0, 460), 104, Palette.Danger);
        var practice = PracticeSession.Chosen;
        UiKit.Label(panel, "ScoreCaption", practice is { } from ? "PRACTICE FROM " + from.Name.ToUpperInvariant() : "YOUR SCORE", C,
            new Vector2(0, 320), 44, Palette.TextDim);
        finalScore = UiKit.Label(panel, "FinalScore", "0", C, new Vector2(0, 200), 170, Palette.Text);
        newRecord = UiKit.Label(panel, "NewRecord", "NEW RECORD!", C, new Vector2(0, 40), 76, Palette.Gold).gameObject.Inactive();
        // Under the buttons, out of the story's way: it shows only when the record could not be written.
        notSaved = UiKit.Label(panel, "RecordNotSaved", "Not saved: the disk is full or can't be written", C, new Vector2(0, -552), 34,
            Palette.Danger).gameObject.Inactive();
        highGroup = panel.NewChild("HighScoreGroup").Inactive();
        highGroup.Rect(C, new Vector2(0, 40), new Vector2(700, 160));
        UiKit.Label(highGroup, "BestCaption", practice != null ? "PRACTICE BEST" : "BEST", C, new Vector2(0, 40), 40, Palette.TextDim);
        highText = UiKit.Label(highGroup, "HighScore", "0", C, new Vector2(0, -30), 76, Palette.Accent);
        GameStatus.BuildStory(panel, new Vector2(0, -70));
        Online.OnlineStatusLine.Build(panel, new Vector2(0, 388));
        var again = UiKit.Button(panel, "Restart", "Play again", C, new Vector2(0, -220), new Vector2(600, 110), Palette.Teal,
            () => SceneManager.LoadScene(againScene));
        var watch = UiKit.Button(panel, "WatchReplay", "Watch replay", C, new Vector2(0, -340), new Vector2(600, 110), Palette.Violet, null, 54);
        Replays.WatchReplayButton.Wire(watch);
        var menu = UiKit.Button(panel, "Menu", "Menu", C, new Vector2(0, -460), new Vector2(600, 110), Palette.Button,
            () => SceneManager.LoadScene(SceneNames.Menu));
        // R or Y plays again; Esc or B goes to the menu; once armed, as every button.
        UiKit.Dialog(root, () => SceneManager.LoadScene(SceneNames.Menu), again)
            .On(InputAction.Restart, () => SceneManager.LoadScene(againScene))
            .ArmAsEndPanel(panel, again, watch, menu);
        root.AddComponent<Animator>(a => a.controller = GameOverOpen(0.9f, 0.3f));
        return root;
    }

    /// <summary>Where the popups of a scene with a pause panel sit (canvas units from the centre): their top edge
    /// below the panel's "PAUSED", whose popups ("Go to Menu", "Restart") open over it.</summary>
    public const float PopupYBelowPauseTitle = -110;

    internal static void BuildPopups(float y = 0)
    {
        var canvas = new GameObject("PopupCanvas").With<Canvas>(c => c.sortingOrder = 10);
        var blocker = UiKit.Blocker(canvas, "PopupScreenBlocker", Palette.Dim).Inactive();

        var yesNoRoot = UiKit.Stretched(canvas, "YesOrNoPopup").Inactive();
        var yesNoPanel = PopupPanel(yesNoRoot, y, out var yesNoTitle, out var yesNoMessage);
        var yes = UiKit.Button(yesNoPanel, "Yes", "Yes", C, new Vector2(-200, -170), new Vector2(340, 140), Palette.Danger, null, out var yesText);
        var no = UiKit.Button(yesNoPanel, "No", "No", C, new Vector2(200, -170), new Vector2(340, 140), Palette.Teal, null, out var noText);
        var yesNo = yesNoRoot.AddComponent<YesOrNoPopup>(p =>
        {
            p.titleText = yesNoTitle; p.messageText = yesNoMessage;
            p.yesBtn = yes; p.noBtn = no; p.yesBtnText = yesText; p.noBtnText = noText;
        });
        // Esc or B gives the "no" answer; the safe answer starts selected.
        UiKit.Dialog(yesNoRoot, yesNo.NoBtnAction, no);

        var confirmRoot = UiKit.Stretched(canvas, "ConfirmPopup").Inactive();
        var confirmPanel = PopupPanel(confirmRoot, y, out var confirmTitle, out var confirmMessage);
        var ok = UiKit.Button(confirmPanel, "Confirm", "OK", C, new Vector2(0, -170), new Vector2(420, 140), Palette.Teal, null, out var okText);
        var confirm = confirmRoot.AddComponent<ConfirmPopup>(p =>
        {
            p.titleText = confirmTitle; p.messageText = confirmMessage; p.confirmBtn = ok; p.confirmBtnText = okText;
        });
        UiKit.Dialog(confirmRoot, confirm.Confirm, ok);

        canvas.AddComponent<PopupManager>(m =>
        {
            m.yesOrNoPopupScr = yesNo;
            m.confirmPopupScr = confirm;
            m.popupScreenBlocker = blocker;
        });
    }

    private static GameObject PopupPanel(GameObject root, float y, out Text title, out Text message)
    {
        var panel = UiKit.Panel(root, "Panel", C, new Vector2(0, y), new Vector2(980, 620), rim: Palette.Accent.WithAlpha(0.55f));
        title = UiKit.Label(panel, "Title", "", C, new Vector2(0, 190), 84, Palette.Accent);
        message = UiKit.Label(panel, "Message", "", C, new Vector2(0, 40), 40, Palette.Text, 920);
        root.AddComponent<Animator>(a => { a.controller = PanelOpen(0.18f); a.updateMode = AnimatorUpdateMode.UnscaledTime; });
        return panel;
    }

    /// <summary>
    /// Takes nothing from the HUD or the GameManager, so a scene with its own interface can call it
    /// as well.
    /// </summary>
    internal static void BuildDevelopmentAids()
    {
        new GameObject("DebugCodesManager").AddComponent<DebugCodesManager>();
        new GameObject("DevScoreKey").AddComponent<DevScoreKey>();
    }
}
