using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.Tutorial;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The tutorial: the game's play field, fight and DNA gun without the waves or the score, with the
/// scripted teacher, its text box, a formation waiting for the last step, the victory panel and a skip button.</summary>
public static class TutorialScene
{
    private static readonly Vector2 C = UiKit.Center;

    public const int EnemyPoolSize = 8;
    public const float TextSize = 44;
    /// <summary>The band under the title where the words go, from the top in canvas units: the sentence's first
    /// line, the hint or count below it, then the control line. Every bacterium the script places stays below
    /// the band, with room for two lines of each at the largest text size.</summary>
    public const float SentenceY = -250, HintY = -410, ControlY = -480;
    /// <summary>Height of the script's bacteria: their tops stay below the text band.</summary>
    public const float TargetY = 2.5f;

    /// <summary>The last step's group: shield bacteria in front of two shooters, placed, not moving, dropping nothing.</summary>
    public static readonly (EnemyKind kind, float x, float y)[] Formation =
    [
        (Still(WaveEnemies.Shielder), -3, 1.6f), (Still(WaveEnemies.Shielder), 0, 1.0f), (Still(WaveEnemies.Shielder), 3, 1.6f),
        (Still(WaveEnemies.Gunner), -1.5f, 3.0f), (Still(WaveEnemies.Gunner), 1.5f, 3.0f),
    ];

    private static readonly Vector2 Top = new(0.5f, 1);

    /// <summary>The ring drawn round the charge arc while a sentence names it, in world units.</summary>
    public const float ArcHaloRadius = 0.36f;

    private static EnemyKind Still(EnemyKind kind) => kind with { Movement = null, Drops = [] };

    private static AnimatorController VictoryOpen => GameHud.GameOverOpen(0.3f, 0.3f);

    public static void Build(Scene scene)
    {
        AudioSetup.CreateAudioManager();
        var play = GamePlayfield.Build(scene);
        var holders = GameHud.BuildHolders();
        var gm = BuildHud(play, out var text, out var hint, out var count);
        GameCombat.Build(scene, play, holders);
        var dnaGun = GameHijack.Build(scene, play, holders, gm);
        var formation = BuildEnemies(holders.Pooler);
        HideWeapons(play.Player, dnaGun.Bar);
        var hud = hint.transform.parent!.gameObject;
        var controlText = UiKit.Label(hud, "ControlLine", "", Top, new Vector2(0, ControlY), 36, Palette.Gold, 1040);
        // Grown by the text size, the long lines wrap (downward, into the band's room) instead of staying small.
        controlText.wrap = true;
        controlText.raycastTarget = false;
        controlText.shrinkToFit = true;
        var controlLine = controlText.gameObject.AddComponent<Capsid.Game.Tutorial.ControlLine>(c => c.label = controlText);
        var pointer = BuildArcPointer(play.Player.HijackGun.gameObject);
        // The control line in the text band names the DNA gun's control: the game's own hint panel would say it
        // twice, over the allies' rows.
        dnaGun.Hint.GetComponentInParent<DoubleTapHijackShow>()!.enabled = false;

        new GameObject("TutorialController").AddComponent<TutorialController>(t =>
        {
            t.advanceHint = hint.gameObject;
            t.textBox = text;
            t.controlLine = controlLine;
            t.progressText = count;
            t.arcPointer = pointer;
            t.formation = formation;
            t.tutorialGameManager = gm;
            t.defaultY = TargetY;
        });
    }

    /// <summary>A ring round the DNA gun's charge arc on the capsid, and an arrow beside it that bobs towards it
    /// (from the side, clear of the shield plates above).</summary>
    private static GameObject BuildArcPointer(GameObject hijackGun)
    {
        var pointer = hijackGun.NewChild("ArcPointer").At(0, HijackTemplates.BarOffset);
        pointer.NewChild("Halo").With<Animator>(a => a.controller = new AnimatorController()
                .AddState("Pulse", st => st.Looping().Scale("", (0, 1f), (0.4f, 1.15f), (0.8f, 1f))))
            .AddComponent<ShapeRenderer>(r =>
            {
                r.shape = new Shape(ShapePart.Ring(Vector2.Zero, ArcHaloRadius, 0.045f, Palette.Gold.WithAlpha(0.85f)));
                r.sortingOrder = 47;
            });
        Vector3 near = new(ArcHaloRadius + 0.45f, 0, 0), far = new(ArcHaloRadius + 0.7f, 0, 0);
        var arrow = pointer.NewChild("Arrow").At(far.X, 0);
        arrow.With<Animator>(a => a.controller = new AnimatorController()
                .AddState("Bob", st => st.Looping().Position("", (0, far), (0.4f, near), (0.8f, far))))
            .AddComponent<ShapeRenderer>(r =>
            {
                r.shape = new Shape(
                    ShapePart.Triangle(new Vector2(-0.22f, 0), new Vector2(0.14f, 0.24f), new Vector2(0.14f, -0.24f), Palette.Gold),
                    ShapePart.Rect(new Vector2(0.36f, 0), new Vector2(0.45f, 0.11f), Palette.Gold));
                r.sortingOrder = 47;
            });
        pointer.SetActive(false);
        return pointer;
    }

    /// <summary>The HUD's pause and popups; a score manager that counts nothing; the text box with its advance
    /// hint, the skip button, and the game-over and victory panels.</summary>
    private static TutorialGameManager BuildHud(PlayField play, out Text textBox, out Text advanceHint, out Text allyCount)
    {
        var hud = new GameObject("HudCanvas").With<Canvas>(c => c.sortingOrder = 0);
        var pauseBtn = UiKit.Button(hud, "PauseButton", "II", new Vector2(1, 1), new Vector2(-110, -110), new Vector2(140, 140), Palette.Button, null, fontSize: 64);
        var skipBtn = UiKit.Button(hud, "SkipButton", "Skip", new Vector2(0, 1), new Vector2(150, -110), new Vector2(220, 140), Palette.Button, null, fontSize: 52);
        UiKit.Label(hud, "Title", "TUTORIAL", new Vector2(0.5f, 1), new Vector2(0, -110), 56, Palette.TextDim);
        // Labels do not wrap: the size lets the longest sentence fit the width.
        textBox = UiKit.Label(hud, "TextBox", "", Top, new Vector2(0, SentenceY), TextSize, Palette.Text, 1040);
        // A sentence that wraps adds its lines below the first, into the band kept for it.
        textBox.wrap = true;
        textBox.raycastTarget = false;
        // Before the panels: a hint left showing at the end is covered by their dim, not drawn over them.
        advanceHint = UiKit.Label(hud, "AdvanceHint", "Enter, A or click: next", Top, new Vector2(0, HintY), 30, Palette.TextDim);
        advanceHint.raycastTarget = false;
        advanceHint.gameObject.SetActive(false);
        // In the hint's place while allies are gathered, under the panels as the hint is.
        allyCount = UiKit.Label(hud, "AllyCount", "", Top, new Vector2(0, HintY), 36, Palette.Text);
        allyCount.raycastTarget = false;

        var gameOver = BuildEndPanel(hud, "GameOverMenu", "GAME OVER", Palette.Danger, "The colony got you. Try again?", "Retry", SceneNames.Tutorial);
        var victory = BuildEndPanel(hud, "VictoryMenu", "WELL DONE!", Palette.Gold, "You are ready for the colony.", "Play", SceneNames.Game);
        TutorialGameManager? manager = null;
        var pause = GameHud.BuildPauseMenu(hud, SceneNames.Tutorial, skip: () => manager?.SkipTutorial());
        GameHud.BuildPopups(GameHud.PopupYBelowPauseTitle);
        var particles = EffectTemplates.Burst(new GameObject("VictoryParticles").At(0, 2), 90, 2, 8, 0.8f, 1.8f, 0.28f,
            Palette.Gold, Palette.Accent.WithAlpha(0), sortingOrder: 60).Inactive();

        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        var gm = new GameObject("GameManager").AddComponent<TutorialGameManager>(g =>
        {
            g.pauseMenu = pause.Root;
            g.pauseBtn = pauseBtn;
            g.gameOverMenu = gameOver;
            g.victoryMenu = victory;
            g.victoryParticles = particles;
            g.skipSceneName = SceneNames.Menu;
            g.player = play.Player.Root;
        });
        manager = gm;
        pauseBtn.onClick.AddListener(gm.PauseGame);
        skipBtn.onClick.AddListener(gm.SkipTutorial);
        GameHud.WirePauseMenu(pause, gm);
        GameHud.BuildDevelopmentAids();
        return gm;
    }

    private static GameObject BuildEndPanel(GameObject hud, string name, string title, Color titleColor, string message, string again, string againScene)
    {
        var root = UiKit.Stretched(hud, name).Inactive();
        UiKit.Blocker(root, "Dim", Palette.Dim);
        var panel = UiKit.Panel(root, "Panel", C, new Vector2(0, 40), new Vector2(840, 900));
        UiKit.Label(panel, "Title", title, C, new Vector2(0, 320), 104, titleColor);
        UiKit.Label(panel, "Message", message, C, new Vector2(0, 160), 48, Palette.TextDim, 760);
        var againBtn = UiKit.Button(panel, "Again", again, C, new Vector2(0, -60), new Vector2(600, 150), Palette.Teal, () => SceneManager.LoadScene(againScene));
        var menuBtn = UiKit.Button(panel, "Menu", "Menu", C, new Vector2(0, -250), new Vector2(600, 150), Palette.Button, () => SceneManager.LoadScene(SceneNames.Menu));
        UiKit.Dialog(root, () => SceneManager.LoadScene(SceneNames.Menu), againBtn)
            .On(InputAction.Restart, () => SceneManager.LoadScene(againScene))
            .ArmAsEndPanel(panel, againBtn, menuBtn);
        root.AddComponent<Animator>(a => a.controller = name == "VictoryMenu" ? VictoryOpen : GameHud.GameOverOpen(0.9f, 0.3f));
        return root;
    }

    /// <summary>The two enemy pools the script spawns from, their holder, and the formation, hidden until its step.</summary>
    private static GameObject BuildEnemies(ObjectPooler pooler)
    {
        pooler.enemies.Add(EnemyTemplates.Pool(WaveEnemies.Shielder, EnemyPoolSize));
        pooler.enemies.Add(EnemyTemplates.Pool(WaveEnemies.Gunner, EnemyPoolSize));
        var enemies = new GameObject("Enemies");
        new GameObject("EnemyManager").AddComponent<EnemyManager>(m => m.enemiesHolder = enemies.transform);
        pooler.HostIn(pooler.enemies, enemies.transform);

        var formation = new GameObject("Formation");
        foreach (var (kind, x, y) in Formation) EnemyTemplates.Build(kind).Instantiate(formation.transform).At(x, y).Rotated(180);
        formation.SetActive(false);
        return formation;
    }

    /// <summary>The script hands out the weapons: the guns after the first sentences, the DNA gun and its charge
    /// ring in the last stage.</summary>
    private static void HideWeapons(PlayerTemplate.Parts player, HijackGunBar bar)
    {
        player.Guns.SetActive(false);
        player.HijackGun.gameObject.SetActive(false);
        bar.gameObject.SetActive(false);
    }
}
