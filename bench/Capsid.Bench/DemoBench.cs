using System.Runtime;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game;

namespace Capsid.Bench;

/// <summary>An unattended demo: the bot plays game after game by itself (each one cut short after 40 s of play,
/// so that many scene loads fit in the run) and every ad card is due. After every eighth game: the compacted
/// managed heap, cards shown, and how many of the games before the last are still in memory (should be none).</summary>
public static class DemoBench
{
    private const int Games = 40;

    public static void Run()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        BotGame.Start(seed: 5);
        var games = new List<WeakReference<GameManager>>();
        GameManager? current = null;
        int cards = 0;
        bool cardUp = false;
        Console.WriteLine($"a demo of {Games} games of the bot, each cut at 40 s of play, a card due at every start:");
        while (games.Count <= Games)
        {
            var gm = SceneManager.Find<GameManager>()!;
            if (gm != current)
            {
                current = gm;
                games.Add(new WeakReference<GameManager>(gm));
                PrefsManager.SetInt(PrefKey.InterstitialOnGameStart, 0);
                if (games.Count % 8 == 1 && games.Count > 1) Report(games, cards);
            }
            Loop.Step(BotGame.FrameTime);
            bool up = Loop.GetSystem<Capsid.Game.Ads.MediationIntegration.LocalAdNetwork>()?.InterstitialShowing ?? false;
            if (up && !cardUp) cards++;
            cardUp = up;
            if (gm.IsPlaying && gm.GameTime > 40) gm.Player!.GetComponent<Player>()!.Damage(100, false);
        }
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

    private static void Report(List<WeakReference<GameManager>> games, int cards)
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        int alive = 0;
        // The game just replaced may still sit in a local of the loop; the ones before it must be gone.
        for (int i = 0; i < games.Count - 2; i++) if (games[i].TryGetTarget(out _)) alive++;
        Console.WriteLine($"  after {games.Count - 1,2} games: heap {GC.GetTotalMemory(false) / 1024} KiB, cards shown {cards}, " +
                          $"older games still in memory {alive}");
    }
}
