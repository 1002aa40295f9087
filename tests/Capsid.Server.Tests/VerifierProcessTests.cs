using System.Diagnostics;
using System.Text.Json;

namespace Capsid.Server.Tests;

/// <summary>Verifiers as the operator runs them: processes of the server program on a shared database.</summary>
public class VerifierProcessTests : ServerTest
{
    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_run_whose_verifier_is_killed_mid_run_is_taken_again_and_verified(string db)
    {
        var o = await OptionsFor(db);
        var host = await StartServer(o);
        var client = Client(host);
        using var player = new TestPlayer("killed_mid_run");
        string id = await Submit(client, player, BotReplay(21, 30));

        var first = StartVerifierProcess(o, lease: TimeSpan.FromSeconds(2));
        var sw = Stopwatch.StartNew();
        RunRow? run;
        while ((run = await host.Store.GetAsync(id))!.Status == RunStatus.Queued)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the verifier never took the run:\n" + LogText);
            await Task.Delay(5);
        }
        first.Kill(entireProcessTree: true);
        await first.WaitForExitAsync();
        // Killed while it played the game: no verdict was written.
        Assert.True((await host.Store.GetAsync(id))!.Status == RunStatus.Verifying, "the verifier had finished before it was killed:\n" + LogText);

        StartVerifierProcess(o, lease: TimeSpan.FromSeconds(2));
        var counts = await WaitForVerdicts(host.Store, TimeSpan.FromSeconds(90));
        Assert.Equal(1, counts.GetValueOrDefault(RunStatus.Verified));
        var answer = await GetJson(client, "/v1/runs/" + id);
        Assert.Equal("verified", answer.GetProperty("status").GetString());
        Assert.Equal(1, answer.GetProperty("rank").GetInt32());
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public async Task A_server_that_is_stopped_or_killed_leaves_no_verifier_running(string signal)
    {
        var psi = VerifierPool.StartInfo(["--data", DataDir, "--port", "0", "--verify", "1"], database: null);
        var server = Track(Process.Start(psi)!);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        int verifier = 0;
        var sw = Stopwatch.StartNew();
        while (verifier == 0)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "no verifier started: " + string.Join("\n", lines));
            foreach (var l in lines)
                if (l.StartsWith("verifier ", StringComparison.Ordinal) && l.Contains(": verifying", StringComparison.Ordinal))
                    verifier = int.Parse(l["verifier ".Length..l.IndexOf(':')]);
            await Task.Delay(20);
        }
        using (var kill = Process.Start("kill", ["-" + signal, server.Id.ToString()])) await kill.WaitForExitAsync();
        Assert.True(server.WaitForExit(30_000), "the server kept running after SIG" + signal);
        if (signal == "TERM") Assert.Equal(0, server.ExitCode);
        sw.Restart();
        while (Alive(verifier))
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "verifier " + verifier + " outlived its server");
            await Task.Delay(50);
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Two_servers_and_three_verifiers_on_one_database_agree_on_one_board(string db)
    {
        var a = await OptionsFor(db, verifiers: 2);
        var hostA = await StartServer(a);
        var b = await OptionsFor(db, verifiers: 1);
        var hostB = await StartServer(b);
        HttpClient[] clients = { Client(hostA), Client(hostB) };
        var players = Enumerable.Range(0, 4).Select(i => new TestPlayer("racer_" + i)).ToArray();
        try
        {
            // Four players, three games each (one of them twice over: its variants are other files of the same
            // game), sent to either server at once.
            var games = new[] { BotReplay(31, 15), BotReplay(32, 15), BotReplay(33, 15) };
            var sends = new List<Task<string>>();
            for (int p = 0; p < players.Length; p++)
                for (int g = 0; g < games.Length; g++)
                    sends.Add(Submit(clients[(p + g) % 2], players[p], Variant(games[(p + g) % games.Length], p * 10 + g)));
            var ids = await Task.WhenAll(sends);
            var counts = await WaitForVerdicts(hostA.Store, TimeSpan.FromSeconds(120));
            Assert.True(counts.GetValueOrDefault(RunStatus.Verified) == ids.Length, string.Join(", ", counts) + "\n" + LogText);

            var boardA = await GetJson(clients[0], "/v1/boards/alltime?limit=100");
            var boardB = await GetJson(clients[1], "/v1/boards/alltime?limit=100");
            Assert.Equal(boardA.GetRawText(), boardB.GetRawText());
            var entries = boardA.GetProperty("entries").EnumerateArray().ToList();
            // Each player once, with their best game, best first.
            Assert.Equal(players.Length, entries.Count);
            Assert.Equal(players.Select(p => p.Name).Order(), entries.Select(e => e.GetProperty("player").GetString()!).Order());
            int best = games.Max(g => Capsid.Game.Replays.ReplayFile.FromBytes(g).finalScore);
            Assert.All(entries, e => Assert.Equal(best, e.GetProperty("score").GetInt32()));
            Assert.Equal(Enumerable.Range(1, players.Length), entries.Select(e => e.GetProperty("rank").GetInt32()));
            // Each run was played once: no verifier took one another held.
            foreach (var id in ids)
            {
                var run = await GetJson(clients[1], "/v1/runs/" + id);
                Assert.Equal("verified", run.GetProperty("status").GetString());
            }
            Assert.Equal(ids.Length, LogText.ToString().Split('\n').Count(l => l.Contains(" verified (", StringComparison.Ordinal)));
            var around = await GetJson(clients[1], "/v1/boards/around?player=" + players[2].Name + "&radius=1");
            Assert.Contains(players[2].Name, around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetString()));
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }
}
