/*
 * Measures the leaderboard server from the client's side. RunAsync records a few bot games,
 * derives forged submissions from the first, and puts both through OneDatabase, once on SQLite and
 * once on PostgreSQL; Scaling then reuses the games, and LongGame times the replay check inside
 * this process. Runs are submitted over HTTP, but verdicts are read straight from the database
 * through a RunStore opened on the server's own data. Everything is written under one scratch
 * folder, so the servers and the cluster have to be stopped before it is deleted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game;
using Capsid.Server;
using RunStatus = Capsid.Server.RunStatus;

namespace Capsid.Bench;

/// <summary>The leaderboard server as players meet it: the server program and its verifier processes on
/// 127.0.0.1, against SQLite and against a PostgreSQL cluster of its own; many clients at once submit real bot-game
/// replays (and a few forged ones) and wait for the verdicts. Then how fast one verifier plays a long game, and how
/// verification grows with the verifiers on PostgreSQL.</summary>
public static class ServerBench
{
    /// <summary>
    /// For each database 3 × 200 warm-up and 200 × 2 timed submissions make 1,000 honest runs, to
    /// which the accepted forgeries are added.
    /// </summary>
    private const int Clients = 200, RunsPerClient = 2, Workers = 8, WarmRounds = 3, RunsPerWorker = 24;
    private static readonly int[] Seeds = { 3, 5, 8, 13, 21, 34 };

    /// <summary>
    /// Blocks until the asynchronous work ends, because a case is a plain Action. GetResult
    /// rethrows a failure as it was, not wrapped in an AggregateException.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "capsid-server-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        try
        {
            // Six short games are enough: Variant turns them into as many different submissions as
            // needed. The first one is also the base of the forged cases.
            var games = Seeds.Select(s => Record(s, 40, scratch)).ToArray();
            var forged = Forged(games[0], scratch);
            await OneDatabase("SQLite", null, games, forged, scratch);
            string pgDir = Path.Combine(scratch, "pg");
            // Null skips both PostgreSQL parts, while the long game below still runs.
            string? pg = StartPostgres(pgDir);
            if (pg == null) Console.WriteLine("server: PostgreSQL: FAILED to start a cluster (see .ci/postgres)");
            else
            {
                // The cluster's files lie inside the scratch folder, so this inner finally stops
                // it before the outer one deletes them, even when a measurement throws.
                try
                {
                    await OneDatabase("PostgreSQL", Database(pg, "capsid_bench"), games, forged, scratch);
                    await Scaling(pg, games, scratch);
                }
                finally { StopPostgres(pgDir); }
            }
            LongGame(scratch);
        }
        finally
        {
            Loop.Reset(keepScenes: false);
            // A file still in use leaves the folder behind in the temporary directory instead of
            // failing the whole bench.
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A bot game of at most <paramref name="seconds"/>, recorded by the game's recorder; a release build's.</summary>
    private static byte[] Record(int seed, int seconds, string scratch)
    {
        Loop.Reset(keepScenes: false);
        DataFolder.Override(Path.Combine(scratch, "game"));
        Log.IsDevelopmentBuild = false;
        BotGame.Start(seed);
        var recorder = AppServices.Find<ReplayRecorder>()!;
        Replay? done = null;
        recorder.Finished += r => done = r;
        // Ends at the game's own end or after the step limit, whichever comes first: 40 seconds
        // allow 2,400 steps.
        for (int i = 0; i < seconds * 60 && done == null; i++) Loop.Step(BotGame.FrameTime);
        // A bot still alive at the limit has raised no Finished event, so the recording is closed
        // by hand.
        done ??= recorder.Finish();
        var bytes = ReplayFile.ToBytes(done!);
        Loop.Reset(keepScenes: false);
        return bytes;
    }

    /// <summary>
    /// Moves the replay's date by n milliseconds and packs it again, so one game gives many files
    /// with different bytes and the same play. Callers keep their values of n apart: 1 to 400 for
    /// timed runs, from 100,000 for scaling, from 500,000 for warm-up, and 7777, 8888 and 9999 for
    /// forgeries.
    /// </summary>
    private static byte[] Variant(byte[] replay, int n)
    {
        var r = ReplayFile.FromBytes(replay);
        r.date = r.date.AddMilliseconds(n);
        return ReplayFile.ToBytes(r);
    }

    /// <summary>
    /// Answer is the status expected at submission. Accepted means that the refusal has to come
    /// later, as the verdict on the queued run; any other status means no run is created. The two
    /// flags choose the name and key that OneDatabase sends with.
    /// </summary>
    private sealed record Forgery(string Name, byte[] Body, string Board, bool BadSignature, bool StolenName, HttpStatusCode Answer);

    /// <summary>The forged cases, each of which must end refused or rejected.</summary>
    private static List<Forgery> Forged(byte[] honest, string scratch)
    {
        // Parses the honest bytes afresh on each call, so one case's change can't leak into the
        // next.
        byte[] Edit(Action<Replay> change)
        {
            var r = ReplayFile.FromBytes(honest);
            change(r);
            return ReplayFile.ToBytes(r);
        }
        // Decodes the recording frame by frame and encodes it again with the Left key flipped in
        // the middle frame: number 1,200 of 2,400. The score and the hashes stay as recorded, so
        // they still describe the unchanged play.
        var changed = Edit(r =>
        {
            var reader = new FrameReader(r.frames, r.screenWidth, r.screenHeight, r.format, r.times);
            var frames = new ByteBuffer(r.frames.Length + 1024);
            var times = new ByteBuffer(r.times.Length + 64);
            var writer = new FrameWriter(frames, r.screenWidth, r.screenHeight, times);
            var input = new InputFrame();
            for (int i = 0; i < r.frameCount; i++)
            {
                reader.Next();
                reader.Current.CopyTo(input);
                if (i == r.frameCount / 2) input.keysHeld[(int)Key.Left] = !input.keysHeld[(int)Key.Left];
                writer.Write(reader.Units, input, reader.Width, reader.Height);
            }
            r.frames = frames;
            r.times = times;
        });
        // Packed fast, so that it is made in a moment: a few kilobytes that unpack to 24 MB.
        int quality = ReplayFile.Quality;
        // Quality is a static setting that every later packing uses, Variant's included, so it is
        // put back even if this packing throws.
        ReplayFile.Quality = 1;
        byte[] bomb;
        try { bomb = Edit(r => r.frames = new ByteBuffer(new byte[24 * 1024 * 1024])); }
        finally { ReplayFile.Quality = quality; }
        return new List<Forgery>
        {
            new("one input changed", changed, "normal", false, false, HttpStatusCode.Accepted),
            new("score edited", Edit(r => r.finalScore += 1000), "normal", false, false, HttpStatusCode.Accepted),
            new("another seed as today's", Variant(honest, 7777), "daily", false, false, HttpStatusCode.Accepted),
            new("another version", Edit(r => r.gameVersion = "4.0"), "normal", false, false, HttpStatusCode.Accepted),
            new("bomb", bomb, "normal", false, false, HttpStatusCode.BadRequest),
            new("bad signature", Variant(honest, 8888), "normal", true, false, HttpStatusCode.Unauthorized),
            new("stolen name", Variant(honest, 9999), "normal", false, true, HttpStatusCode.Conflict),
        };
    }

    /// <summary>
    /// One player: a name and a key pair of its own, kept for the client's whole life so that its
    /// submissions share one identity.
    /// </summary>
    private sealed class Client : IDisposable
    {
        public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        public readonly string Name;
        public Client(string name) { Name = name; }

        /// <summary>
        /// Builds a signed request. A different name goes into both the header and the signed text,
        /// so the signature still matches; a different signer leaves this client's public key in
        /// the header, so the signature doesn't match it. These are the stolen name and the bad
        /// signature of the forged cases. A request can be sent only once, so each submission needs
        /// a new one.
        /// </summary>
        public HttpRequestMessage Submission(byte[] body, string board = "normal", string? name = null, ECDsa? signer = null)
        {
            name ??= Name;
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            req.Headers.Add(Api.PlayerHeader, name);
            req.Headers.Add(Api.BoardHeader, board);
            req.Headers.Add(Api.KeyHeader, Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()));
            // This format is the two signature numbers side by side at fixed length, 64 bytes for
            // P-256, and not the DER encoding.
            req.Headers.Add(Api.SignatureHeader, Convert.ToBase64String((signer ?? Key).SignData(Api.SignedText(name, board, body),
                HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
            return req;
        }

        public void Dispose() => Key.Dispose();
    }

    /// <summary>
    /// Owns a running server and its log file. Disposing it kills the whole process tree, since the
    /// verifiers are processes too, and waits for the exit before closing the log that the output
    /// handlers write to.
    /// </summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        public required Process Process;
        public required Uri Address;
        public required string LogPath;
        public required StreamWriter LogFile;

        public async ValueTask DisposeAsync()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); await Process.WaitForExitAsync(); }
            catch (InvalidOperationException) { }
            Process.Dispose();
            lock (LogFile) LogFile.Dispose();
        }
    }

    /// <summary>
    /// Starts a server program and, when it serves HTTP, returns only once it answers. A null db
    /// selects SQLite in the data folder, and workers may be 0 for a server that only queues.
    /// Without HTTP there is nothing to probe, so it returns at once and the caller has to watch
    /// the database. The rate limits are set far above the bench's traffic, because all clients
    /// share one address and a single key sends all the warm-up runs.
    /// </summary>
    private static async Task<ServerProcess> StartServer(string? db, string data, int workers, string logPath, bool http = true)
    {
        int port = FreePort();
        var args = new List<string> { "--data", data, "--port", port.ToString(), "--verify", workers.ToString(),
            "--rate-address", "1000000", "--rate-key", "1000000" };
        if (!http) args.Add("--no-http");
        var p = Process.Start(VerifierPool.StartInfo(args, db))!;
        // Appends because Scaling starts two servers in turn on the same log.
        var log = new StreamWriter(logPath, append: true);
        // Both streams are read all the time, since a full pipe would block the server. The two
        // handlers can run at once on different threads, hence the lock; null data only marks the
        // end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess { Process = p, Address = new Uri("http://127.0.0.1:" + port + "/"), LogPath = logPath, LogFile = log };
        if (!http) return server;
        using var probe = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        // A refused connection or a probe over two seconds only means "not yet" and is tried
        // again, but a process that has exited ends the wait at once.
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (p.HasExited) throw new InvalidOperationException("the server stopped: see " + logPath);
            try { using var r = await probe.GetAsync("/v1/info"); if (r.IsSuccessStatusCode) return server; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer in 60 s");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is then closed so that the
        // server can bind to it.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Runs one database through warm-up, timed submissions, forged cases, the wait for verdicts
    /// and the tally. "Lost" counts timed submissions that weren't accepted and runs without a
    /// final verdict; "wrong" counts answers or verdicts other than the expected ones. Both should
    /// print as 0.
    /// </summary>
    private static async Task OneDatabase(string name, string? db, byte[][] games, List<Forgery> forged, string scratch)
    {
        var data = Path.Combine(scratch, "data-" + name);
        var logPath = Path.Combine(scratch, "server-" + name + ".log");
        var store = await OpenStore(db, data);
        await using var server = await StartServer(db, data, Workers, logPath);
        // One connection for each client: with a lower limit requests would queue on this side,
        // and the wait would be counted as server latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var clients = Enumerable.Range(0, Clients).Select(i => new Client("bench_" + i)).ToArray();
        // The files are made before the clock starts, and the server has answered as many before: a running
        // server's submissions are timed, not this process's packing nor the server's first compile.
        var bodies = Enumerable.Range(0, Clients * RunsPerClient).Select(n => Variant(games[n % games.Length], n + 1)).ToArray();
        // A game's length is taken as its number of second hashes; the array is in the order of
        // games.
        var gameSeconds = games.Select(g => ReplayFile.FromBytes(g).secondHashes.Count).ToArray();
        // Warmed as a running server is: its connections to the database opened, Kestrel's too.
        var warmBodies = Enumerable.Range(0, WarmRounds * Clients).Select(n => Variant(games[n % games.Length], 500_000 + n)).ToArray();
        var honest = new ConcurrentBag<(string id, int seconds)>();
        // Verification is timed from the first of these on: they are runs like the others.
        var start = Stopwatch.StartNew();
        // In rounds with a pause after each, in which the runtime compiles the busy code again optimised (as it
        // has long done in a server that has run a while).
        using (var warm = new Client("bench_warm"))
            for (int round = 0; round < WarmRounds; round++)
            {
                await Task.WhenAll(warmBodies.Skip(round * Clients).Take(Clients).Select((b, n) => Task.Run(async () =>
                {
                    using var answer = await http.SendAsync(warm.Submission(b));
                    // A refused warm-up run throws and ends the bench, unlike a timed one, which
                    // is counted.
                    answer.EnsureSuccessStatusCode();
                    using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                    honest.Add((json.RootElement.GetProperty("id").GetString()!, gameSeconds[n % games.Length]));
                })));
                await Task.Delay(2000);
            }
        var latencies = new ConcurrentBag<double>();
        int unexpected = 0;
        var timed = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            for (int k = 0; k < RunsPerClient; k++)
            {
                // Gives each client its own files: client 3 sends bodies 6 and 7, one after the
                // other, while the other clients send theirs.
                int n = i * RunsPerClient + k;
                var body = bodies[n];
                using var req = c.Submission(body);
                // The request is already built and signed here, so the latency covers sending it
                // and receiving the complete answer, but not parsing.
                long t0 = Stopwatch.GetTimestamp();
                using var answer = await http.SendAsync(req);
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (answer.StatusCode != HttpStatusCode.Accepted) { Interlocked.Increment(ref unexpected); continue; }
                using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                honest.Add((json.RootElement.GetProperty("id").GetString()!, gameSeconds[n % games.Length]));
            }
        })));
        double submitSeconds = timed.Elapsed.TotalSeconds;

        // The forged ones: each must be refused at once or rejected once played.
        var forgedIds = new List<string>();
        int wrong = 0;
        // Comes after the honest runs because the stolen name has to be in use already: clients[0]
        // has submitted under it with its own key.
        foreach (var f in forged)
        {
            using var forger = new Client("forger_" + forgedIds.Count);
            // The stolen name is signed correctly, but with the forger's key. The bad signature
            // shows clients[1]'s key and is signed by the forger's. The other cases go out
            // correctly signed by clients[2], so only the replay or the board can give them away.
            using var req = f.StolenName ? forger.Submission(f.Body, f.Board, name: clients[0].Name)
                : f.BadSignature ? clients[1].Submission(f.Body, f.Board, signer: forger.Key)
                : clients[2].Submission(f.Body, f.Board);
            using var answer = await http.SendAsync(req);
            if (answer.StatusCode != f.Answer) wrong++;
            if (answer.StatusCode == HttpStatusCode.Accepted)
            {
                using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                forgedIds.Add(json.RootElement.GetProperty("id").GetString()!);
            }
        }

        // Every run accounted for: verified or rejected with a reason.
        var wait = Stopwatch.StartNew();
        Dictionary<string, long> counts;
        while (true)
        {
            counts = await store.CountsAsync();
            // Done when neither status appears among the counts, which relies on CountsAsync
            // leaving out a status that has no runs. After ten minutes it gives up, and the runs
            // still waiting are counted as lost.
            if (!counts.ContainsKey(RunStatus.Queued) && !counts.ContainsKey(RunStatus.Verifying)) break;
            if (wait.Elapsed > TimeSpan.FromMinutes(10)) break;
            await Task.Delay(100);
        }
        // Counted from the first warm-up submission, so the three pauses of two seconds are part
        // of the time that the rates below divide by.
        double allSeconds = start.Elapsed.TotalSeconds;
        int lost = 0, verifiedSeconds = 0, verified = 0;
        foreach (var (id, seconds) in honest)
        {
            var run = await store.GetAsync(id);
            if (run == null || run.Status is RunStatus.Queued or RunStatus.Verifying) { lost++; continue; }
            if (run.Status != RunStatus.Verified) { wrong++; continue; }
            verified++;
            verifiedSeconds += seconds;
        }
        foreach (var id in forgedIds)
        {
            var run = await store.GetAsync(id);
            // A forged run has to be rejected with a reason: a rejection without one counts as
            // wrong, just as a verified one does.
            if (run == null || run.Status is RunStatus.Queued or RunStatus.Verifying) lost++;
            else if (run.Status == RunStatus.Verified || string.IsNullOrEmpty(run.Reason)) wrong++;
        }
        lost += unexpected;
        var sorted = latencies.Order().ToArray();
        double rate = verified / allSeconds;
        // Seconds of play verified per second of each worker: 1,000 games of 40 s in 100 s with 8
        // workers give 40,000 / 800 = 50× real time.
        double realTime = verifiedSeconds / (allSeconds * Workers);
        // The percentiles are picked by index from the sorted latencies: of 400, p50 is item 200
        // and p99 item 396, counted from 0.
        Console.WriteLine($"server: {name}, {Clients} clients, {honest.Count + forgedIds.Count} runs, submit p50/p99 {sorted[sorted.Length / 2]:F1}/{sorted[sorted.Length * 99 / 100]:F1} ms, " +
                          $"verified {rate:F1}/s with {Workers} workers ({realTime:F0}× real time per worker), {lost} lost, {wrong} wrong");
        Console.WriteLine($"  {WarmRounds * Clients} warm-up submissions first (counted among the runs, not timed), then {Clients * RunsPerClient} timed in {submitSeconds:F1} s; all verdicts {allSeconds:F1} s after the first submission; {forged.Count} forged cases among them; " +
                          $"games of {verifiedSeconds / Math.Max(1, verified)} s on average; machine load {Load()}");
        foreach (var c in clients) c.Dispose();
        await store.Database.DisposeAsync();
    }

    /// <summary>
    /// Opens the server's own database from the same folder and connection string, so that verdicts
    /// can be counted without loading the HTTP side.
    /// </summary>
    private static async Task<RunStore> OpenStore(string? db, string data) =>
        new(await Capsid.Server.Database.OpenAsync(new ServerOptions { DataDir = data, Database = db }));

    /// <summary>Verification alone, with 1, 2, 4 and 8 verifier processes on PostgreSQL: the queue filled first,
    /// then the verifiers started; the rate is taken between the first and the last verdict (the processes' start and
    /// first compile left out).</summary>
    private static async Task Scaling(string pgAdmin, byte[][] games, string scratch)
    {
        var line = new List<string>();
        foreach (int w in new[] { 1, 2, 4, 8 })
        {
            // A new database for each step, so the query below sees only this step's runs.
            string db = Database(pgAdmin, "capsid_scale_" + w);
            var data = Path.Combine(scratch, "scale-" + w);
            var store = await OpenStore(db, data);
            // The queue grows with the verifiers, 24 runs for one and 192 for eight, so each has
            // the same share of work.
            int runs = RunsPerWorker * w;
            // With 0 verifiers this server only fills the queue. It is disposed at the end of the
            // block, before the verifying one starts, so no run is judged early.
            await using (var server = await StartServer(db, data, 0, Path.Combine(scratch, "scale-" + w + ".log")))
            {
                using var http = new HttpClient { BaseAddress = server.Address };
                using var c = new Client("scale_" + w);
                for (int i = 0; i < runs; i++)
                {
                    using var answer = await http.SendAsync(c.Submission(Variant(games[i % games.Length], 100_000 + i)));
                    answer.EnsureSuccessStatusCode();
                }
            }
            await using (await StartServer(db, data, w, Path.Combine(scratch, "scale-" + w + ".log"), http: false))
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromMinutes(5))
                {
                    var counts = await store.CountsAsync();
                    if (!counts.ContainsKey(RunStatus.Queued) && !counts.ContainsKey(RunStatus.Verifying)) break;
                    await Task.Delay(100);
                }
            }
            await using var conn = await store.Database.OpenConnectionAsync();
            using var q = conn.CreateCommand();
            q.CommandText = "SELECT MIN(finished_at), MAX(finished_at), COUNT(*) FROM runs WHERE status = 'verified'";
            await using var rd = await q.ExecuteReaderAsync();
            await rd.ReadAsync();
            // The difference is divided by 1000 as milliseconds. With 4 verifiers 92 of the 96
            // runs count; over 4,600 ms that is 20.0/s. The lower bound of 0.001 s avoids a
            // division by zero when all verdicts carry the same time.
            long first = rd.GetInt64(0), last = rd.GetInt64(1), n = rd.GetInt64(2);
            // The first verdicts of every process land together; the rate is counted after them.
            double rate = (n - w) / Math.Max(0.001, (last - first) / 1000.0);
            line.Add($"{w}: {rate:F1}/s");
            // Closed by hand, because await using would close the reader and the connection only
            // at the end of the iteration, after the database they belong to.
            await rd.DisposeAsync();
            await conn.DisposeAsync();
            await store.Database.DisposeAsync();
        }
        Console.WriteLine($"server: PostgreSQL verification with 1/2/4/8 workers ({RunsPerWorker} runs a worker): " + string.Join(", ", line) + $" (machine load {Load()})");
    }

    /// <summary>One verifier playing the longest bot game that lasts (up to ten minutes), after a short one has
    /// compiled the game's code.</summary>
    private static void LongGame(string scratch)
    {
        byte[] bytes = Array.Empty<byte>();
        int longest = -1;
        // Tries seeds until a game reaches 590 seconds and otherwise keeps the longest of the 40.
        // Starting from -1 makes the first game count whatever its length.
        for (int seed = 1; seed <= 40 && longest < 590; seed++)
        {
            var b = Record(seed, 600, scratch);
            int length = ReplayFile.FromBytes(b).secondHashes.Count;
            if (length > longest) { longest = length; bytes = b; }
        }
        var warm = ReplayCheck.Read(Record(3, 5, scratch));
        ReplayCheck.Play(warm, Path.Combine(scratch, "verifier"), TimeSpan.FromMinutes(5));
        var r = ReplayCheck.Read(bytes);
        var sw = Stopwatch.StartNew();
        // Null means that the replay passed; any other result is the reason printed as REJECTED.
        var reason = ReplayCheck.Play(r, Path.Combine(scratch, "verifier"), TimeSpan.FromMinutes(5));
        double s = sw.Elapsed.TotalSeconds;
        int seconds = r.secondHashes.Count;
        Console.WriteLine($"server: one worker verified a {seconds / 60}:{seconds % 60:D2} bot game ({bytes.Length / 1024.0:F1} KB) in {s:F2} s " +
                          $"({seconds / s:F0}× real time){(reason == null ? "" : ", REJECTED: " + reason)}");
    }

    /// <summary>
    /// The first field is Linux's load average over the last minute; systems without that file
    /// print "?".
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Climbs from the program's own folder to the one holding Capsid.slnx, so the current
    /// directory doesn't matter.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Capsid.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Capsid.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A cluster of its own, as CI starts one; null when it cannot be started.</summary>
    private static string? StartPostgres(string dir)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), ".ci", "postgres"));
        psi.ArgumentList.Add("start");
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        // On success the script's output is used whole as the admin connection string, so it must
        // print nothing else there. ReadToEnd returns once every process holding the pipe has
        // closed it, so the cluster must not keep the script's output open.
        var output = p.StandardOutput.ReadToEnd().Trim();
        var error = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine("postgres: " + error); return null; }
        return output;
    }

    private static void StopPostgres(string dir)
    {
        // Closes the idle pooled connections first, so that they don't stay open to a cluster that
        // is being stopped.
        Npgsql.NpgsqlConnection.ClearAllPools();
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), ".ci", "postgres"));
        psi.ArgumentList.Add("stop");
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>A fresh database on the cluster, named <paramref name="name"/>.</summary>
    private static string Database(string admin, string name)
    {
        // Creates the database over the admin connection and returns the same connection string
        // pointed at the new one, with at most 50 pooled connections. The name must be new to the
        // cluster: CREATE DATABASE fails on one that exists.
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var create = new Npgsql.NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
        create.ExecuteNonQuery();
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 50 }.ConnectionString;
    }
}
