using System.Diagnostics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Online;

/// <summary>Online scores against a stand-in server on 127.0.0.1: a release build's games (development builds send
/// nothing), a clock at a known day with real seconds for the pauses between attempts, and helpers that run frames
/// until the background writer and the network have answered.</summary>
public abstract class OnlineTest : GameTest
{
    public static readonly DateTime Noon = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    protected readonly LeaderboardStandIn server = new();
    private readonly IClock savedClock = Clock.Current;
    protected readonly TestClock clock = new();

    protected sealed class TestClock : IClock
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();
        public DateTime Now = Noon;
        public DateTime UtcNow => Now;
        public double Seconds => watch.Elapsed.TotalSeconds;
        public int FreshSeed() => 7;
    }

    protected OnlineTest()
    {
        Clock.Current = clock;
        Log.IsDevelopmentBuild = false;
    }

    public override void Dispose()
    {
        server.Dispose();
        Clock.Current = savedClock;
        base.Dispose();
    }

    /// <summary>The game wired as the desktop does it, online scores on for <paramref name="name"/> (none: no name
    /// chosen yet), sending to <paramref name="url"/> (the stand-in unless told).</summary>
    protected OnlineScores StartOnline(string? name = "Tester", string? url = null)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        return Configure(name, url);
    }

    protected OnlineScores Configure(string? name = "Tester", string? url = null)
    {
        var online = AppServices.Find<OnlineScores>()!;
        online.Settings = new LeaderboardSettings { ServerUrl = url ?? server.BaseUrl };
        online.FirstRetrySeconds = 0.1;
        online.PollSeconds = 0.05;
        PrefsManager.SetBool(PrefKey.Online_Enabled, true);
        if (name != null) PlayerIdentity.Name = name;
        return online;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (ten seconds at most).</summary>
    protected static void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "never: " + what);
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>A small well-formed replay of a normal game (or of <paramref name="scene"/>) with the given score.</summary>
    public static Replay Synthetic(int score, string scene = SceneNames.Game, int seed = 3, DateTime? date = null) => new()
    {
        scene = scene,
        gameVersion = Application.version,
        seed = seed,
        finalScore = score,
        date = date ?? Noon,
        story = new GameResult(42.5f, 3, 1, "Phase 2"),
    };

    protected string[] QueueFiles() =>
        Directory.Exists(OnlineScores.QueueFolder) ? Directory.GetFiles(OnlineScores.QueueFolder, "*" + ReplayFile.Extension) : [];
}
