using Capsid.Engine;
using Capsid.Game.Replays;
using Capsid.Game.Tests.Online;

namespace Capsid.Desktop.Tests.Window;

/// <summary>The real program under Xvfb shows the Leaderboards screen filled by a local stand-in server named in
/// leaderboard.json: it asks for the board and draws a row, with its "Watch" button, for each player.</summary>
public sealed class LeaderboardsWindowTests : WindowProgramTest
{
    private readonly LeaderboardStandIn server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Pixels of the "Watch" buttons' violet (#9B7BFF) in the picture.</summary>
    private static int Violet(string png)
    {
        var image = Png.Load(png)!;
        int n = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
            if (Math.Abs(image.Rgba[i] - 0x9B) < 10 && Math.Abs(image.Rgba[i + 1] - 0x7B) < 10 && Math.Abs(image.Rgba[i + 2] - 0xFF) < 10) n++;
        return n;
    }

    [Fact]
    public void The_screen_shows_the_board_the_server_sent()
    {
        if (!CanRun()) return;
        var replay = ReplayFile.ToBytes(new Replay { scene = "Game", gameVersion = "4.1.0", finalScore = 1, story = new Capsid.Game.Session.GameResult(1, 0, 0, "Phase 1") });
        server.AddVerified("Alpha", 3000, replay);
        server.AddVerified("Beta", 2000, replay);
        server.AddVerified("Gamma", 1000, replay);
        File.WriteAllText(Path.Combine(data, "leaderboard.json"), "{\"serverUrl\":\"" + server.BaseUrl + "\"}");
        var shot = Path.Combine(data, "board.png");

        var (code, stdout, stderr) = RunToEnd(false, "--scene", "Leaderboards", "--fixed-step", "--frames", "120", "--screenshot", shot);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.Contains(server.Requests, r => r.Path == "/v1/boards/alltime" && r.Status == 200);
        // Three rows of a 540x960 view: each "Watch" button is about 90x38 pixels.
        Assert.InRange(Violet(shot), 3 * 2500, 3 * 4000);
        Assert.DoesNotContain("[warn] Leaderboard", stdout + stderr);
    }
}
