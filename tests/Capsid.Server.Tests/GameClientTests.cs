using Capsid.Engine;
using Capsid.Game;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Server.Tests;

/// <summary>The game's own online scores against the real server: a played game sent from the game-over, verified
/// by a verifier process, its place told on the panel and read back from the board by the game's client.</summary>
public class GameClientTests : ServerTest
{
    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_game_sent_by_the_game_is_verified_and_the_game_reads_its_place_back(string db)
    {
        var o = await OptionsFor(db);
        var host = await StartServer(o);
        StartVerifierProcess(o);
        var replay = ReplayFile.FromBytes(BotReplay(Seed, 20));

        Capsid.Engine.Log.IsDevelopmentBuild = false;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Menu);
        var online = AppServices.Find<OnlineScores>()!;
        online.Settings = new LeaderboardSettings { ServerUrl = host.Address!.ToString().TrimEnd('/') };
        online.PollSeconds = 0.1;
        PrefsManager.SetBool(PrefKey.Online_Enabled, true);
        PlayerIdentity.Name = "Friend";

        online.OnGameFinished(replay);
        await RunUntil(() => online.StatusText.StartsWith("Verified", StringComparison.Ordinal)
            || online.StatusText.StartsWith("Rejected", StringComparison.Ordinal), () => online.StatusText);
        Assert.Equal("Verified: #1 all time", online.StatusText);

        var client = new LeaderboardClient(online.Settings.ServerUrl);
        var request = client.AllTime(Application.version, 100);
        await RunUntil(() => request.isDone, () => "the board");
        var page = LeaderboardClient.ReadBoard(request.data);
        var entry = Assert.Single(page.entries);
        Assert.Equal(("Friend", replay.finalScore, 1), (entry.player, entry.score, entry.rank));
    }

    private const int Seed = 23;

    /// <summary>Runs the game's frames (the client answers on them) until <paramref name="done"/>, at most a minute.</summary>
    private static async Task RunUntil(Func<bool> done, Func<string> what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "still waiting: " + what());
            Loop.Step(1f / 60f);
            await Task.Delay(5);
        }
    }
}
