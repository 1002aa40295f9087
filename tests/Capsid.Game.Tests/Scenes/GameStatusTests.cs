using System.Numerics;
using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Overlay;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.UI;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The game's course as the player sees it: the boss's entrance and bar, a death, the story at the end.</summary>
public class GameStatusTests : GameTest
{
    private static GameStatusHud Hud => GameObject.FindObjectOfType<GameStatusHud>()!;

    [Fact]
    public void The_boss_comes_in_under_a_banner_with_its_horn_and_its_bar_follows_its_hit_points()
    {
        BotGame.Start(seed: 11);
        Loop.RunFrames(3, BotGame.FrameTime);
        Assert.False(Hud.bossBar!.activeSelf);

        SceneManager.Find<BossManager>()!.ActivateBoss();
        Loop.RunFrames(2, BotGame.FrameTime);

        Assert.True(Hud.BossAnnounced);
        Assert.True(Hud.banner!.gameObject.activeSelf);
        Assert.Equal("BOSS", Hud.banner.text);
        var horn = AppServices.Find<AudioManager>()!.sounds.Single(s => s.name == GameSounds.BossEntrance);
        Assert.True(horn.source!.isPlaying);
        Assert.True(Hud.bossBar.activeSelf);
        Assert.InRange(Hud.bossFill!.fillAmount, 0.97f, 1f);

        var boss = SceneManager.Find<BossManager>()!.Bosses.Single();
        boss.Damage(boss.CurrentHp - boss.totalHp / 2, false);
        Loop.Step(BotGame.FrameTime);
        Assert.InRange(Hud.bossFill.fillAmount, 0.45f, 0.5f);
        boss.ForceKill();
        Loop.Step(BotGame.FrameTime);
        Assert.False(Hud.bossBar.activeSelf);
        Loop.RunSeconds(3.5f);
        Assert.False(Hud.banner.gameObject.activeSelf);
    }

    [Fact]
    public void The_boss_turns_while_its_whole_body_is_still_in_view()
    {
        BotGame.Start(seed: 2);
        Loop.RunFrames(3, BotGame.FrameTime);
        SceneManager.Find<BossManager>()!.ActivateBoss();
        var boss = SceneManager.Find<BossManager>()!.Bosses.Single();
        float halfView = Camera.main!.orthographicSize * Screen.width / Screen.height;
        float reach = WaveEnemies.BossGunner.ShieldRadius + 0.25f;
        float widest = 0;
        int turns = 0;
        bool right = boss.GetComponent<GunnerBossMovementController>()!.MovingRight;
        for (int i = 0; i < 25 * 60 && boss.IsAlive; i++)
        {
            Loop.Step(BotGame.FrameTime);
            widest = MathF.Max(widest, MathF.Abs(boss.transform.position.X) + reach);
            bool now = boss.GetComponent<GunnerBossMovementController>()!.MovingRight;
            if (now != right) turns++;
            right = now;
        }
        Assert.True(turns >= 2, "turns: " + turns);
        Assert.InRange(widest, halfView - 0.5f, halfView + 0.05f);
    }

    [Fact]
    public void A_death_has_its_moment_and_the_game_over_tells_the_same_story_on_the_panel_in_analytics_and_in_the_log()
    {
        // A seed whose bot dies early in the second loop.
        BotGame.Start(seed: 11);
        var gm = SceneManager.Find<GameManager>()!;
        while (Time.timeScale == GameManager.PlayingTimeScale && gm.GameTime < 900) Loop.Step(BotGame.FrameTime);
        float died = gm.GameTime;
        Assert.True(died < 900, "the bot never died");

        // The moment: the screen flashes red, time nearly stands still, then the slow motion of the game over.
        Assert.True(Hud.hitFlash!.gameObject.activeSelf);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        Assert.Equal(Hud.hitMomentScale, Time.gameSpeed);
        var hit = AppServices.Find<AudioManager>()!.sounds.Single(s => s.name == GameSounds.PlayerHit);
        Assert.True(hit.source!.isPlaying);
        Loop.RunSeconds(0.6f);
        Assert.Equal(1f, Time.gameSpeed);
        Loop.RunSeconds(2);

        var story = SceneManager.Find<GameStory>()!;
        Assert.True(story.Killed > 10, "killed " + story.Killed);
        Assert.Equal(GameStory.Clock(died), story.timeText!.text);
        Assert.Equal(story.Killed.ToString(), story.killedText!.text);
        Assert.Equal(story.Converted.ToString(), story.convertedText!.text);
        Assert.True(story.BestChain > 0, "best chain " + story.BestChain);
        Assert.Equal(story.BestChain.ToString(), story.chainText!.text);
        var progress = story.Reached;
        Assert.Equal(GameStory.PhaseForPlayer(progress), story.phaseText!.text);
        Assert.False(story.speedMark!.activeSelf);

        // The event's line and the log line are written on the background writer.
        BackgroundWrites.Flush();
        var line = File.ReadAllLines(Path.Combine(Application.persistentDataPath, AnalyticsEventTracker.FileName)).Single();
        var parameters = JsonDocument.Parse(line).RootElement.GetProperty("parameters");
        Assert.Equal(story.Killed.ToString(), parameters.GetProperty("killed").GetString());
        Assert.Equal(story.Converted.ToString(), parameters.GetProperty("converted").GetString());
        Assert.Equal(story.BestChain.ToString(), parameters.GetProperty("best_chain").GetString());
        Assert.Equal(progress.PhaseName, parameters.GetProperty("phase").GetString());
        Assert.Equal(died, float.Parse(parameters.GetProperty("time_survived").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 0.06f);
        Assert.Equal(SceneManager.Find<ScoreManager>()!.Score.ToString(), parameters.GetProperty("score").GetString());

        var told = Assert.Single(Logged, l => l.text.StartsWith("Game over: "));
        Assert.Contains("killed " + story.Killed + ", converted " + story.Converted + ", best chain " + story.BestChain + ", reached " + progress.PhaseName, told.text);
    }

    [Fact]
    public void A_score_earned_at_the_top_pops_up_below_the_score_caption()
    {
        BotGame.Start(seed: 4);
        Loop.RunFrames(3, BotGame.FrameTime);
        var popups = new List<GameObject>();
        foreach (var y in new[] { 7f, 5f, 0f })
        {
            SceneManager.Find<ScoreManager>()!.ShowScoreAddition(10, new Vector3(0, y, 0));
            popups.Add(SceneManager.Find<ScoreManager>()!.scoreAddHolder!.Children.Last().gameObject);
        }
        var canvas = popups[0].GetComponentInParent<Canvas>()!;
        float highest = Screen.height - popups[0].GetComponent<ScorePopupPlacement>()!.topClearance * canvas.scaleFactor;
        Assert.All(popups, p => Assert.True(p.transform.position.Y <= highest + 0.01f));
        // Lower down a pop-up stays where the points were earned.
        var low = Camera.main!.WorldToScreenPoint(new Vector3(0, 0, 0));
        Assert.Equal(low.Y, popups[2].transform.position.Y, 0.5f);
    }

    [Fact]
    public void The_second_loop_is_announced_and_its_number_stays_in_the_corner()
    {
        // A seed whose bot lives into the third loop.
        BotGame.Start(seed: 9);
        var gm = SceneManager.Find<GameManager>()!;
        float before = Capsid.Game.Waves.Level.LevelSchedule.SecondLoopAt - 1;
        for (int i = 0; i < 2 * before / BotGame.FrameTime && gm.GameTime < before; i++) Loop.Step(BotGame.FrameTime);
        Assert.True(gm.GameTime >= before, "the bot lived until the second loop");
        Assert.False(Hud.loopLabel!.gameObject.activeSelf);
        Loop.RunSeconds(2);

        Assert.Equal(2, GameProgress.Read().Loop);
        Assert.True(Hud.loopLabel.gameObject.activeSelf);
        Assert.Equal("LOOP 2", Hud.loopLabel.text);
        Assert.Equal("LOOP 2", Hud.banner!.text);
        Assert.True(Hud.banner.gameObject.activeSelf);
    }
}
