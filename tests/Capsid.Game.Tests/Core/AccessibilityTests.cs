using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Core;

/// <summary>The comfort settings: stored through the preferences, each one changing what the player sees or feels.</summary>
public class AccessibilityTests : PlayTest
{
    [Theory]
    [InlineData(null, 100)]
    [InlineData(125, 125)]
    [InlineData(140, 150)]
    [InlineData(400, 150)]
    [InlineData(-5, 100)]
    public void A_stored_text_size_reads_as_the_nearest_choice(int? stored, int expected)
    {
        if (stored is int s) PrefsManager.SetInt(PrefKey.Config_Access_TextScale, s);
        Assert.Equal(expected, AccessibilitySettings.TextScale);
    }

    [Fact]
    public void Fresh_settings_are_full_shake_full_flashes_standard_colours_full_size_and_speed()
    {
        Assert.Equal((ShakeLevel.Full, false, false, 100, 100),
            (AccessibilitySettings.Shake, AccessibilitySettings.ReducedFlashes, AccessibilitySettings.SafePalette,
             AccessibilitySettings.TextScale, AccessibilitySettings.GameSpeed));
        Assert.Equal(1f, AccessibilitySettings.ShakeStrength);
    }

    [Fact]
    public void The_screen_steps_through_every_choice_and_stores_it()
    {
        CapsidGame.Initialize();
        Loop.Boot(AccessibilityScene.Name);
        Loop.Step(1 / 60f);
        var screen = GameObject.FindObjectOfType<AccessibilityScreen>()!;
        Assert.Equal("Full", screen.shakeValue!.text);

        screen.NextShake();
        Assert.Equal((ShakeLevel.Reduced, "Reduced"), (AccessibilitySettings.Shake, screen.shakeValue.text));
        screen.NextShake();
        screen.NextShake();
        Assert.Equal(ShakeLevel.Full, AccessibilitySettings.Shake);

        var enemyBefore = screen.enemyShot!.shape!.Parts[2].Color;
        screen.NextPalette();
        Assert.True(PrefsManager.GetBool(PrefKey.Config_Access_SafePalette));
        Assert.NotEqual(enemyBefore, screen.enemyShot.shape!.Parts[2].Color);

        screen.NextTextScale();
        Assert.Equal((125, 1.25f), (PrefsManager.GetInt(PrefKey.Config_Access_TextScale), Text.globalScale));
        screen.NextGameSpeed();
        screen.NextGameSpeed();
        Assert.Equal(("70%", 70), (screen.speedValue!.text, PrefsManager.GetInt(PrefKey.Config_Access_GameSpeed)));
        screen.NextFlash();
        Assert.True(AccessibilitySettings.ReducedFlashes);
    }

    public static TheoryData<bool> Palettes => new() { false, true };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Player_ally_and_enemy_shots_differ_clearly_in_either_palette_and_the_game_uses_the_chosen_one(bool safe)
    {
        AccessibilitySettings.SafePalette = safe;
        var (player, ally, enemy) = safe ? CombatArt.SafeShots : CombatArt.DefaultShots;
        static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        Assert.True(Distance(player, ally) > 0.5f && Distance(player, enemy) > 0.5f && Distance(ally, enemy) > 0.5f);

        BotGame.Start(seed: 5);
        Loop.RunFrames(2, BotGame.FrameTime);
        Color CoreOf(string tag)
        {
            var shot = ObjectPooler.Instance!.SpawnFromPool(tag, new Vector3(0, -20, 0), Quaternion.Identity, null)!;
            return shot.GetComponent<ShapeRenderer>()!.shape!.Parts[2].Color;
        }
        Assert.Equal(player, CoreOf("PlayerBullet"));
        Assert.Equal(ally, CoreOf("AllyBullet"));
        Assert.Equal(enemy, CoreOf("EnemyBullet"));
    }

    [Theory]
    [InlineData(ShakeLevel.Full, 0.25f)]
    [InlineData(ShakeLevel.Reduced, 0.0875f)]
    [InlineData(ShakeLevel.Off, 0f)]
    public void A_kill_shakes_the_camera_as_much_as_the_player_chose(ShakeLevel level, float magnitude)
    {
        AccessibilitySettings.Shake = level;
        BotGame.Start(seed: 5);
        Loop.RunFrames(2, BotGame.FrameTime);
        var cam = Camera.main!.transform;
        var rest = CameraShake.Instance!.origin;
        var enemy = ObjectPooler.Instance!.SpawnFromPool("Gunner", new Vector3(0, 3, 0), Quaternion.Identity, null)!;
        enemy.GetComponent<Enemy>()!.Die();
        float widest = 0;
        for (int i = 0; i < 10; i++)
        {
            Loop.Step(BotGame.FrameTime);
            widest = MathF.Max(widest, Vector3.Distance(cam.position, rest));
        }
        if (magnitude == 0) Assert.Equal(0, widest);
        else Assert.InRange(widest, magnitude * 0.2f, magnitude * 1.5f);
    }

    [Fact]
    public void A_game_at_reduced_speed_runs_slower_is_marked_and_keeps_its_own_best_score()
    {
        AccessibilitySettings.GameSpeed = 70;
        PrefsManager.SetInt(PrefKey.BestScore4, 50);
        BotGame.Start(seed: 5);
        Loop.RunSeconds(10);
        var gm = GameManager.Instance!;
        Assert.Equal(7f, gm.GameTime, 0.1f);
        Assert.True(GameObject.Find("HudCanvas")!.transform.Find("SpeedMark")!.gameObject.activeSelf);

        ScoreManager.Instance!.AddScore(30);
        gm.Player!.GetComponent<Player>()!.Die();
        Loop.RunSeconds(3);
        Assert.True(GameStory.Instance!.speedMark!.activeSelf);
        Assert.Equal(50, PrefsManager.GetInt(PrefKey.BestScore4));
        Assert.Equal(ScoreManager.Instance.Score, PrefsManager.GetInt(PrefKey.BestScoreSpeed70));
        Assert.True(gm.newRecordText!.activeSelf);

        // Back in the menu the game runs at full speed again.
        SceneManager.LoadScene(SceneNames.Menu);
        Loop.Step(1 / 60f);
        Assert.Equal(1f, Time.gameSpeed);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.3f)]
    public void Reduced_flashes_dim_the_hit_flash_and_the_shield_glow(bool reduced, float strength)
    {
        AccessibilitySettings.ReducedFlashes = reduced;
        BotGame.Start(seed: 5);
        Loop.RunFrames(2, BotGame.FrameTime);
        var hud = GameObject.FindObjectOfType<GameStatusHud>()!;
        var player = GameManager.Instance!.Player!.GetComponent<Player>()!;
        var plate = player.shield!.Parts[0];
        plate.Damage(1, true);
        Assert.Equal(1 + 2.5f * strength, plate.visual!.GetComponent<ShapeRenderer>()!.color.r, 0.001f);
        player.Die();
        Assert.Equal(hud.hitFlashAlpha * strength, hud.hitFlash!.alphaMultiplier, 0.001f);
    }
}
