using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Field;
using Capsid.Game.Overlay;
using Capsid.Game.Menu;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Settings;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Core;

/// <summary>The comfort settings: stored through the preferences, each one changing what the player sees or feels.</summary>
public class AccessibilityTests : GameTest
{
    [Theory]
    // stored, text size read, game speed read
    [InlineData(null, 100, 100)]
    [InlineData(125, 125, 100)]
    [InlineData(140, 150, 100)]
    [InlineData(400, 150, 100)]
    [InlineData(-5, 100, 70)]
    [InlineData(80, 100, 85)]
    [InlineData(-2147483548, 100, 70)]
    [InlineData(int.MinValue, 100, 70)]
    [InlineData(int.MaxValue, 150, 100)]
    public void A_stored_text_size_or_speed_reads_as_the_nearest_choice(int? stored, int textScale, int gameSpeed)
    {
        if (stored is int s)
        {
            PrefsManager.SetInt(PrefKey.Config_Access_TextScale, s);
            PrefsManager.SetInt(PrefKey.Config_Access_GameSpeed, s);
        }
        Assert.Equal((textScale, gameSpeed), (AccessibilitySettings.TextScale, AccessibilitySettings.GameSpeed));
    }

    [Fact]
    public void Fresh_settings_are_full_shake_full_flashes_standard_colours_full_size_and_speed()
    {
        Assert.Equal((EffectLevel.Full, EffectLevel.Full, false, 100, 100),
            (AccessibilitySettings.Shake, AccessibilitySettings.Flashes, AccessibilitySettings.SafePalette,
             AccessibilitySettings.TextScale, AccessibilitySettings.GameSpeed));
        Assert.Equal(1f, AccessibilitySettings.ShakeStrength);
    }

    private static void Step() => Loop.Step(1 / 60f);

    private static void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
    }

    [Fact]
    public void The_settings_screen_leads_to_the_accessibility_screen_whose_choices_are_stored_and_esc_goes_back()
    {
        AccessibilitySettings.Flashes = EffectLevel.Reduced;
        AccessibilitySettings.GameSpeed = 85;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Settings);
        Step();
        GameObject.Find("Accessibility")!.GetComponent<Button>()!.onClick.Invoke();
        Step();
        Assert.Equal(AccessibilityScene.Name, SceneManager.GetActiveScene()!.name);

        var screen = GameObject.FindObjectOfType<AccessibilityScreen>()!;
        Assert.Equal(("Full", "Reduced", false, "100%", "85%"),
            (screen.shakeDropdown!.captionText!.text, screen.flashDropdown!.captionText!.text, screen.paletteToggle!.isOn,
             screen.textDropdown!.captionText!.text, screen.speedDropdown!.captionText!.text));

        screen.shakeDropdown.Choose(0);
        screen.flashDropdown.Choose(2);
        screen.paletteToggle.isOn = true;
        screen.textDropdown.Choose(2);
        screen.speedDropdown.Choose(2);
        // Read back from the store, as the next start reads them.
        Assert.Equal(0f, PrefsManager.GetFloat(PrefKey.Config_Display_ShakeStrength));
        Assert.Equal(1f, PrefsManager.GetFloat(PrefKey.Config_Display_FlashStrength));
        Assert.True(PrefsManager.GetBool(PrefKey.Config_Access_SafePalette));
        Assert.Equal(150, PrefsManager.GetInt(PrefKey.Config_Access_TextScale));
        Assert.Equal(70, PrefsManager.GetInt(PrefKey.Config_Access_GameSpeed));
        // The text size applies on the screen at once; the sample shots take the chosen colours.
        Assert.Equal(1.5f, Text.globalScale);
        Assert.Equal(CombatArt.SafeShots.enemy, screen.enemyShot!.shape!.Parts[2].Color);

        Tap(Key.Escape);
        Assert.Equal(SceneNames.Settings, SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void The_stored_text_size_applies_from_the_start_of_the_game()
    {
        AccessibilitySettings.TextScale = 125;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        Step();
        Assert.Equal(1.25f, Text.globalScale);
    }

    [Fact]
    public void Resetting_the_save_brings_every_comfort_setting_back_at_once_text_size_included()
    {
        AccessibilitySettings.Shake = EffectLevel.Off;
        AccessibilitySettings.Flashes = EffectLevel.Reduced;
        AccessibilitySettings.SafePalette = true;
        AccessibilitySettings.TextScale = 150;
        AccessibilitySettings.GameSpeed = 70;
        PrefsManager.SetInt(PrefKey.BestScoreSpeed70, 12);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        Step();
        Assert.Equal(1.5f, Text.globalScale);
        GameObject.FindObjectOfType<ResetSave>()!.ResetSaveAndReboot();
        Step();
        Assert.Equal((EffectLevel.Full, EffectLevel.Full, false, 100, 100, false),
            (AccessibilitySettings.Shake, AccessibilitySettings.Flashes, AccessibilitySettings.SafePalette,
             AccessibilitySettings.TextScale, AccessibilitySettings.GameSpeed, PrefsManager.HasKey(PrefKey.BestScoreSpeed70)));
        Assert.Equal(1f, Text.globalScale);
    }

    // Machado, Oliveira and Fernandes (2009), full severity, applied to linear RGB.
    private static readonly (string name, float[,] m)[] Visions =
    [
        ("normal", new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protanopia", new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } }),
        ("deuteranopia", new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } }),
        ("tritanopia", new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } }),
    ];

    private static Vector3 Lab(Color c, float[,] m)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r0 = Lin(c.r), g0 = Lin(c.g), b0 = Lin(c.b);
        float r = Math.Clamp(m[0, 0] * r0 + m[0, 1] * g0 + m[0, 2] * b0, 0, 1);
        float g = Math.Clamp(m[1, 0] * r0 + m[1, 1] * g0 + m[1, 2] * b0, 0, 1);
        float b = Math.Clamp(m[2, 0] * r0 + m[2, 1] * g0 + m[2, 2] * b0, 0, 1);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.9505f, y = 0.2126f * r + 0.7152f * g + 0.0722f * b,
            z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.089f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    [Fact]
    public void The_colour_blind_safe_shots_stay_apart_from_each_other_and_from_the_field_for_every_kind_of_colour_blindness()
    {
        var (player, ally, enemy) = CombatArt.SafeShots;
        (string, Color, Color)[] pairs =
        [
            ("player/ally", player, ally), ("player/enemy", player, enemy), ("ally/enemy", ally, enemy),
            ("player/field", player, Palette.Background), ("ally/field", ally, Palette.Background), ("enemy/field", enemy, Palette.Background),
        ];
        foreach (var (vision, m) in Visions)
        foreach (var (pair, a, b) in pairs)
        {
            float difference = Vector3.Distance(Lab(a, m), Lab(b, m));
            Assert.True(difference > 45, $"{pair} under {vision}: a colour difference of {difference:F0}");
        }
        // The standard ally and bacteria shots are the pair that red-green colour blindness runs together.
        var (_, standardAlly, standardEnemy) = CombatArt.DefaultShots;
        Assert.True(Vector3.Distance(Lab(standardAlly, Visions[2].m), Lab(standardEnemy, Visions[2].m)) < 25);
    }

    public static TheoryData<bool> Palettes => new() { false, true };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void The_game_fires_shots_in_the_chosen_palette(bool safe)
    {
        AccessibilitySettings.SafePalette = safe;
        var (player, ally, enemy) = safe ? CombatArt.SafeShots : CombatArt.DefaultShots;
        BotGame.Start(seed: 5);
        Loop.RunFrames(2, BotGame.FrameTime);
        Color CoreOf(string tag)
        {
            var shot = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(tag, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
            return shot.GetComponent<ShapeRenderer>()!.shape!.Parts[2].Color;
        }
        Assert.Equal(player, CoreOf("PlayerBullet"));
        Assert.Equal(ally, CoreOf("AllyBullet"));
        Assert.Equal(enemy, CoreOf("EnemyBullet"));
        var converted = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("Gunner" + Templates.AllyTemplates.TagSuffix, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
        var body = converted.transform.Find("Body")!.gameObject.GetComponent<ShapeRenderer>()!.shape!;
        var allyColors = safe ? BacteriumColors.SafeAlly : BacteriumColors.StandardAlly;
        Assert.Contains(body.Parts, p => p.Color == allyColors.body);
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Beams_and_the_boss_shots_follow_the_chosen_palette_too(bool safe)
    {
        AccessibilitySettings.SafePalette = safe;
        var (_, ally, enemy) = safe ? CombatArt.SafeShots : CombatArt.DefaultShots;
        var enemyBeam = safe ? enemy : CombatArt.StandardEnemyLaser;
        BotGame.Start(seed: 5);
        Loop.RunFrames(2, BotGame.FrameTime);
        Color BeamOf(string tag)
        {
            var shooter = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(tag, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
            var beam = shooter.GetComponentInChildren<LaserGun>()!.laserEffectVisual!.GetComponent<ShapeRenderer>()!.shape!.Parts[1].Color;
            return beam.WithAlpha(1);
        }
        Assert.Equal(enemyBeam, BeamOf("LaserShooter"));
        Assert.Equal(enemyBeam, BeamOf("LaserShooterFastShooter"));
        Assert.Equal(ally, BeamOf("LaserShooter" + Templates.AllyTemplates.TagSuffix));

        // The boss's barrels fire the bacteria's shots.
        var boss = GameObject.FindObjectOfType<Capsid.Game.Combat.BossManager>()!.bossHolder!.GetChild(0).gameObject;
        var guns = new List<BulletBaseGun>();
        boss.GetComponentsInChildren(guns, includeInactive: true);
        Assert.NotEmpty(guns);
        foreach (var gun in guns)
        {
            var shot = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(gun.bulletPoolName, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
            Assert.Equal(enemy, shot.GetComponent<ShapeRenderer>()!.shape!.Parts[2].Color);
        }
        if (!safe) return;
        // Safe beams stay apart from the allies' and the player's shots for every kind of colour blindness.
        foreach (var (vision, m) in Visions)
        foreach (var other in new[] { CombatArt.SafeShots.player, CombatArt.SafeShots.ally })
            Assert.True(Vector3.Distance(Lab(enemyBeam, m), Lab(other, m)) > 45, vision);
    }

    [Fact]
    public void Safe_allies_stand_apart_from_every_bacterium_for_every_kind_of_colour_blindness()
    {
        BacteriumColors[] bacteria = [BacteriumColors.Gunner, BacteriumColors.Shielder, BacteriumColors.Laser, BacteriumColors.Boss];
        foreach (var (vision, m) in Visions)
        foreach (var b in bacteria)
        {
            float difference = Vector3.Distance(Lab(BacteriumColors.SafeAlly.body, m), Lab(b.body, m));
            Assert.True(difference > 30, $"ally against {b.body} under {vision}: a colour difference of {difference:F0}");
        }
        // The old allies wore the phage's cyan, which tritanopia ran together with the gunners' green.
        Assert.True(Vector3.Distance(Lab(Color.Hex("#37E2D5"), Visions[3].m), Lab(BacteriumColors.Gunner.body, Visions[3].m)) < 25);
    }

    [Fact]
    public void The_phage_and_its_shots_stand_apart_from_its_allies_and_theirs_in_every_colour_vision()
    {
        foreach (var allies in new[] { BacteriumColors.StandardAlly, BacteriumColors.SafeAlly })
        foreach (var phage in VirusArt.MainColors)
        foreach (var (vision, m) in Visions)
        {
            float body = Vector3.Distance(Lab(phage, m), Lab(allies.body, m));
            Assert.True(body > 30, $"phage's {phage} against ally {allies.body} under {vision}: {body:F0}");
        }
        foreach (var (player, ally, _) in new[] { CombatArt.DefaultShots, CombatArt.SafeShots })
        foreach (var (vision, m) in Visions)
        {
            float shots = Vector3.Distance(Lab(player, m), Lab(ally, m));
            Assert.True(shots > 30, $"player shots {player} against ally shots {ally} under {vision}: {shots:F0}");
        }
    }

    [Theory]
    [InlineData(EffectLevel.Full, 0.07f)]
    [InlineData(EffectLevel.Reduced, 0.0245f)]
    [InlineData(EffectLevel.Off, 0f)]
    public void A_take_over_shakes_the_camera_as_much_as_the_player_chose(EffectLevel level, float magnitude)
    {
        AccessibilitySettings.Shake = level;
        BotGame.Start(seed: 5);
        Loop.RunFrames(2, BotGame.FrameTime);
        var cam = Camera.main!.transform;
        var rest = SceneManager.Find<CameraShake>()!.origin;
        var enemy = SceneManager.Find<ObjectPooler>()!.SpawnFromPool("Gunner", new Vector3(0, 3, 0), Quaternion.Identity, null)!;
        enemy.GetComponent<HijackableComponent>()!.Hijack();
        float widest = 0;
        for (int i = 0; i < 10; i++)
        {
            Loop.Step(BotGame.FrameTime);
            widest = MathF.Max(widest, Vector3.Distance(cam.position, rest));
        }
        if (magnitude == 0) Assert.Equal(0, widest);
        else Assert.InRange(widest, magnitude * 0.2f, magnitude * 1.5f);
    }

    [Theory]
    [InlineData(100, PrefKey.BestScore4)]
    [InlineData(85, PrefKey.BestScoreSpeed85)]
    [InlineData(70, PrefKey.BestScoreSpeed70)]
    public void A_game_keeps_its_best_score_under_its_speed_only_and_the_menu_shows_the_one_of_the_chosen_speed(int speed, PrefKey key)
    {
        PrefKey[] bests = [PrefKey.BestScore4, PrefKey.BestScoreSpeed85, PrefKey.BestScoreSpeed70];
        foreach (var k in bests) PrefsManager.SetInt(k, 5);
        PrefsManager.SetInt(PrefKey.BestScore3, 44);
        AccessibilitySettings.GameSpeed = speed;
        BotGame.Start(seed: 5).playAgain = false;
        Loop.RunFrames(2, BotGame.FrameTime);
        SceneManager.Find<ScoreManager>()!.AddScore(30);
        SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!.Die();
        Loop.RunSeconds(3);
        foreach (var k in bests) Assert.Equal(k == key ? SceneManager.Find<ScoreManager>()!.Score : 5, PrefsManager.GetInt(k));

        SceneManager.LoadScene(SceneNames.Menu);
        Loop.RunFrames(2);
        var best = GameObject.Find("BestScore")!.transform;
        Assert.Equal(PrefsManager.GetInt(key).ToString(), best.Find("Value")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(speed < 100 ? "BEST SCORE AT " + speed + "% SPEED" : "BEST SCORE", best.Find("Caption")!.gameObject.GetComponent<Text>()!.text);
        // The earlier versions' list still holds the earlier version alone.
        var earlier = new List<ScoreVersionScrollable>();
        GameObject.Find("EarlierVersions")!.GetComponentsInChildren(earlier);
        Assert.Equal("44", Assert.Single(earlier).scoreTxt!.text);
    }

    [Fact]
    public void A_game_at_reduced_speed_runs_slower_is_marked_and_keeps_its_own_best_score()
    {
        AccessibilitySettings.GameSpeed = 70;
        PrefsManager.SetInt(PrefKey.BestScore4, 50);
        BotGame.Start(seed: 5);
        Loop.RunSeconds(10);
        var gm = SceneManager.Find<GameManager>()!;
        Assert.Equal(7f, gm.GameTime, 0.1f);
        Assert.True(GameObject.Find("HudCanvas")!.transform.Find("SpeedMark")!.gameObject.activeSelf);

        SceneManager.Find<ScoreManager>()!.AddScore(30);
        gm.Player!.GetComponent<Player>()!.Die();
        Loop.RunSeconds(3);
        Assert.True(SceneManager.Find<GameStory>()!.speedMark!.activeSelf);
        Assert.Equal(50, PrefsManager.GetInt(PrefKey.BestScore4));
        Assert.Equal(SceneManager.Find<ScoreManager>()!.Score, PrefsManager.GetInt(PrefKey.BestScoreSpeed70));
        Assert.True(gm.newRecordText!.activeSelf);

        // Back in the menu the game runs at full speed again.
        SceneManager.LoadScene(SceneNames.Menu);
        Loop.Step(1 / 60f);
        Assert.Equal(1f, Time.gameSpeed);
    }

    [Fact]
    public void A_reduced_speed_multiplies_the_pause_and_the_game_over_slow_motion_instead_of_replacing_them()
    {
        AccessibilitySettings.GameSpeed = 85;
        BotGame.Start(seed: 5).playAgain = false;
        Loop.RunFrames(2, BotGame.FrameTime);
        var gm = SceneManager.Find<GameManager>()!;
        float ScaledFrame()
        {
            Loop.Step(BotGame.FrameTime);
            return Time.deltaTime / BotGame.FrameTime;
        }
        Assert.Equal(0.85f, ScaledFrame(), 4);
        gm.PauseGame();
        Assert.Equal(GameManager.PausedTimeScale * 0.85f, ScaledFrame(), 6);
        gm.ResumeGame();
        Assert.Equal(0.85f, ScaledFrame(), 4);
        gm.GameOver();
        Loop.RunSeconds(2);
        Assert.Equal(GameManager.GameOverTimeScale * 0.85f, ScaledFrame(), 4);
        // The states keep their own time scales, which menus and the tutorial compare against.
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
    }

    [Theory]
    [InlineData(EffectLevel.Full, 1f)]
    [InlineData(EffectLevel.Reduced, DisplaySettings.ReducedStrength)]
    [InlineData(EffectLevel.Off, 0f)]
    public void Every_flash_is_as_strong_as_the_flash_setting_allows(EffectLevel level, float strength)
    {
        AccessibilitySettings.Flashes = level;
        BotGame.Start(seed: 5).playAgain = false;
        Loop.RunFrames(2, BotGame.FrameTime);
        var hud = GameObject.FindObjectOfType<GameStatusHud>()!;
        var player = SceneManager.Find<GameManager>()!.Player!.GetComponent<Player>()!;

        // A shield plate lights up as it takes a shot, and its repair ring flashes when it comes back.
        var plate = player.shield!.Parts[0];
        plate.Damage(1, true);
        Assert.Equal(1 + 2.5f * strength, plate.visual!.GetComponent<ShapeRenderer>()!.color.r, 0.001f);
        Loop.RunFrames(30, BotGame.FrameTime);
        plate.Fix(true);
        Loop.Step(BotGame.FrameTime);
        Assert.InRange(plate.fixVisual!.GetComponent<ShapeRenderer>()!.color.a, strength * 0.9f, strength + 0.001f);

        // A kill's burst starts white-hot only as far as flashes are wanted; off, it starts in its own orange.
        var burst = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(Templates.EffectTemplates.EnemyDieTag, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
        var start = burst.GetComponent<ParticleEmitter>()!.startColor;
        Assert.Equal(Color.Lerp(Color.Hex("#FF8A3D"), Color.Hex("#FFF6C8"), strength), start);

        // A take-over's gold shockwave starts as bright as flashes are wanted.
        var takeOver = SceneManager.Find<ObjectPooler>()!.SpawnFromPool(Templates.HijackTemplates.HijackParticleTag, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
        Loop.Step(BotGame.FrameTime);
        var wave = takeOver.transform.Find("Shockwave")!.gameObject.GetComponent<ShapeRenderer>()!;
        Assert.InRange(wave.color.a, strength * 0.9f, strength + 0.001f);

        // A hit flashes the screen red, and the dying phage blinks bright.
        var look = player.transform.Find("Visual")!.gameObject.GetComponent<ShapeRenderer>()!;
        player.Die();
        Assert.Equal(hud.hitFlashAlpha * strength, hud.hitFlash!.alphaMultiplier, 0.001f);
        float brightest = 0;
        for (int i = 0; i < 120; i++)
        {
            Loop.Step(BotGame.FrameTime);
            brightest = MathF.Max(brightest, look.color.r);
        }
        Assert.InRange(brightest, 1 + 1.6f * strength, 1 + 2 * strength + 0.001f);
    }
}
