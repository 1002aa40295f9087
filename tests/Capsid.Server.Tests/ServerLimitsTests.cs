/*
 * Exercises the server around its edges: how many submissions it takes from one address or key,
 * which address it counts them under, what it writes to its log, how it reads its options, and how
 * it fails to start. Most tests start a server in this process through the base class and talk to
 * it over HTTP. The option tests only call the parser, and the unreachable database is tried with
 * a separate process, because its exit code and output streams are what is checked.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;

namespace Capsid.Server.Tests;

/// <summary>Rate limits, what the operator's log holds, the command line, and the schema's migrations.</summary>
public class ServerLimitsTests : ServerTest
{
    /// <summary>
    /// Each row sets one limit to 3 and the other to 1000, so the fourth submission can only trip
    /// the limit being tested.
    /// </summary>
    [Theory]
    [InlineData("address", 3, 1000)]
    [InlineData("key", 1000, 3)]
    public async Task Submissions_past_the_limit_get_429_with_a_wait(string limit, int perAddress, int perKey)
    {
        var o = await OptionsFor(TestDatabases.Sqlite);
        o.RatePerAddress = perAddress;
        o.RatePerKey = perKey;
        var host = await StartServer(o);
        var client = Client(host);
        var replay = BotReplay(41, 8);
        // Per address: a new key each time still runs out. Per key: the same key runs out first.
        using var same = new TestPlayer("limited");
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        for (int i = 0; i < 4; i++)
        {
            using var fresh = new TestPlayer("limited_" + i);
            var p = limit == "address" ? fresh : same;
            last?.Dispose();
            // Variant moves the replay's date by i milliseconds, so the four bodies differ and
            // none is answered as a duplicate instead of being counted against the limit.
            last = await client.SendAsync(p.Submission(Variant(replay, i)));
            statuses.Add(last.StatusCode);
        }
        Assert.Equal(new[] { HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests }, statuses);
        Assert.True(last!.Headers.RetryAfter?.Delta > TimeSpan.Zero, "Retry-After: " + last.Headers.RetryAfter);
        // The three accepted runs are all that is stored; the refused one left nothing behind.
        Assert.Equal(3, (await host.Store.CountsAsync()).Values.Sum());
        last.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task X_Forwarded_For_names_the_client_only_from_a_known_proxy(bool trusted)
    {
        var o = await OptionsFor(TestDatabases.Sqlite);
        o.RatePerAddress = 2;
        // The test's client connects over loopback, so this makes its own connection the known
        // proxy.
        if (trusted) o.Proxies.Add(IPAddress.Loopback);
        var host = await StartServer(o);
        var client = Client(host);
        var replay = BotReplay(44, 8);
        var statuses = new List<HttpStatusCode>();
        // Two from one client behind the proxy, then one from another.
        string[] from = { "203.0.113.5", "203.0.113.5", "198.51.100.7" };
        for (int i = 0; i < from.Length; i++)
        {
            // A new player each time leaves the address as the only thing the submissions share.
            using var p = new TestPlayer("proxied_" + i);
            var req = p.Submission(Variant(replay, i));
            req.Headers.Add("X-Forwarded-For", from[i]);
            using var answer = await client.SendAsync(req);
            statuses.Add(answer.StatusCode);
        }
        // Believed, each client has its own limit; from anyone else the header could be anything, and is ignored.
        Assert.Equal(new[] { HttpStatusCode.Accepted, HttpStatusCode.Accepted, trusted ? HttpStatusCode.Accepted : HttpStatusCode.TooManyRequests }, statuses);
        // The forwarded address reaches the log only when it is believed, and then with its last
        // part masked.
        Assert.Equal(trusted, LogText.ToString().Contains("from 198.51.100.x", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_log_names_runs_and_players_but_no_key_signature_or_whole_address()
    {
        var o = await OptionsFor(TestDatabases.Sqlite);
        var host = await StartServer(o);
        var client = Client(host);
        using var player = new TestPlayer("logged_one");
        var replay = BotReplay(42, 8);
        var request = player.Submission(replay);
        string signature = request.Headers.GetValues(Api.SignatureHeader).Single();
        using var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        string id = (await Json(answer)).GetProperty("id").GetString()!;
        // Runs the verifier in this process with the same log, which is where the "verified" line
        // checked below comes from.
        await VerifyQueued(host, o);
        var log = LogText.ToString();
        Assert.Contains("run " + id + " queued: logged_one", log);
        Assert.Contains("run " + id + " verified", log);
        Assert.Contains("127.0.0.x", log);
        Assert.DoesNotContain("127.0.0.1", log.Replace(host.Address!.ToString(), "", StringComparison.Ordinal));
        // Looking for the first 24 characters also catches a key or signature that was logged cut
        // short.
        Assert.DoesNotContain(player.PublicKey[..24], log);
        Assert.DoesNotContain(signature[..24], log);
    }

    /// <summary>
    /// The rows cover a missing value, values out of range or of the wrong form, an unknown option,
    /// and two options that leave the server no work when combined.
    /// </summary>
    [Theory]
    [InlineData("--port", "port number")]
    [InlineData("--port 70000", "port number")]
    [InlineData("--host nowhere", "IP address")]
    [InlineData("--verify -1", "verifier processes")]
    [InlineData("--db nonsense", "PostgreSQL connection string")]
    [InlineData("--no-http --verify 0", "nothing to do")]
    [InlineData("--rate-key 0", "submissions a minute")]
    [InlineData("--bogus", "unknown option --bogus")]
    public void A_bad_command_line_is_one_line(string line, string says)
    {
        Assert.Null(ServerOptions.Parse(line.Split(' '), out var error));
        Assert.NotNull(error);
        Assert.Contains(says, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Options_are_read()
    {
        var o = ServerOptions.Parse("--host 0.0.0.0 --port 9000 --verify 3 --lease 5 --data x".Split(' '), out var error)!;
        Assert.Null(error);
        // The lease is given in seconds, and a relative data folder comes back as a full path.
        Assert.Equal(("0.0.0.0", 9000, 3, TimeSpan.FromSeconds(5), Path.GetFullPath("x")), (o.Host, o.Port, o.Verifiers, o.Lease, o.DataDir));
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_is_one_line_and_exit_code_1()
    {
        var psi = VerifierPool.StartInfo(["--db", "Host=127.0.0.1;Port=9;Database=none;Timeout=3", "--port", "0", "--verify", "0"], database: null);
        using var p = Process.Start(psi)!;
        // Both streams are read from before the wait, since a child process blocks once a
        // redirected pipe fills up and would then never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the server kept running");
        Assert.Equal(1, p.ExitCode);
        var lines = (await stderr).Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("Capsid.Server: PostgreSQL database none on 127.0.0.1:9 cannot be used", lines[0]);
        Assert.Equal("", (await stdout).Trim());
    }

    [Theory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Migrations_run_once_and_a_newer_schema_is_refused(string db)
    {
        var o = await OptionsFor(db);
        var first = await StartServer(o);
        using var player = new TestPlayer("kept_over");
        // These options start no verifier processes, so the run is still "queued" when the second
        // server looks it up.
        string id = await Submit(Client(first), player, BotReplay(43, 8));
        // A second start on the same database keeps what it holds.
        var second = await StartServer(await OptionsFor(db));
        Assert.Equal("queued", (await GetJson(Client(second), "/v1/runs/" + id)).GetProperty("status").GetString());

        await using (var c = await second.Database.OpenConnectionAsync())
        {
            using var cmd = c.CreateCommand();
            // Version 99 stands for a schema from a later server; the next start has to refuse it
            // rather than run on it.
            cmd.CommandText = "INSERT INTO schema_version (version) VALUES (99)";
            await cmd.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAsync<DatabaseException>(() => StartServer(o));
        Assert.Contains("newer than this server's", e.Message);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_refused_with_its_name()
    {
        // A plain file takes the place of the parent folder, so the data folder below it cannot be
        // created.
        var blocker = Path.Combine(DataDir, "file");
        Directory.CreateDirectory(DataDir);
        await File.WriteAllTextAsync(blocker, "");
        var o = await OptionsFor(TestDatabases.Sqlite);
        o.DataDir = Path.Combine(blocker, "data");
        var e = await Assert.ThrowsAsync<DatabaseException>(() => StartServer(o));
        Assert.Contains(o.DataDir, e.Message);
        // Closes pooled SQLite connections, which could otherwise keep files open while the base
        // class deletes the test's folder.
        SqliteConnection.ClearAllPools();
    }
}
