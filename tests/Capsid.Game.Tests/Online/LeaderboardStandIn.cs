/*
 * Answers HTTP requests for the online tests from in-memory state. LocalHttpServer hands each
 * request to Answer, which reads it whole, lets Route pick the reply under gate, records the
 * exchange and only then writes the response. Route sends posted runs to Submit, which checks them
 * and adds to Runs; rankings are worked out from Runs by Board whenever a page or a run's rank is
 * asked for. Tests steer the answers through the public fields and AddVerified, set before the
 * request that should meet them, and read back Requests, Submissions and Runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Capsid.Engine.Tests.Net;
using Capsid.Game.Replays;

namespace Capsid.Game.Tests.Online;

/// <summary>A stand-in leaderboard server on 127.0.0.1, to the protocol in docs/leaderboard-api.md: it checks every
/// submission's signature over name, board and body hash, keeps a name for the first key that used it, refuses
/// repeats and bodies over 64 KB, and "verifies" a run by reading its replay (the real server plays it again). Boards
/// rank each player's best verified run. <see cref="Refuse"/> makes the next submissions fail with a given answer.</summary>
public sealed class LeaderboardStandIn : IDisposable
{
    public sealed record Run(string id, string player, string board, string? day, int score, float seconds, byte[] replay, string hash)
    {
        /// <summary>
        /// Starts as verified because AddVerified relies on it; Submit changes it, together with
        /// reason, only when RejectWith is set.
        /// </summary>
        public string status = "verified";
        public string? reason;
    }

    /// <summary>
    /// At is the seconds on watch once the reply was chosen, so the difference between two of them
    /// measures a client's pause.
    /// </summary>
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body, int Status, double At)
    {
        public string Query { get; init; } = "";
    }

    private readonly LocalHttpServer server;
    private readonly ConcurrentQueue<Received> received = new();
    private readonly object gate = new();
    private readonly Dictionary<string, string> owners = new(StringComparer.OrdinalIgnoreCase);
    public readonly List<Run> Runs = new();

    /// <summary>Answers for the next submissions (status, body), used up one each, before any checking.</summary>
    public readonly ConcurrentQueue<(int status, string body)> Refuse = new();
    /// <summary>Sent as Retry-After with every 429 and 503 answer, when set.</summary>
    public string? RetryAfter;
    /// <summary>How many status polls answer "queued" before the verdict.</summary>
    public int QueuedPolls;
    /// <summary>Set: runs are rejected with this reason once verified.</summary>
    public string? RejectWith;

    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public LeaderboardStandIn() { server = new LocalHttpServer(Answer); }

    public string BaseUrl => server.BaseUrl;
    /// <summary>
    /// A copy taken at the time of the call, so a test can index it while further requests arrive;
    /// read it again to see newer ones.
    /// </summary>
    public IReadOnlyList<Received> Requests => received.ToArray();
    public IEnumerable<Received> Submissions => Requests.Where(r => r.Method == "POST");

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        using var ms = new MemoryStream();
        await request.InputStream.CopyToAsync(ms);
        var body = ms.ToArray();
        var headers = request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
        var path = request.Url!.AbsolutePath;
        var query = System.Web.HttpUtility.ParseQueryString(request.Url.Query);
        (int status, string text, byte[]? bytes) reply;
        // AddVerified takes the same lock, so a run's number, its addition and the owner of its
        // name change together, and Board does not walk Runs while AddVerified adds to it.
        lock (gate) reply = Route(request.HttpMethod, path, query, headers, body);
        // Recorded before the response goes out, so a client that has its answer can count on
        // finding the request in Requests.
        received.Enqueue(new Received(request.HttpMethod, path, headers, body, reply.status, watch.Elapsed.TotalSeconds) { Query = request.Url.Query });
        context.Response.StatusCode = reply.status;
        if (RetryAfter != null && reply.status is 429 or 503) context.Response.Headers["Retry-After"] = RetryAfter;
        var output = reply.bytes ?? Encoding.UTF8.GetBytes(reply.text);
        context.Response.ContentLength64 = output.Length;
        await context.Response.OutputStream.WriteAsync(output);
    }

    private static string Error(string text) => "{\"error\":\"" + JsonEncodedText.Encode(text) + "\"}";

    private (int, string, byte[]?) Route(string method, string path, System.Collections.Specialized.NameValueCollection query,
        Dictionary<string, string> headers, byte[] body)
    {
        if (method == "POST" && path == "/v1/runs") return Submit(headers, body);
        if (method != "GET") return (405, Error("Not here."), null);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts is ["v1", "runs", var id])
        {
            var run = Runs.Find(r => r.id == id);
            if (run == null) return (404, Error("No such run."), null);
            // The counter is shared by all runs and goes down with each poll of a known run: with
            // 3, polls one to three say queued and the fourth gives the verdict.
            bool queued = QueuedPolls-- > 0;
            return (200, RunJson(run, queued), null);
        }
        if (parts is ["v1", "runs", var rid, "replay"])
        {
            var run = Runs.Find(r => r.id == rid && r.status == "verified");
            return run == null ? (404, Error("No verified run."), null) : (200, "", run.replay);
        }
        if (parts is ["v1", "boards", "alltime"]) return (200, Page("alltime", null, Board(NormalBoard, null), Int(query["offset"]), Int(query["limit"], 20)), null);
        if (parts is ["v1", "boards", "daily", var day]) return (200, Page("daily", day, Board("daily", day), Int(query["offset"]), Int(query["limit"], 20)), null);
        if (parts is ["v1", "boards", "around"])
        {
            var board = Board(NormalBoard, null);
            int at = board.FindIndex(r => string.Equals(r.player, query["player"], StringComparison.OrdinalIgnoreCase));
            if (at < 0) return (404, Error("That player has no verified run on this board."), null);
            int radius = Int(query["radius"], 5);
            // Centres the page on the player's row: at index 7 with radius 5 it starts at offset 2
            // and takes 11 rows, ranks 3 to 13. Near the top the start is held at 0 while the
            // length stays 11.
            return (200, Page("alltime", null, board, Math.Max(0, at - radius), 2 * radius + 1), null);
        }
        return (404, Error("Not here."), null);
    }

    private const string NormalBoard = "normal";

    private static int Int(string? s, int fallback = 0) => int.TryParse(s, out int n) ? n : fallback;

    /// <summary>
    /// Keeps one run per player, names compared without case, and sorts by score. A null day takes
    /// runs of whatever day; on equal scores the player's earlier run stays, since only a higher
    /// one replaces it.
    /// </summary>
    private List<Run> Board(string board, string? day)
    {
        var best = new Dictionary<string, Run>(StringComparer.OrdinalIgnoreCase);
        foreach (var r in Runs)
        {
            if (r.status != "verified" || r.board != board || (day != null && r.day != day)) continue;
            if (!best.TryGetValue(r.player, out var b) || r.score > b.score) best[r.player] = r;
        }
        return best.Values.OrderByDescending(r => r.score).ToList();
    }

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer has to be disposed before the bytes are read, because disposing it flushes
        // what it still buffers into ms.
        using (var w = new Utf8JsonWriter(ms)) write(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string Page(string board, string? day, List<Run> runs, int offset, int limit) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("board", board);
        w.WriteString("gameVersion", "4.1.0");
        w.WriteNumber("speed", 100);
        if (day == null) w.WriteNull("day"); else w.WriteString("day", day);
        w.WriteNumber("total", runs.Count);
        w.WriteStartArray("entries");
        for (int i = offset; i < runs.Count && i < offset + limit; i++)
        {
            var r = runs[i];
            w.WriteStartObject();
            w.WriteNumber("rank", i + 1);
            w.WriteString("player", r.player);
            w.WriteNumber("score", r.score);
            w.WriteNumber("seconds", r.seconds);
            w.WriteString("runId", r.id);
            w.WriteString("date", "2027-01-02");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private string RunJson(Run run, bool queued)
    {
        // FindIndex gives -1 when the player has a better run on the board, and adding 1 turns
        // that into 0, written below as a null rank. Queued and rejected runs get 0 as well.
        int rank = !queued && run.status == "verified" ? Board(run.board, run.day).FindIndex(r => r.id == run.id) + 1 : 0;
        return Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("id", run.id);
            w.WriteString("status", queued ? "queued" : run.status);
            if (queued || run.reason == null) w.WriteNull("reason"); else w.WriteString("reason", run.reason);
            w.WriteString("player", run.player);
            w.WriteString("board", run.board);
            if (run.day == null) w.WriteNull("day"); else w.WriteString("day", run.day);
            w.WriteString("gameVersion", "4.1.0");
            w.WriteNumber("speed", 100);
            w.WriteNumber("score", run.score);
            w.WriteNumber("seconds", run.seconds);
            if (rank > 0) w.WriteNumber("rank", rank); else w.WriteNull("rank");
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Runs the checks in a fixed order and stores nothing until all have passed: forced answer,
    /// size, headers, board, name, signature, owner, repeat, then the replay itself. A 202 only
    /// promises a verdict, which the client fetches by polling the returned id.
    /// </summary>
    private (int, string, byte[]?) Submit(Dictionary<string, string> headers, byte[] body)
    {
        if (Refuse.TryDequeue(out var forced)) return (forced.status, forced.body, null);
        if (body.Length > 64 * 1024) return (413, Error("A replay takes at most 64 KB."), null);
        if (!headers.TryGetValue("Capsid-Player", out var name) || !headers.TryGetValue("Capsid-Board", out var board) ||
            !headers.TryGetValue("Capsid-Key", out var keyText) || !headers.TryGetValue("Capsid-Signature", out var signatureText))
            return (401, Error("The submission is not signed."), null);
        if (board is not ("normal" or "daily")) return (400, Error("No such board."), null);
        if (Capsid.Game.Online.PlayerIdentity.CheckName(name) != null) return (400, Error("That name can't be used."), null);
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(keyText), out _);
            // The client must sign exactly these UTF-8 bytes, line feeds and lowercase hash
            // included; changing the name, the board or one byte of the replay makes the check
            // below fail.
            var signed = Encoding.UTF8.GetBytes("capsid-run-1\n" + name + "\n" + board + "\n" + hash);
            if (!key.VerifyData(signed, Convert.FromBase64String(signatureText), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return (401, Error("The signature does not match."), null);
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return (401, Error("The key or signature is malformed."), null); }
        // The text of the key is compared, not the decoded key, so the client has to send the same
        // Base64 each time.
        if (owners.TryGetValue(name, out var owner) && owner != keyText) return (409, Error("That name belongs to another player."), null);
        if (Runs.Find(r => r.hash == hash) is { } repeat) return (409, "{\"error\":\"This replay was already submitted.\",\"id\":\"" + repeat.id + "\"}", null);
        Replay replay;
        try { replay = ReplayFile.FromBytes(body); }
        catch (ReplayFileException e) { return (400, Error("Not a replay: " + e.Message + "."), null); }
        // The name is claimed only here, so a refused submission does not reserve it.
        owners[name] = keyText;
        string? day = board == "daily" ? Capsid.Game.Online.DailySeed.DayOf(replay.seed, replay.date)?.ToString("yyyy-MM-dd") ?? "none" : null;
        var run = new Run("run-" + (Runs.Count + 1), name, board, day, replay.finalScore, replay.story.timeSurvived, body, hash);
        // The verdict is settled at once but the answer still says queued; the client learns it
        // from RunJson.
        if (RejectWith != null) { run.status = "rejected"; run.reason = RejectWith; }
        Runs.Add(run);
        return (202, "{\"id\":\"" + run.id + "\",\"status\":\"queued\"}", null);
    }

    /// <summary>A verified run of another player, as if it had been submitted and played back.</summary>
    public Run AddVerified(string player, int score, byte[] replay, string board = "normal", string? day = null)
    {
        lock (gate)
        {
            // The replay bytes are stored unchecked, so a test can offer a download that is no
            // replay.
            var run = new Run("run-" + (Runs.Count + 1), player, board, day, score, 61.5f, replay, Convert.ToHexStringLower(SHA256.HashData(replay)));
            Runs.Add(run);
            // No real key text equals this, so a signed submission under the name is answered with
            // 409.
            owners[player] = "someone else";
            return run;
        }
    }

    public void Dispose() => server.Dispose();
}
