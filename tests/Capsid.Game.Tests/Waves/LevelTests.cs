using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Waves;
using Capsid.Game.Waves.Level;

namespace Capsid.Game.Tests.Waves;

/// <summary>The game's own schedule and formations, played with stand-in enemies that stay where they spawn.</summary>
public class LevelTests : GameTest
{
    private readonly List<(float time, string tag, float x, float y)> spawns = new();

    private void PlayLevel(float seconds)
    {
        RandomSource.Seed(3);
        LoadScene("Level", s =>
        {
            GamePlayfield.Build(s);
            GameWaves.BuildSchedule();
            new GameObject("Pooler").With<ObjectPooler>(p =>
            {
                foreach (var kind in Enum.GetValues<EnemyType>())
                    p.enemies.Add(new Pooler.Pool { tag = kind.ToString(), template = WaveFixture.Stand(kind.ToString()), size = 4 });
            });
        });
        SpawnProbe.Spawns.Clear();
        int seen = 0;
        for (int i = 0; i < seconds * 60; i++)
        {
            Loop.Step(1f / 60f);
            for (; seen < SpawnProbe.Spawns.Count; seen++)
            {
                var s = SpawnProbe.Spawns[seen];
                spawns.Add((Time.time, s.tag, s.at.X, s.at.Y));
            }
        }
    }

    [Fact]
    public void The_level_opens_within_three_seconds_and_lists_every_kind_before_the_boss()
    {
        PlayLevel(LevelSchedule.TimeToBoss);

        Assert.True(spawns[0].time < 3, "first enemy at " + spawns[0].time);
        // Every kind but the boss is on some marker before the boss; most of them show up in any one game.
        var listed = LevelSchedule.Phases.Where(p => p.until <= LevelSchedule.TimeToBoss + 10)
            .SelectMany(p => p.spawners).SelectMany(s => s.formations)
            .SelectMany(f => Enumerable.Range(0, f.markers.Length).SelectMany(f.KindsAt)).ToHashSet();
        Assert.Equal(Enum.GetValues<EnemyType>().Where(k => k != EnemyType.BossGunner).ToHashSet(), listed);
        Assert.True(spawns.Select(s => s.tag).Distinct().Count() >= 8);
        // The stand-in pooler has no shots for the player's guns; only the enemy pools matter here.
        Assert.DoesNotContain(Logged, l => l.level != LogLevel.Info && Enum.GetNames<EnemyType>().Any(n => l.text.Contains(" " + n + " ")));
    }

    [Fact]
    public void Formations_come_in_just_above_the_view_and_inside_the_field_width()
    {
        PlayLevel(LevelSchedule.TimeToBoss);

        var cam = Camera.main!;
        float visibleTop = cam.transform.position.Y + cam.orthographicSize;
        float half = GamePlayfield.FieldWidth * 0.5f - FormationSpec.EnemyHalfWidth;
        Assert.All(spawns, s => Assert.InRange(s.x, -half - 1e-4f, half + 1e-4f));
        Assert.All(spawns, s => Assert.InRange(s.y, visibleTop + 0.5f, visibleTop + 6));
        Assert.True(spawns.Min(s => s.y) < visibleTop + 1.2f);
    }

    [Fact]
    public void The_schedule_has_at_least_five_phases_before_the_boss_and_grows_busier()
    {
        var phases = LevelSchedule.Phases;
        Assert.True(phases.Count(p => p.until <= LevelSchedule.TimeToBoss + 10) >= 5);
        Assert.True(phases.SelectMany(p => p.spawners).SelectMany(s => s.formations).Distinct().Count() >= 8);
        for (int i = 1; i < phases.Length; i++) Assert.True(phases[i].until > phases[i - 1].until);

        PlayLevel(LevelSchedule.TimeToBoss);
        float Rate(float from, float to) => spawns.Count(s => s.time > from && s.time <= to) / (to - from);
        Assert.True(Rate(95, 125) > 1.6f * Rate(0, 20), $"{Rate(0, 20)} then {Rate(95, 125)} enemies a second");
        Assert.Equal(4, SceneManager.Find<EnemySpawnerManager>()!.CurrentSpawnerIndex);
    }

    [Fact]
    public void After_the_boss_the_waves_come_round_again_denser_and_faster_loop_after_loop()
    {
        var phases = LevelSchedule.Phases;
        Assert.Equal(Enumerable.Range(1, LevelSchedule.Loops), phases.Select(p => p.loop).Distinct());
        Assert.All(phases.Where(p => p.loop == 1 && p.until <= LevelSchedule.TimeToBoss), p => Assert.All(p.spawners, s => Assert.Equal(1, s.speedScale)));
        Assert.Contains(phases, p => p.loop == 1 && p.until > LevelSchedule.TimeToBoss && p.number == LevelSchedule.BossPhaseNumber);

        // Each loop's spawners: faster enemies and shorter intervals than the loop before, none reused across loops.
        for (int loop = 2; loop <= LevelSchedule.Loops; loop++)
        {
            var these = phases.Where(p => p.loop == loop).SelectMany(p => p.spawners).Distinct().ToList();
            var before = phases.Where(p => p.loop == loop - 1).SelectMany(p => p.spawners).ToList();
            Assert.Equal([1, 2, 3, 4, 5], phases.Where(p => p.loop == loop).Select(p => p.number));
            foreach (var s in these)
            {
                Assert.DoesNotContain(s, before);
                var earlier = before.FirstOrDefault(b => b.formations == s.formations);
                if (earlier == null) continue;
                Assert.True(s.speedScale > earlier.speedScale, s.name);
                Assert.True(s.maxInterval < earlier.maxInterval, s.name);
            }
        }

        PlayLevel(LevelSchedule.SecondLoopAt + 5 * LevelSchedule.LoopPhaseSeconds);
        float Rate(float from, float to) => spawns.Count(s => s.time > from && s.time <= to) / (to - from);
        float firstLoopPeak = Rate(LevelSchedule.TimeToBoss - 20, LevelSchedule.TimeToBoss);
        float secondLoopPeak = Rate(LevelSchedule.SecondLoopAt + 4 * LevelSchedule.LoopPhaseSeconds, LevelSchedule.SecondLoopAt + 5 * LevelSchedule.LoopPhaseSeconds);
        Assert.True(secondLoopPeak > 1.3f * firstLoopPeak, $"{firstLoopPeak} then {secondLoopPeak} enemies a second");
        var progress = GameProgress.Read();
        Assert.Equal((2, 5), (progress.Loop, progress.Phase));
    }
}
