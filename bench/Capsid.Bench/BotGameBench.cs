using System.Diagnostics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Bench;

/// <summary>The demo loop at 60 frames a second until three games are over (or <c>--games N</c>; seed 6 or <c>--seed N</c>) (at most 30 minutes of play): the
/// steering bot plays a game, taps "Play again" on the game-over panel, and plays the next. Update time per frame after the first second (the
/// frames that load a new game and its first frame counted apart), bytes allocated per frame once the first game has warmed up,
/// while playing and on the game-over panel, and which components allocated in how many frames. With
/// <c>--frames</c> it also lists every allocating frame counted there, with what each component booked in it and what
/// no component's step accounts for.</summary>
public static class BotGameBench
{
    private const int WarmFrames = 600;
    private const int Frames = 30 * 60 * 60;
    public const int DefaultSeed = 6;
    public const int DefaultGames = 3;
    private const double HitchMs = 4;

    public static void Run() => Run(listFrames: false);

    public static void Run(bool listFrames, int seed = DefaultSeed, int gamesOver = DefaultGames)
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        // Sized ahead, so that its growth is not booked to whoever logs; warnings may come from workers.
        var lines = new List<string>(256);
        Log.MessageLogged += (level, text) => { if (level != LogLevel.Info || text.StartsWith("Pooler expansion")) lock (lines) lines.Add(text); };
        int loads = 0;
        SceneManager.sceneLoaded += (_, _) => loads++;
        // The desktop compiles the game's code while its boot title shows; this run has no title, so it waits.
        long w0 = Stopwatch.GetTimestamp();
        int compiled = Capsid.Desktop.JitWarmup.Compile([typeof(Loop).Assembly, typeof(BotGame).Assembly]);
        CapsidGame.WarmUp();
        double warm = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
        long f0 = Stopwatch.GetTimestamp();
        BotGame.Start(seed);
        Loop.Step(BotGame.FrameTime);
        double first = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;

        int peakLive = 0, peakEnemies = 0, games = 1, hitches = 0, overs = 0, played = 0;
        var times = new List<double>(Frames);
        var loadTimes = new List<double>();
        var hitchAt = new List<string>();
        var frameLines = new List<string>();
        var booked = new List<(AllocationTrace.Entry entry, long bytes)>();
        var poolPeaks = new Dictionary<string, PoolPeak>();
        Action<AllocationTrace.Entry, long> book = (e, b) => booked.Add((e, b));
        long playingBytes = 0, overBytes = 0;
        int playingFrames = 0, playingAllocFrames = 0, overFrames = 0, overAllocFrames = 0;
        bool wasOver = false, loadedBefore = false;
        for (int i = 1; i < Frames && (overs < gamesOver || Time.timeScale < 1); i++, played = i)
        {
            if (i == WarmFrames) { AllocationTrace.Clear(); AllocationTrace.Enabled = true; }
            int loadsBefore = loads;
            long a0 = GC.GetAllocatedBytesForCurrentThread(), own0 = AllocationTrace.OwnBytes;
            long t0 = Stopwatch.GetTimestamp();
            Loop.Step(BotGame.FrameTime);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The trace's own first entries of a type are left out: the game did not make them.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0 - (AllocationTrace.OwnBytes - own0);
            booked.Clear();
            AllocationTrace.EndFrame(listFrames ? book : null);
            // A new game's first frame, where its objects have their first-frame step, counts with its load.
            bool loaded = loads != loadsBefore || loadedBefore;
            loadedBefore = loads != loadsBefore;
            bool over = Time.timeScale < 1;
            if (loads != loadsBefore && i > 0) games++;
            if (i >= 60)
            {
                if (loaded) loadTimes.Add(ms);
                else
                {
                    times.Add(ms);
                    if (ms > HitchMs) { hitches++; hitchAt.Add($"{i / 60f:F1} s ({ms:F1} ms{(over ? ", game over" : "")}{(over != wasOver ? ", first over frame" : "")})"); }
                }
            }
            if (i >= WarmFrames && !loaded)
            {
                if (over) { overFrames++; overBytes += bytes; if (bytes > 0) overAllocFrames++; }
                else { playingFrames++; playingBytes += bytes; if (bytes > 0) playingAllocFrames++; }
            }
            if (listFrames && bytes > 0 && i >= WarmFrames && !loaded)
                frameLines.Add(FrameLine(i, over, bytes, booked));
            CountPools(SceneManager.Find<ObjectPooler>(), poolPeaks);
            CountPools(SceneManager.Find<CanvasObjectPooler>(), poolPeaks);
            if (over && !wasOver) overs++;
            wasOver = over;
            if (i % 60 == 0)
            {
                peakLive = Math.Max(peakLive, CountLive());
                peakEnemies = Math.Max(peakEnemies, ActiveChildren(SceneManager.Find<EnemyManager>()?.enemiesHolder));
            }
        }
        AllocationTrace.Enabled = false;
        times.Sort();
        loadTimes.Sort();
        int n = times.Count;
        Console.WriteLine($"bot game, seed {seed}, demo loop at 60 fps, {played / 3600f:F1} min, {games} games ({overs} over): update after 1 s median {times[n / 2]:F3} ms, 99th {times[n * 99 / 100]:F3} ms, worst {times[^1]:F3} ms, {hitches} over {HitchMs} ms");
        Console.WriteLine($"  {compiled} methods compiled ahead in {warm:F0} ms; game start and its first frame {first:F0} ms");
        if (hitchAt.Count > 0) Console.WriteLine("  updates over " + HitchMs + " ms at " + string.Join(", ", hitchAt.Take(12)));
        if (loadTimes.Count > 0)
            Console.WriteLine($"  {loadTimes.Count} frames loading the next game: median {loadTimes[loadTimes.Count / 2]:F2} ms, worst {loadTimes[^1]:F2} ms");
        Console.WriteLine($"  after {WarmFrames / 60} s, playing: {Per(playingBytes, playingFrames):F1} B/frame, {playingAllocFrames} of {playingFrames} frames allocated");
        Console.WriteLine($"  on the game-over panel: {Per(overBytes, overFrames):F1} B/frame, {overAllocFrames} of {overFrames} frames allocated");
        foreach (var e in AllocationTrace.Entries.OrderByDescending(e => e.Frames))
            Console.WriteLine($"  allocating: {e.Type.Name} ({e.Site}) in {e.Frames} frames, {e.Bytes} B");
        foreach (var l in frameLines) Console.WriteLine(l);
        Console.WriteLine($"  peak live objects {peakLive}, peak enemies {peakEnemies}");
        Console.WriteLine("  pools, most in use at once / longest life in spawns / size: " + string.Join(", ", poolPeaks.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value.Used}/{p.Value.Life}/{p.Value.Size}")));
        ScreenCapture.FlushWarnings();
        foreach (var l in lines.Distinct()) Console.WriteLine("  log: " + l);
        AllocationTrace.Clear();
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

    private static string FrameLine(int frame, bool over, long bytes, List<(AllocationTrace.Entry entry, long bytes)> booked)
    {
        long rest = bytes;
        var parts = new List<string>();
        foreach (var (e, b) in booked) { parts.Add($"{e.Type.Name} ({e.Site}) {b} B"); rest -= b; }
        if (rest != 0) parts.Add($"outside any component {rest} B");
        return $"  frame {frame} ({frame / 60f:F1} s, {(over ? "game over" : "playing")}): {bytes} B: {string.Join(", ", parts)}";
    }

    /// <summary>Keeps each pool's most objects in use at once and its longest life counted in spawns of the same
    /// pool (the queue is a ring: the pool grows when one object is still in use a whole round later), to size the
    /// pools from.</summary>
    private static void CountPools(Pooler? pooler, Dictionary<string, PoolPeak> peaks)
    {
        if (pooler == null) return;
        foreach (var (tag, queue) in pooler.poolDictionary)
        {
            int used = 0, index = 0, oldest = -1;
            foreach (var obj in queue)
            {
                if (obj.activeSelf) { used++; if (oldest < 0) oldest = index; }
                index++;
            }
            peaks.TryGetValue(tag, out var peak);
            int life = oldest < 0 ? 0 : queue.Count - oldest;
            peaks[tag] = new PoolPeak(Math.Max(used, peak.Used), Math.Max(life, peak.Life), Math.Max(queue.Count, peak.Size));
        }
    }

    private readonly record struct PoolPeak(int Used, int Life, int Size);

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
