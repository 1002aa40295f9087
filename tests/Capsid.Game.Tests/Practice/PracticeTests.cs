using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Practice;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Tests.Replays;
using Capsid.Game.Waves;
using Capsid.Game.Waves.Level;

namespace Capsid.Game.Tests.Practice;

/// <summary>Practice as a player meets it: the menu's Practice button, the places a normal game reached, a game that
/// starts at one of them with nothing carried in, and its score, record and replay kept apart from the normal ones.</summary>
public class PracticeTests : GameTest
{
    private readonly bool development = Log.IsDevelopmentBuild;
    private static string Version => Application.version;

    public PracticeTests()
    {
        Directory.CreateDirectory(DataDir);
        PlayerPrefs.Open();
        PrefsManager.SetupKeyNames();
        // The development damage key ends a game through its input alone, so its replay can play it again.
        Log.IsDevelopmentBuild = true;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
    }

    public override void Dispose()
    {
        Log.IsDevelopmentBuild = development;
        base.Dispose();
    }

    private static void StartPractice(PracticeStart start)
    {
        PracticeSession.Choose(start);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
    }

    private static List<string> ActiveSpawners()
    {
        var spawners = new List<EnemySpawner>();
        foreach (var root in SceneManager.GetActiveScene()!.RootObjects) root.GetComponentsInChildren(spawners, includeInactive: true);
        return spawners.Where(s => s.Activated).Select(s => s.gameObject.name).Order().ToList();
    }

    private static List<Button> Rows()
    {
        var list = new List<Button>();
        GameObject.Find("Content")!.GetComponentsInChildren(list, true);
        return list;
    }

    public static TheoryData<int> Starts()
    {
        // The first, a middle phase, the boss, the second loop's first and the very last place.
        int boss = PracticeStart.All.ToList().FindIndex(s => s.IsBoss);
        return new TheoryData<int> { 0, 2, boss, boss + 1, PracticeStart.All.Count - 1 };
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_practice_game_runs_the_schedule_from_its_start_with_a_whole_phage_and_nothing_carried_in(int index)
    {
        var start = PracticeStart.All[index];
        StartPractice(start);
        Loop.RunFrames(3);

        var progress = GameProgress.Read();
        var schedule = SceneManager.Find<EnemySpawnerManager>()!;
        int phase = Array.FindIndex(LevelSchedule.Phases, p => start.IsBoss ? p.until > LevelSchedule.TimeToBoss : (p.loop, p.number) == (start.loop, start.phase));
        Assert.Equal(phase, schedule.CurrentSpawnerIndex);
        // The boss comes at once for the boss, never once its minute is past.
        Assert.Equal(start.IsBoss, progress.BossFight);
        if (!start.IsBoss) Assert.Equal(start, new PracticeStart(progress.Loop, progress.Phase));
        var expected = LevelSchedule.Phases[phase].spawners.Where(s => !start.IsBoss || !LevelSchedule.SilencedByBoss.Contains(s))
            .Select(s => s.name + " Spawner").Order().ToList();
        Assert.Equal(expected, ActiveSpawners());
        // Score, plates and allies as a fresh game has them.
        Assert.Equal(0, SceneManager.Find<ScoreManager>()!.Score);
        var shield = SceneManager.Find<GameManager>()!.Player!.GetComponentInChildren<Shield>()!;
        Assert.All(shield.Parts, p => Assert.True(p.IsAlive));
        Assert.Equal(0, SceneManager.Find<HijackManager>()!.HijackCounter);
        Assert.True(GameObject.Find("PracticeMark")!.activeSelf);
        // Time survived counts from the practice's own start.
        Assert.InRange(SceneManager.Find<GameManager>()!.TimeSurvived, 0, 0.06f);

        Loop.RunSeconds(5);
        Assert.Equal(start.IsBoss, SceneManager.Find<BossManager>()!.BossPhase);
    }

    [Fact]
    public void A_normal_game_keeps_the_furthest_place_it_reached_and_the_menu_offers_every_place_up_to_it()
    {
        SceneManager.LoadSceneImmediate(SceneNames.Practice);
        Assert.Empty(Rows());
        Assert.StartsWith("Play a game first", GameObject.Find("Message")!.GetComponent<Text>()!.text);

        // A normal game that has come to phase 3 (its schedule set there before its first frame).
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        SceneManager.Find<EnemySpawnerManager>()!.startTime = LevelSchedule.Phases[1].until;
        Loop.RunFrames(3);
        Assert.Null(GameObject.Find("PracticeMark"));
        // The pause menu's way out: no game over, and the place still counts.
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        BackgroundWrites.Flush();
        Assert.Equal(new PracticeStart(1, 3), new RecordsBook(DataDir).Furthest(Version));

        // The menu's row under Play: keys go down to the daily challenge, then right to Practice.
        Loop.RunFrames(2);
        Engine.Input.PressKey(Key.Down);
        Loop.RunFrames(2);
        Engine.Input.PressKey(Key.Right);
        Loop.RunFrames(2);
        Assert.Equal("Practice", EventSystem.current!.selected!.name);
        Engine.Input.PressKey(Key.Enter);
        Loop.RunFrames(2);
        Assert.Equal(SceneNames.Practice, SceneManager.GetActiveScene()!.name);
        var rows = Rows();
        Assert.Equal(["Phase 1", "Phase 2", "Phase 3"], rows.Select(r => r.gameObject.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text));
        // Keys start on the furthest place.
        Assert.Same(rows[2], EventSystem.current!.selected);

        rows[1].Press();
        Loop.RunFrames(2);
        Assert.Equal(SceneNames.Game, SceneManager.GetActiveScene()!.name);
        Assert.Equal(new PracticeStart(1, 2), PracticeSession.Chosen);
        // A practice game going further than any normal game moves nothing (the bot keeps it alive that long).
        Loop.AddSystem(new SteeringBot());
        Loop.RunSeconds(26);
        Assert.Equal((1, 3), (GameProgress.Read().Loop, GameProgress.Read().Phase));
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Assert.Null(PracticeSession.Chosen);
        BackgroundWrites.Flush();
        Assert.Equal(new PracticeStart(1, 3), new RecordsBook(DataDir).Furthest(Version));
    }

    /// <summary>A bot practice game from <paramref name="start"/> to its game over, and the panel's second after.</summary>
    private static Replay PracticeToGameOver(PracticeStart start, int seed)
    {
        RandomSource.Seed(seed);
        var bot = new SteeringBot();
        Loop.AddSystem(bot);
        var tapper = new DamageTapper();
        Loop.AddSystem(tapper);
        StartPractice(start);
        for (int i = 0; i < 60 * 60 && Time.timeScale != GameManager.GameOverTimeScale; i++) Loop.Step(1f / 60f);
        Assert.Equal(GameManager.GameOverTimeScale, Time.timeScale);
        tapper.on = false;
        Loop.RunSeconds(2);
        BackgroundWrites.Flush();
        Loop.Step(1f / 60f);
        return AppServices.Find<ReplayRecorder>()!.LastFinished!;
    }

    [Fact]
    public void A_practice_game_keeps_its_score_and_replay_apart_and_its_replay_plays_it_again_as_practice()
    {
        var start = new PracticeStart(1, 2);
        PrefsManager.SetInt(BestScorePrefManager.bestScoreKey, 5);
        var replay = PracticeToGameOver(start, seed: 4);
        int score = replay.finalScore;
        Assert.True(score > 5, "the bot scored");

        // The normal best is untouched; the panel shows a practice record.
        Assert.Equal(5, PrefsManager.GetInt(BestScorePrefManager.bestScoreKey));
        Assert.True(SceneManager.Find<GameManager>()!.newRecordText!.activeSelf);
        Assert.True(SceneManager.Find<GameManager>()!.newRecordText!.GetComponent<Text>()!.enabled);
        var book = new RecordsBook(DataDir);
        var mine = book.For(Version);
        Assert.Empty(mine.best);
        Assert.Equal(0, mine.played);
        Assert.Equal(1, mine.practice.played);
        Assert.Equal(score, mine.practice.best[start.Key].score);

        Assert.Contains("\"practice\":\"1-2\"", File.ReadAllText(Path.Combine(DataDir, AnalyticsEventTracker.FileName)));
        Assert.Contains("-practice-", Path.GetFileName(replay.path!));
        var saved = ReplayFile.Load(replay.path!);
        Assert.Equal((ReplayFile.FormatVersion, start, 0), (saved.format, saved.practice, saved.practiceBest));

        // Replays and Records list it on their practice tabs alone.
        SceneManager.LoadSceneImmediate(SceneNames.Replays);
        Assert.Empty(Rows());
        SceneManager.LoadSceneImmediate(SceneNames.PracticeReplays);
        var row = Assert.Single(Rows());
        Assert.StartsWith("Phase 2 → ", row.gameObject.transform.Find("Reached")!.gameObject.GetComponent<Text>()!.text);
        SceneManager.LoadSceneImmediate(SceneNames.Records);
        Assert.Equal(0, GameObject.Find("Content")!.transform.childCount);
        SceneManager.LoadSceneImmediate(SceneNames.PracticeRecords);
        Assert.Equal(1, GameObject.Find("Content")!.transform.childCount);
        Assert.Equal("Practice games 1   time practised " + GameResult.Duration(replay.story.timeSurvived),
            GameObject.Find("Totals")!.GetComponent<Text>()!.text);
        var watch = Assert.Single(Rows());

        // Watched from the practice records: the practice game again, to the same end, and back to that tab.
        watch.Press();
        Loop.Step(1f / 60f);
        var player = ReplayPlayer.Active!;
        Assert.Equal(start, PracticeSession.Chosen);
        for (int i = 0; i < player.Replay.frameCount + 10 && !player.Ended; i++)
        {
            int steps = ReplayPlayer.HostFrame();
            for (int s = 0; s < steps; s++) Loop.Step(1f / 60f);
        }
        Assert.True(player.Matches, string.Join(" | ", Logged.Where(l => l.text.Contains("Replay")).Select(l => l.text)));
        player.Back();
        Loop.Step(1f / 60f);
        Assert.Equal(SceneNames.PracticeRecords, SceneManager.GetActiveScene()!.name);
        Assert.Null(PracticeSession.Chosen);
    }

    [Fact]
    public void A_second_practice_game_from_the_same_start_is_measured_against_the_first()
    {
        var start = new PracticeStart(1, 1);
        var first = PracticeToGameOver(start, seed: 4);
        Assert.True(first.finalScore > 0);
        // "Play again" practises the same start again.
        SceneManager.Find<GameManager>()!.gameOverMenu!.transform.Find("Panel")!.Find("Restart")!.gameObject.GetComponent<Button>()!.Press();
        Loop.Step(1f / 60f);
        Assert.Equal(start, PracticeSession.Chosen);
        Assert.True(GameObject.Find("PracticeMark")!.activeSelf);
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        var second = PracticeToGameOver(start, seed: 4);

        Assert.Equal(first.finalScore, second.practiceBest);
        var gm = SceneManager.Find<GameManager>()!;
        Assert.Equal("PRACTICE BEST", gm.highScoreGroup!.transform.Find("BestCaption")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(second.finalScore > first.finalScore, gm.newRecordText!.activeSelf);
        var p = new RecordsBook(DataDir).For(Version).practice;
        Assert.Equal(2, p.played);
        Assert.Equal(Math.Max(first.finalScore, second.finalScore), p.best[start.Key].score);
        Assert.False(PrefsManager.HasKey(BestScorePrefManager.bestScoreKey));
    }
}
