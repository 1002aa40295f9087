using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Npgsql;
using Capsid.Game;

namespace Capsid.Server.Tests;

/// <summary>The databases every server test runs against: SQLite always; PostgreSQL when
/// <see cref="PostgresVariable"/> gives a connection string to a server where the tests may make databases. Under
/// CI the PostgreSQL cases always run, so a missing server fails them.</summary>
public static class TestDatabases
{
    public const string PostgresVariable = "CAPSID_TEST_POSTGRES";
    public const string Sqlite = "SQLite", Postgres = "PostgreSQL";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    private static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static IEnumerable<object[]> All()
    {
        yield return new object[] { Sqlite };
        if (PostgresAdmin != null || InCi) yield return new object[] { Postgres };
    }
}

/// <summary>A player as the game is one: a P-256 key pair and a name, signing each submission.</summary>
public sealed class TestPlayer : IDisposable
{
    public readonly ECDsa Key;
    public readonly string Name;

    public TestPlayer(string name, ECCurve? curve = null)
    {
        Name = name;
        Key = ECDsa.Create(curve ?? ECCurve.NamedCurves.nistP256);
    }

    public string PublicKey => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    public string Sign(string name, string board, byte[] body) =>
        Convert.ToBase64String(Key.SignData(Api.SignedText(name, board, body), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>A submission of <paramref name="body"/> as the protocol has it; <paramref name="name"/> and
    /// <paramref name="signer"/> stand in for a forger's.</summary>
    public HttpRequestMessage Submission(byte[] body, string board = "normal", string? name = null, TestPlayer? signer = null)
    {
        name ??= Name;
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        req.Headers.Add(Api.PlayerHeader, name);
        req.Headers.Add(Api.BoardHeader, board);
        req.Headers.Add(Api.KeyHeader, PublicKey);
        req.Headers.Add(Api.SignatureHeader, (signer ?? this).Sign(name, board, body));
        return req;
    }

    public void Dispose() => Key.Dispose();
}

/// <summary>Every server test starts from the engine's reset, with a data folder and a database of its own, and
/// records real bot games with the game's own recorder.</summary>
public abstract class ServerTest : IAsyncLifetime
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "capsid-server-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>What the servers and verifiers started by the test logged.</summary>
    protected readonly StringWriter LogText = new();
    protected TextWriter Log => TextWriter.Synchronized(LogText);
    private readonly List<IAsyncDisposable> hosts = new();
    private readonly List<Process> processes = new();
    private readonly List<HttpClient> clients = new();
    private string? postgresDatabase;
    private string? postgresConnection;

    protected ServerTest()
    {
        Loop.Reset(keepScenes: false);
        DataFolder.Override(Path.Combine(DataDir, "game"));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        foreach (var h in hosts) await h.DisposeAsync();
        if (postgresDatabase != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(TestDatabases.PostgresAdmin);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS \"" + postgresDatabase + "\" WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        Loop.Reset(keepScenes: false);
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Options for a server of this test on <paramref name="db"/>: a free port on 127.0.0.1, no verifier
    /// processes unless asked, and limits no test trips unless it means to.</summary>
    protected async Task<ServerOptions> OptionsFor(string db, int verifiers = 0)
    {
        var o = new ServerOptions { Host = "127.0.0.1", Port = 0, DataDir = DataDir, Verifiers = verifiers, RatePerAddress = 100_000, RatePerKey = 100_000 };
        if (db == TestDatabases.Postgres) o.Database = await PostgresDatabase();
        return o;
    }

    /// <summary>A new database on the test server, dropped at the end.</summary>
    private async Task<string> PostgresDatabase()
    {
        if (postgresConnection != null) return postgresConnection;
        var admin = TestDatabases.PostgresAdmin;
        Assert.True(admin != null, "CI runs the PostgreSQL cases: set " + TestDatabases.PostgresVariable + " to a connection string (.ci/run starts a server and sets it)");
        postgresDatabase = "capsid_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE \"" + postgresDatabase + "\"", c);
            await create.ExecuteNonQueryAsync();
        }
        postgresConnection = new NpgsqlConnectionStringBuilder(admin) { Database = postgresDatabase }.ConnectionString;
        return postgresConnection;
    }

    protected async Task<ServerHost> StartServer(ServerOptions o, TimeProvider? clock = null)
    {
        var host = await ServerHost.StartAsync(o, Log, clock);
        hosts.Add(host);
        return host;
    }

    protected HttpClient Client(ServerHost host)
    {
        var c = new HttpClient { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(30) };
        clients.Add(c);
        return c;
    }

    /// <summary>A process the test started: killed, with what it started, at the end of the test.</summary>
    protected Process Track(Process p)
    {
        processes.Add(p);
        return p;
    }

    /// <summary>A verifier process of its own (the server program with --verifier) on the options' database.</summary>
    protected Process StartVerifierProcess(ServerOptions o, TimeSpan? lease = null)
    {
        var args = new List<string> { "--verifier", "--data", o.DataDir, "--lease", ((int)(lease ?? o.Lease).TotalSeconds).ToString() };
        var p = Process.Start(VerifierPool.StartInfo(args, o.Database))!;
        var log = Log;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        processes.Add(p);
        return p;
    }

    /// <summary>Verifies every queued run in this process, as one verifier does.</summary>
    protected async Task VerifyQueued(ServerHost host, ServerOptions o)
    {
        var v = new Verifier(host.Store, o, Log);
        while (await v.OneAsync(Path.Combine(DataDir, "verifier"))) { }
        Loop.Reset(keepScenes: false);
        DataFolder.Override(Path.Combine(DataDir, "game"));
    }

    protected static async Task<JsonElement> Json(HttpResponseMessage r) =>
        JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();

    protected static async Task<JsonElement> GetJson(HttpClient c, string path)
    {
        using var r = await c.GetAsync(path);
        Assert.True(r.IsSuccessStatusCode, path + ": " + (int)r.StatusCode + " " + await r.Content.ReadAsStringAsync());
        return await Json(r);
    }

    /// <summary>Waits until every run is verified or rejected.</summary>
    protected static async Task<Dictionary<string, long>> WaitForVerdicts(RunStore store, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var counts = await store.CountsAsync();
            if (!counts.ContainsKey(RunStatus.Queued) && !counts.ContainsKey(RunStatus.Verifying)) return counts;
            Assert.True(sw.Elapsed < limit, "runs still waiting after " + limit.TotalSeconds + " s: " + string.Join(", ", counts.Select(kv => kv.Key + " " + kv.Value)));
            await Task.Delay(50);
        }
    }

    private static readonly Dictionary<(int, int, string), byte[]> Recorded = new();

    /// <summary>A bot game of <paramref name="seed"/> recorded by the game's own recorder, at most
    /// <paramref name="seconds"/> long (the bot may lose sooner), as the file's bytes.</summary>
    protected byte[] BotReplay(int seed, int seconds = 20, string scene = SceneNames.Game)
    {
        if (Recorded.TryGetValue((seed, seconds, scene), out var cached)) return cached;
        Loop.Reset(keepScenes: false);
        DataFolder.Override(Path.Combine(DataDir, "game"));
        // The release build's game: a development build's debug keys would change play.
        Capsid.Engine.Log.IsDevelopmentBuild = false;
        BotGame.Start(seed, scene);
        var recorder = AppServices.Find<ReplayRecorder>()!;
        Replay? done = null;
        recorder.Finished += r => done = r;
        for (int i = 0; i < seconds * 60 && done == null; i++) Loop.Step(BotGame.FrameTime);
        done ??= recorder.Finish();
        var bytes = ReplayFile.ToBytes(done!);
        Loop.Reset(keepScenes: false);
        DataFolder.Override(Path.Combine(DataDir, "game"));
        Recorded[(seed, seconds, scene)] = bytes;
        return bytes;
    }

    /// <summary>The same game saved again with a date moved on by <paramref name="ms"/>: another file (another
    /// hash) of a game that verifies all the same.</summary>
    protected static byte[] Variant(byte[] replay, int ms)
    {
        var r = ReplayFile.FromBytes(replay);
        r.date = r.date.AddMilliseconds(ms);
        return ReplayFile.ToBytes(r);
    }

    protected static async Task<string> Submit(HttpClient c, TestPlayer p, byte[] replay, string board = "normal")
    {
        using var r = await c.SendAsync(p.Submission(replay, board));
        Assert.True(r.StatusCode == HttpStatusCode.Accepted, (int)r.StatusCode + " " + await r.Content.ReadAsStringAsync());
        return (await Json(r)).GetProperty("id").GetString()!;
    }
}
