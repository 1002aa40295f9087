/*
 * Hits bacteria in the real scene and checks what follows at once and some frames later: the
 * body's colour, the effects in play, the sounds and the boss's health bar. The constructor boots
 * a quiet scene for each test, and Place or Boss then supplies a target with its guns off and its
 * first frame behind it. Tests call Damage directly, so the moment and strength of a hit are known
 * exactly. Timing is counted in frames of 1/60 s, since flashes, sparks and the bar's trail each
 * have their own pace.
 */
using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Field;
using Capsid.Game.Overlay;
using Capsid.Game.Scenes;
using Capsid.Game.Settings;
using Capsid.Game.Templates;
using Capsid.Game.UI;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Combat;

/// <summary>Every hit is seen and heard: the bacterium flashes white, sparks fly from its front and the hit has its
/// sound; a kill bursts as big as the bacterium; the boss darkens and cracks as its bar runs down.</summary>
public class HitFeedbackTests : GameTest
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts from a freshly
    /// booted scene.
    /// </summary>
    public HitFeedbackTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        QuietWaves.Silence();
        Loop.RunFrames(10);
    }

    /// <summary>
    /// The guns are switched off before the first step so that no shot of its own disturbs the
    /// counts. The step itself matters too: health is filled in the first frame.
    /// </summary>
    private static Enemy Place(string tag)
    {
        var e = QuietWaves.Place((tag, 0, 3))[0];
        e.Guns!.ChangeAutoGun(false);
        Loop.Step(1 / 60f);
        return e;
    }

    /// <summary>
    /// Effects are told apart by object name, which has to equal the tag. Finished ones may remain
    /// as inactive children and are not counted.
    /// </summary>
    private static int ActiveEffects(string tag)
    {
        var holder = SceneManager.Find<EffectsManager>()!.transform;
        int n = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var go = holder.GetChild(i).gameObject;
            if (go.activeSelf && go.name == tag) n++;
        }
        return n;
    }

    /// <summary>
    /// Throws when no sound has this name, so a misspelt name fails instead of reading as silence.
    /// </summary>
    private static bool Playing(string sound) => AppServices.Find<AudioManager>()!.sounds.First(s => s.name == sound).source!.isPlaying;

    private static Enemy Boss()
    {
        SceneManager.Find<BossManager>()!.ActivateBoss();
        var boss = SceneManager.Find<BossManager>()!.Bosses[0];
        boss.Guns!.ChangeAutoGun(false);
        Loop.Step(1 / 60f);
        return boss;
    }

    [Fact]
    public void A_hit_that_does_not_kill_flashes_sparks_and_is_heard_then_the_colour_comes_back()
    {
        var enemy = Place("GunnerFastShooter");
        var body = enemy.Look!.look!;
        Assert.Equal(Color.White, body.color);

        enemy.Damage(1, true);

        Assert.True(enemy.IsAlive);
        // White is the resting tint, so a flash has to push each channel above 1 to be seen.
        Assert.True(body.color.r > 1.5f && body.color.g > 1.5f && body.color.b > 1.5f, "flash " + body.color);
        Assert.Equal(1, ActiveEffects(EffectTemplates.HitSparkTag));
        Assert.True(Playing(GameSounds.EnemyHit));
        Loop.RunFrames(8);
        Assert.Equal(Color.White, body.color);
    }

    [Fact]
    public void A_beam_that_hits_every_frame_keeps_the_flash_but_sparks_only_a_few_times_a_second()
    {
        var enemy = Place("LaserShooterFastShooter");
        enemy.totalHp = 1000;
        // Refills health from the raised totalHp. Without it the old health would stay and thirty
        // hits could kill the bacterium midway.
        enemy.Setup();
        int sparks = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            // Counts a spark when the number rises across a single hit. Sparks also end during the
            // loop, so the number active at the end would be too low.
            int before = ActiveEffects(EffectTemplates.HitSparkTag);
            enemy.Damage(1, true);
            sparks += ActiveEffects(EffectTemplates.HitSparkTag) > before ? 1 : 0;
            Assert.True(enemy.Look!.Flashing);
            Loop.Step(1 / 60f);
        }
        // Half a second of beam: one spark each 0.08 s or so.
        Assert.InRange(sparks, 5, 8);
    }

    [Fact]
    public void With_flashes_off_a_hit_still_sparks_and_sounds_but_does_not_flash()
    {
        AccessibilitySettings.Flashes = EffectLevel.Off;
        var enemy = Place("Shielder");
        enemy.Damage(1, true);
        Assert.Equal(Color.White, enemy.Look!.look!.color);
        Assert.Equal(1, ActiveEffects(EffectTemplates.HitSparkTag));
        Assert.True(Playing(GameSounds.EnemyHit));
    }

    /// <summary>Whether a hit is heard depends on when the last one was, also in an earlier game: a replay must not
    /// see its random numbers move with it.</summary>
    [Fact]
    public void A_hit_heard_or_not_draws_no_random_number()
    {
        // Notes the first number after seed 42, then seeds again. Had PlayHitSound drawn one, the
        // value read at the end would be the second in the sequence and differ.
        RandomSource.Seed(42);
        float expected = RandomSource.value;
        RandomSource.Seed(42);
        CombatFeedback.PlayHitSound();
        // Called twice in the same frame and once more four frames later, to cover hits that crowd
        // each other as well as a spaced one.
        CombatFeedback.PlayHitSound();
        Loop.RunFrames(4);
        CombatFeedback.PlayHitSound();
        Assert.True(Playing(GameSounds.EnemyHit));
        Assert.Equal(expected, RandomSource.value);
    }

    /// <summary>
    /// Both fast movers take the small burst and sound, the boss the big ones and the other kinds
    /// the ordinary pair.
    /// </summary>
    public static TheoryData<string, string, string> Kills => new()
    {
        { "Gunner", EffectTemplates.EnemyDieTag, GameSounds.Burst },
        { "LaserShooterFastShooter", EffectTemplates.EnemyDieTag, GameSounds.Burst },
        { "GunnerFastMover", EffectTemplates.SmallDieTag, GameSounds.BurstSmall },
        { "ShielderFastMover", EffectTemplates.SmallDieTag, GameSounds.BurstSmall },
        { "Boss", EffectTemplates.BossDieTag, GameSounds.BurstBig },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_kill_bursts_and_sounds_by_the_bacterium_s_size(string kind, string burst, string sound)
    {
        var enemy = kind == "Boss" ? Boss() : Place(kind);
        // Exactly the full health: reaching zero is already death.
        enemy.Damage(enemy.totalHp, true);
        Assert.False(enemy.IsAlive);
        Assert.Equal(1, ActiveEffects(burst));
        Assert.True(Playing(sound));
        // The killing blow shows the burst alone, with no hit spark on top.
        Assert.Equal(0, ActiveEffects(EffectTemplates.HitSparkTag));
    }

    [Fact]
    public void The_boss_s_bar_shows_each_hit_s_share_a_moment_before_running_down_to_it()
    {
        var boss = Boss();
        Loop.RunFrames(2);
        var hud = GameObject.FindObjectOfType<GameStatusHud>()!;
        Assert.True(hud.bossBar!.activeSelf);

        // A quarter off leaves the fill near 0.75 at once. The trail is still full after 10
        // frames, on its way down after 30 and level with the fill after 90.
        boss.Damage(boss.totalHp / 4, true);
        Loop.RunFrames(10);
        Assert.InRange(hud.bossFill!.fillAmount, 0.73f, 0.75f);
        Assert.Equal(1f, hud.bossTrail!.fillAmount, 2);
        Loop.RunFrames(20);
        Assert.InRange(hud.bossTrail.fillAmount, 0.8f, 0.99f);
        Loop.RunFrames(60);
        // Met (the phage's guns may have taken a point more meanwhile).
        Assert.InRange(hud.bossTrail.fillAmount - hud.bossFill.fillAmount, 0f, 0.01f);
    }

    [Fact]
    public void The_boss_darkens_and_cracks_open_as_its_bar_runs_down()
    {
        var boss = Boss();
        var look = boss.Look!;
        Loop.RunFrames(2);
        float bar = GameStatusHud.BossHealth();
        Assert.Equal(1f, bar);
        Assert.All(look.cracks, c => Assert.False(c.activeSelf));

        var seen = new List<(float bar, int cracks, float red)>();
        for (int hit = 0; hit < 5; hit++)
        {
            // One point less than a fifth, so five hits come close to killing without doing so:
            // with 100 health, five hits of 19 leave 5.
            boss.Damage(boss.totalHp / 5 - 1, true);
            Loop.RunFrames(10);
            // Read ten frames after the hit, when the white flash is gone and the lasting tint
            // shows. The value named red holds the green channel, which drops as the boss darkens.
            seen.Add((GameStatusHud.BossHealth(), look.cracks.Count(c => c.activeSelf), look.look!.color.g));
        }

        Assert.True(boss.IsAlive);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].bar < seen[i - 1].bar, "the bar moved");
            // Equal counts are allowed, because five hits open four cracks and so not every hit
            // adds one.
            Assert.True(seen[i].cracks >= seen[i - 1].cracks, "cracks stay open");
            Assert.True(seen[i].red < seen[i - 1].red, "it darkens");
        }
        Assert.Equal(4, seen[^1].cracks);
        // Whole again at its next arrival (a later loop).
        boss.Setup();
        // Setup has to undo the damage look as well as refill health, or the boss would come back
        // already cracked and dark.
        Assert.All(look.cracks, c => Assert.False(c.activeSelf));
        Assert.Equal(Color.White, look.look!.color);
    }
}
