using System.Net;
using System.Security.Cryptography;

namespace Capsid.Server.Tests;

/// <summary>Submissions stored in groups, one transaction each: every submission answered as if it were stored
/// alone, a burst answered in full, and a group the database refuses answered 503 with nothing kept.</summary>
public class SubmissionGroupTests : ServerTest
{
    private static NewRun Run(string player, byte[] body) =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), player.ToLowerInvariant(), "normal", null, "4.1", 100, 7, 1000, 40,
            Convert.ToHexStringLower(SHA256.HashData(body)), body, 1000, 1000);

    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Each_submission_of_a_group_is_answered_as_if_it_were_stored_alone(string db)
    {
        var host = await StartServer(await OptionsFor(db));
        var store = host.Store;
        byte[] earlier = [1, 2, 3], a = [4], b = [5], c = [6], d = [7];
        var before = await store.AddAsync(Run("Owner", earlier), "Owner", "key-1");
        Assert.Equal(AddResult.Added, before.result);

        var group = new (Submission s, AddResult result, string? sameIdAs)[]
        {
            (new(Run("Alpha", a), "Alpha", "key-1"), AddResult.Added, null),
            // The first in the group to use a new name gets it, whatever its case.
            (new(Run("alpha", b), "alpha", "key-2"), AddResult.NameTaken, null),
            // A replay twice in one group is stored once; the second names the first.
            (new(Run("Alpha", a), "Alpha", "key-1"), AddResult.Duplicate, "0"),
            (new(Run("Owner", c), "Owner", "key-3"), AddResult.NameTaken, null),
            (new(Run("Owner", earlier), "Owner", "key-1"), AddResult.Duplicate, "earlier"),
            (new(Run("Beta", d), "Beta", "key-2"), AddResult.Added, null),
        };
        var answers = await store.AddAllAsync(group.Select(g => g.s).ToList());

        for (int i = 0; i < group.Length; i++)
        {
            Assert.True(group[i].result == answers[i].result, "submission " + i + ": " + answers[i].result);
            string expectedId = group[i].result == AddResult.Added ? group[i].s.Run.Id
                : group[i].sameIdAs == "earlier" ? before.id
                : group[i].sameIdAs is { } j ? group[int.Parse(j)].s.Run.Id : "";
            Assert.Equal(expectedId, answers[i].id);
        }
        Assert.Equal(3, (await store.CountsAsync())[RunStatus.Queued]);
        Assert.Equal("key-1", await store.ClaimNameAsync("ALPHA", "key-9", 0));
        Assert.Equal("key-2", await store.ClaimNameAsync("beta", "key-9", 0));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_burst_of_submissions_at_once_is_answered_in_full_and_each_run_stored_once(string db)
    {
        var host = await StartServer(await OptionsFor(db));
        var client = Client(host);
        var honest = BotReplay(31, 5);
        var players = Enumerable.Range(0, 40).Select(i => new TestPlayer("burst_" + i)).ToArray();
        var thief = new TestPlayer("thief");
        var claimant = new TestPlayer("contested");
        try
        {
            // Each player twice, one replay sent by two players at once, and a name claimed by two keys at once.
            var sends = new List<Func<Task<HttpResponseMessage>>>();
            for (int i = 0; i < players.Length * 2; i++)
            {
                var p = players[i % players.Length];
                var body = Variant(honest, i + 1);
                sends.Add(() => client.SendAsync(p.Submission(body)));
            }
            var shared = Variant(honest, 5000);
            sends.Add(() => client.SendAsync(players[0].Submission(shared)));
            sends.Add(() => client.SendAsync(players[0].Submission(shared)));
            var contested = Variant(honest, 6000);
            sends.Add(() => client.SendAsync(claimant.Submission(contested)));
            sends.Add(() => client.SendAsync(thief.Submission(Variant(contested, 1), name: "contested")));
            var answers = await Task.WhenAll(sends.Select(s => Task.Run(s)));

            var codes = answers.Select(a => (int)a.StatusCode).ToArray();
            Assert.All(codes[..(players.Length * 2)], code => Assert.Equal(202, code));
            // Of the two sending one replay, one stored it and the other is told its id; of the two names, one key has it.
            Assert.Equal([202, 409], codes[^4..^2].Order());
            Assert.Equal([202, 409], codes[^2..].Order());
            var ids = new List<string>();
            foreach (var a in answers.Where(a => a.StatusCode == HttpStatusCode.Accepted))
                ids.Add((await Json(a)).GetProperty("id").GetString()!);
            var repeat = await Json(answers[^4..^2].Single(a => a.StatusCode == HttpStatusCode.Conflict));
            Assert.Contains(repeat.GetProperty("id").GetString(), ids);
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.Equal(ids.Count, (await host.Store.CountsAsync())[RunStatus.Queued]);
            foreach (var id in ids.Take(5))
                Assert.Equal("queued", (await GetJson(client, "/v1/runs/" + id)).GetProperty("status").GetString());
            foreach (var a in answers) a.Dispose();
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            thief.Dispose();
            claimant.Dispose();
        }
    }

    /// <summary>A burst's requests fill the thread pool with their checks; the writer must store and answer them
    /// all the same, not wait in line behind them (on PostgreSQL too, where an awaited round trip comes back through
    /// the pool).</summary>
    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task The_writer_stores_and_answers_while_every_thread_of_the_pool_is_busy(string db)
    {
        var host = await StartServer(await OptionsFor(db));
        var writer = new SubmissionWriter(host.Store, TextWriter.Null);
        ThreadPool.GetMaxThreads(out int maxWorkers, out int maxIo);
        ThreadPool.GetMinThreads(out int minWorkers, out _);
        int busy = Math.Max(minWorkers, Environment.ProcessorCount);
        // No threads added while the test holds them: the pool stays as full as a burst keeps it.
        Assert.True(ThreadPool.SetMaxThreads(busy, maxIo));
        // Not disposed: the work still queued when it opens waits on it after this test.
        var gate = new ManualResetEventSlim();
        Task<(AddResult result, string id)>? answer;
        try
        {
            // More work than threads: once some of it waits in the queue, every thread the pool may run is held.
            for (int i = 0; i < busy * 2; i++)
                ThreadPool.UnsafeQueueUserWorkItem(_ => gate.Wait(), null);
            SpinWait.SpinUntil(() => ThreadPool.PendingWorkItemCount > 0, TimeSpan.FromSeconds(30));
            Assert.True(ThreadPool.PendingWorkItemCount > 0, "the pool was never full");

            answer = writer.Add(new Submission(Run("Busy", [42]), "Busy", "key-1"));
            Assert.NotNull(answer);
            // Waited for on this thread: an await would need the pool this test holds.
            Assert.True(((IAsyncResult)answer).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "no answer while the pool was busy");
        }
        finally
        {
            gate.Set();
            ThreadPool.SetMaxThreads(maxWorkers, maxIo);
        }
        Assert.Equal(AddResult.Added, (await answer).result);
        Assert.Equal(1, (await host.Store.CountsAsync())[RunStatus.Queued]);
        await writer.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_run_the_database_cannot_store_is_answered_503_with_Retry_After_and_changes_nothing(string db)
    {
        var host = await StartServer(await OptionsFor(db));
        var client = Client(host);
        using var player = new TestPlayer("unlucky");
        var body = BotReplay(31, 5);
        await Rename(host, "runs", "runs_away");

        using (var answer = await client.SendAsync(player.Submission(body)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(2), answer.Headers.RetryAfter?.Delta);
            Assert.Contains("send it again", (await Json(answer)).GetProperty("error").GetString());
        }
        // The name was not taken either: the group's transaction is undone whole.
        await using (var c = await host.Database.OpenConnectionAsync())
        {
            using var q = c.CreateCommand();
            q.CommandText = "SELECT COUNT(*) FROM players WHERE name_key = 'unlucky'";
            Assert.Equal(0L, Convert.ToInt64(await q.ExecuteScalarAsync()));
        }

        await Rename(host, "runs_away", "runs");
        await Submit(client, player, body);
    }

    private static async Task Rename(ServerHost host, string from, string to)
    {
        await using var c = await host.Database.OpenConnectionAsync();
        using var q = c.CreateCommand();
        q.CommandText = "ALTER TABLE " + from + " RENAME TO " + to;
        await q.ExecuteNonQueryAsync();
    }
}
