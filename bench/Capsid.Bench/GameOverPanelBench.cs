using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game;

namespace Capsid.Bench;

/// <summary>An hour on the game-over panel at 30 frames a second (a slow window): the game is played by the bot
/// until it dies, then nobody touches anything. Every ten minutes: objects in the pools, managed heap, and
/// bytes allocated per frame since the last report. Nothing should grow.</summary>
public static class GameOverPanelBench
{
    private const float FrameTime = 1 / 30f;
    private const int FramesPerReport = 10 * 60 * 30;

    public static void Run()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        var expansions = new List<string>();
        Log.MessageLogged += (_, text) => { if (text.StartsWith("Pooler expansion", StringComparison.Ordinal)) expansions.Add(text); };
        var bot = BotGame.Start(seed: 3);
        bot.playAgain = false;
        while (!(SceneManager.Find<GameManager>()?.IsGameOver ?? false)) Loop.Step(FrameTime);
        float diedAt = SceneManager.Find<GameManager>()!.GameTime;
        int expansionsBefore = expansions.Count;

        Console.WriteLine($"an hour on the game-over panel at 30 fps (bot died after {diedAt:F0} s of play):");
        for (int report = 0; report <= 6; report++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            if (report > 0) Loop.RunFrames(FramesPerReport, FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            GC.Collect();
            Console.WriteLine($"  {report * 10,2} min: pooled objects {Pooled()}, heap {GC.GetTotalMemory(false) / 1024} KiB" +
                              (report > 0 ? $", {bytes / (double)FramesPerReport:F1} B/frame" : ""));
        }
        Console.WriteLine($"  pool expansions on the panel: {expansions.Count - expansionsBefore}");
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

    private static int Pooled()
    {
        int n = 0;
        foreach (var queue in SceneManager.Find<ObjectPooler>()!.poolDictionary.Values) n += queue.Count;
        return n;
    }
}
