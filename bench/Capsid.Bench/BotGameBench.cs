using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Bench;

/// <summary>Five minutes of a real game played by the steering bot at 60 frames a second: update time per frame,
/// bytes allocated per frame once the first seconds are over, and the peak number of live objects.</summary>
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
        BotGame.Start(seed: 1);

        for (int i = 0; i < WarmFrames; i++) Loop.Step(BotGame.FrameTime);
        int peakLive = 0, peakEnemies = 0;
        var times = new double[Frames - WarmFrames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long bytesBetweenSamples = 0;
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Loop.Step(BotGame.FrameTime);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i % 60 == 0)
            {
                // Counting walks the scene and allocates nothing, but keep it out of the allocation figure anyway.
                long a = GC.GetAllocatedBytesForCurrentThread();
                peakLive = Math.Max(peakLive, CountLive());
                peakEnemies = Math.Max(peakEnemies, ActiveChildren(EnemyManager.Instance?.enemiesHolder));
                bytesBetweenSamples += GC.GetAllocatedBytesForCurrentThread() - a;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - bytesBetweenSamples;
        Array.Sort(times);
        int score = ScoreManager.Instance?.Score ?? 0;
        bool bossUp = BossManager.Instance?.BossPhase ?? false;
        Console.WriteLine($"bot game, 5 min at 60 fps: update median {times[times.Length / 2]:F3} ms, worst {times[^1]:F3} ms, " +
            $"{bytes / (double)times.Length:F1} B/frame after {WarmFrames / 60} s, peak live objects {peakLive}, peak enemies {peakEnemies}, " +
            $"score {score}, boss {(bossUp ? "reached" : "not reached")}, game over {Time.timeScale < 1}");
        foreach (var l in lines.Distinct()) Console.WriteLine("  log: " + l);
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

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
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects) n += CountActive(root.transform);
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
