using System.Diagnostics;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Bench;

/// <summary>Five minutes of a real game played by the steering bot at 60 frames a second: update time per frame,
/// bytes allocated per frame once the first seconds are over (and in how many frames anything was allocated at
/// all, while playing and after the game over), and the peak number of live objects.</summary>
public static class BotGameBench
{
    private const int WarmFrames = 600;
    private const int Frames = 5 * 60 * 60;

    public static void Run()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        var lines = new List<string>();
        Log.MessageLogged += (level, text) => { if (level != LogLevel.Info || text.StartsWith("Pooler expansion")) lines.Add(text); };
        // One game: the rest of the run is spent on the game-over panel.
        BotGame.Start(seed: 6).playAgain = false;

        for (int i = 0; i < WarmFrames; i++) Loop.Step(BotGame.FrameTime);
        int peakLive = 0, peakEnemies = 0;
        int n = Frames - WarmFrames;
        var times = new double[n];
        long playingBytes = 0, overBytes = 0;
        int playingFrames = 0, playingAllocFrames = 0, overFrames = 0, overAllocFrames = 0;
        float overAt = -1;
        for (int i = 0; i < n; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Loop.Step(BotGame.FrameTime);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            bool over = Time.timeScale < 1;
            if (over && overAt < 0) overAt = GameManager.Instance?.GameTime ?? 0;
            if (over) { overFrames++; overBytes += bytes; if (bytes > 0) overAllocFrames++; }
            else { playingFrames++; playingBytes += bytes; if (bytes > 0) playingAllocFrames++; }
            if (i % 60 == 0)
            {
                peakLive = Math.Max(peakLive, CountLive());
                peakEnemies = Math.Max(peakEnemies, ActiveChildren(EnemyManager.Instance?.enemiesHolder));
            }
        }
        Array.Sort(times);
        int score = ScoreManager.Instance?.Score ?? 0;
        bool bossUp = BossManager.Instance?.BossPhase ?? false;
        Console.WriteLine($"bot game, 5 min at 60 fps: update median {times[n / 2]:F3} ms, 99th {times[n * 99 / 100]:F3} ms, worst {times[^1]:F3} ms");
        Console.WriteLine($"  after {WarmFrames / 60} s, playing: {Per(playingBytes, playingFrames):F1} B/frame, {playingAllocFrames} of {playingFrames} frames allocated");
        Console.WriteLine($"  after the game over{(overAt >= 0 ? $" (at {overAt:F0} s of play)" : "")}: {Per(overBytes, overFrames):F1} B/frame, {overAllocFrames} of {overFrames} frames allocated");
        Console.WriteLine($"  peak live objects {peakLive}, peak enemies {peakEnemies}, score {score}, boss {(bossUp ? "reached" : "not reached")}");
        foreach (var l in lines.Distinct()) Console.WriteLine("  log: " + l);
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

    private static double Per(long bytes, int frames) => frames == 0 ? 0 : bytes / (double)frames;

    private static int ActiveChildren(Transform? t)
    {
        if (t == null) return 0;
        int n = 0;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    private static int CountLive()
    {
        int n = 0;
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int r = 0; r < roots.Count; r++) n += CountActive(roots[r].transform);
        }
        return n;
    }

    private static int CountActive(Transform t)
    {
        if (!t.gameObject.activeSelf) return 0;
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountActive(t.GetChild(i));
        return n;
    }
}
