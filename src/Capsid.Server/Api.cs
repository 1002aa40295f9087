/*
 * Serves the HTTP protocol of the score server: submitting signed replays, asking after a run, and
 * reading the boards. Map wires each route to a handler; handlers that touch the store first take
 * a token from SubmitLimits, then check their input, and answer through the ApiJson records or
 * Error. A submission goes through SubmitAsync, which refuses on the headers first, then reads the
 * body, checks the signature, parses the replay and hands it to the SubmissionWriter. Reads build
 * a BoardKey and end in BoardAsync. The buckets are the state the requests share here.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Microsoft.AspNetCore.Http.Features;

namespace Capsid.Server;

/// <summary>
/// The parameter names of these records are the JSON field names clients read, so renaming one
/// changes the protocol. An answer type also needs its JsonSerializable entry on ApiJson, because
/// the handlers write through its generated type information.
/// </summary>
public sealed record InfoAnswer(string gameVersion, string replayVersion, int maxReplayBytes);
public sealed record DailyAnswer(string day, int seed, string endsAt);
public sealed record SubmitAnswer(string id, string status);
/// <summary>
/// The id is left out of the JSON when null; SubmitAsync fills it for a duplicate replay, so that
/// the client can find the run already stored.
/// </summary>
public sealed record ErrorAnswer(string error, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? id = null);
/// <summary>
/// Reason, day and rank are written as null when they do not apply; rank has a value for verified
/// runs alone.
/// </summary>
public sealed record RunAnswer(string id, string status, string? reason, string player, string board, string? day, string gameVersion,
    int speed, int score, int seconds, long? rank);
public sealed record BoardEntry(long rank, string player, int score, int seconds, string runId, string date);
/// <summary>
/// A board has either a gameVersion (all time) or a day (daily); the other one is null, as in the
/// BoardKey it was read with.
/// </summary>
public sealed record BoardAnswer(string board, string? gameVersion, int speed, string? day, long total, List<BoardEntry> entries);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(InfoAnswer))]
[JsonSerializable(typeof(DailyAnswer))]
[JsonSerializable(typeof(SubmitAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(RunAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
internal sealed partial class ApiJson : JsonSerializerContext;

/// <summary>Token buckets per address and per key: a submission takes one from each.</summary>
public sealed class SubmitLimits : IDisposable
{
    /// <summary>
    /// Separate limiters, so polling a run or paging a board does not use up the tokens for
    /// submissions.
    /// </summary>
    private readonly PartitionedRateLimiter<string> perAddress, perKey, reads;

    public SubmitLimits(int perAddressAMinute, int perKeyAMinute)
    {
        perAddress = Bucket(perAddressAMinute);
        perKey = Bucket(perKeyAMinute);
        // Reading the boards is cheaper, and a client polls its run: ten times the submissions.
        reads = Bucket(Math.Max(600, perAddressAMinute * 10));
    }

    /// <summary>
    /// One bucket per key, full at first, so a new key may send aMinute requests in a burst. With
    /// 10 a minute, one token comes back every 60 / 10 = 6 seconds; with 600, ten tokens come back
    /// every second. With no queue, a request that finds the bucket empty is refused at once
    /// instead of being held open.
    /// </summary>
    private static PartitionedRateLimiter<string> Bucket(int aMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = aMinute,
            TokensPerPeriod = Math.Max(1, aMinute / 60),
            ReplenishmentPeriod = TimeSpan.FromSeconds(Math.Max(1, 60 / Math.Max(1, Math.Min(60, aMinute)))),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Null when allowed; else the seconds to wait.</summary>
    public static int? Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        // The wait is rounded up to whole seconds and is at least 1, so that a client is not told
        // to come back too early: 0.2 s becomes 1 and 5.1 s becomes 6. Without a hint from the
        // limiter it is 60.
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
    }

    public int? TakeAddress(string address) => Take(perAddress, address);
    public int? TakeKey(string key) => Take(perKey, key);
    public int? TakeRead(string address) => Take(reads, address);

    public void Dispose()
    {
        perAddress.Dispose();
        perKey.Dispose();
        reads.Dispose();
    }
}

/// <summary>The protocol's endpoints.</summary>
public static class Api
{
    public const string PlayerHeader = "Capsid-Player", KeyHeader = "Capsid-Key", SignatureHeader = "Capsid-Signature", BoardHeader = "Capsid-Board";

    /// <summary>What a submission's signature covers.</summary>
    public static byte[] SignedText(string name, string board, byte[] body) => SignedText(name, board, Convert.ToHexStringLower(SHA256.HashData(body)));

    /// <summary>
    /// Takes the hash ready made, so that SubmitAsync hashes the body once for both the signature
    /// and the stored run. The name goes in exactly as sent, capitals included. Neither a valid
    /// name nor a valid board can hold a line break, so the fields cannot run into each other. Any
    /// change to this text makes the signatures of existing clients fail.
    /// </summary>
    private static byte[] SignedText(string name, string board, string bodyHash) =>
        Encoding.UTF8.GetBytes("capsid-run-1\n" + name + "\n" + board + "\n" + bodyHash);

    /// <summary>
    /// Only ASCII letters and digits count, so ToLowerInvariant in SubmitAsync maps each name to
    /// one plain key. The 3 and 16 are inclusive, and null fails.
    /// </summary>
    public static bool ValidName(string? name)
    {
        if (name == null || name.Length < 3 || name.Length > 16) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>An address as an operator's log shows it: the network, not the host (the last part of an IPv4
    /// address, the last 80 bits of an IPv6 one, left out).</summary>
    public static string LoggedAddress(IPAddress? a)
    {
        if (a == null) return "?";
        // An IPv4 client on a dual-mode socket shows up as a mapped IPv6 address; unwrapped, it
        // takes the four-byte branch below.
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        var b = a.GetAddressBytes();
        if (b.Length == 4) return b[0] + "." + b[1] + "." + b[2] + ".x";
        // Six bytes are the 48 bits kept; the ten zero bytes bring the array back to the 16 that
        // IPAddress needs.
        return new IPAddress(b.Take(6).Concat(new byte[10]).ToArray()) + "/48";
    }

    private static IResult Error(int status, string message, string? id = null) =>
        Results.Json(new ErrorAnswer(message, id), ApiJson.Default.ErrorAnswer, statusCode: status);

    private static IResult TooMany(HttpContext http, int seconds)
    {
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Error(429, "too many requests: try again in " + seconds + " s");
    }

    /// <summary>503 with a short Retry-After: nothing was stored, and the client's queue sends it again.</summary>
    private static IResult Unavailable(HttpContext http, string message)
    {
        http.Response.Headers.RetryAfter = "2";
        return Error(503, message);
    }

    /// <summary>
    /// The bucket key of a client, finer than LoggedAddress: a whole IPv4 address, or the first 8
    /// bytes of an IPv6 one as 16 hex digits. Requests without a known address share the bucket
    /// "?".
    /// </summary>
    private static string AddressKey(HttpContext http)
    {
        var a = http.Connection.RemoteIpAddress;
        if (a == null) return "?";
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        // One IPv6 host has a whole /64 to itself.
        var b = a.GetAddressBytes();
        return b.Length == 16 ? Convert.ToHexString(b, 0, 8) : a.ToString();
    }

    public static void Map(WebApplication app, RunStore store, SubmissionWriter writer, ServerOptions options, SubmitLimits limits, TimeProvider clock, ILogger log)
    {
        app.MapGet("/v1/info", () => Results.Json(new InfoAnswer(Capsid.Engine.GameVersion.Release, ReplayCheck.GameVersion, ReplayCheck.MaxReplayBytes), ApiJson.Default.InfoAnswer));

        app.MapGet("/v1/daily", () =>
        {
            // The clock is read once, so the day, its seed and its end agree even when midnight
            // passes during the request. The end is the next midnight in UTC.
            var now = clock.GetUtcNow().UtcDateTime;
            var day = DateOnly.FromDateTime(now);
            var ends = day.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
            return Results.Json(new DailyAnswer(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), DailySeed.For(day),
                ends.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)), ApiJson.Default.DailyAnswer);
        });

        app.MapPost("/v1/runs", (Func<HttpContext, Task<IResult>>)(http => SubmitAsync(http, writer, limits, clock, log)));

        app.MapGet("/v1/runs/{id}", async (HttpContext http, string id) =>
        {
            // The token is taken before the id is looked at, so malformed and unknown ids count
            // against the limit too.
            if (limits.TakeRead(AddressKey(http)) is { } wait) return TooMany(http, wait);
            if (!ValidId(id)) return Error(404, "no such run");
            var run = await store.GetAsync(id);
            if (run == null) return Error(404, "no such run");
            // The rank is worked out on each request and stays null until the run is verified.
            long? rank = null;
            if (run.Status == RunStatus.Verified)
                rank = await store.PlaceOfRunAsync(KeyOf(run), run.Id, run.Score, run.SubmittedAt);
            // Verifying is an inner state: clients see such a run as queued until it has a result.
            return Results.Json(new RunAnswer(run.Id, run.Status == RunStatus.Verifying ? RunStatus.Queued : run.Status, run.Reason, run.Player,
                run.Board, run.Day, run.GameVersion, run.Speed, run.Score, run.Seconds, rank), ApiJson.Default.RunAnswer);
        });

        app.MapGet("/v1/runs/{id}/replay", async (HttpContext http, string id) =>
        {
            if (limits.TakeRead(AddressKey(http)) is { } wait) return TooMany(http, wait);
            if (!ValidId(id)) return Error(404, "no such run");
            // Null stands for an unknown run as well as for one that is not verified; both get the
            // same 404.
            var bytes = await store.VerifiedReplayAsync(id);
            if (bytes == null) return Error(404, "no verified run with this id");
            return Results.Bytes(bytes, "application/octet-stream", id + ReplayFile.Extension);
        });

        app.MapGet("/v1/boards/alltime", async (HttpContext http) =>
        {
            if (limits.TakeRead(AddressKey(http)) is { } wait) return TooMany(http, wait);
            var q = http.Request.Query;
            if (!Version(q["version"], out var version)) return Error(400, "version must be a game version such as " + ReplayCheck.GameVersion);
            if (!Speed(q["speed"], out int speed)) return Error(400, "speed must be 100, 85 or 70");
            if (!Page(q, out long offset, out int limit, out var bad)) return Error(400, bad!);
            return await BoardAsync(store, new BoardKey("alltime", version, speed, null), offset, limit);
        });

        app.MapGet("/v1/boards/daily/{day}", async (HttpContext http, string day) =>
        {
            if (limits.TakeRead(AddressKey(http)) is { } wait) return TooMany(http, wait);
            var q = http.Request.Query;
            if (!ValidDay(day)) return Error(400, "the day must be written yyyy-MM-dd");
            if (!Speed(q["speed"], out int speed)) return Error(400, "speed must be 100, 85 or 70");
            if (!Page(q, out long offset, out int limit, out var bad)) return Error(400, bad!);
            // Daily boards are keyed by day and speed without a game version, hence the null and
            // no version parameter here.
            return await BoardAsync(store, new BoardKey("daily", null, speed, day), offset, limit);
        });

        app.MapGet("/v1/boards/around", async (HttpContext http) =>
        {
            if (limits.TakeRead(AddressKey(http)) is { } wait) return TooMany(http, wait);
            var q = http.Request.Query;
            // A missing parameter becomes null and a repeated one is joined with commas; ValidName
            // refuses both.
            string? player = q["player"];
            if (!ValidName(player)) return Error(400, "player must be a player's name");
            string board = q["board"].ToString() is { Length: > 0 } b ? b : "alltime";
            if (board is not ("alltime" or "daily")) return Error(400, "board must be alltime or daily");
            if (!Speed(q["speed"], out int speed)) return Error(400, "speed must be 100, 85 or 70");
            int radius = 5;
            // NumberStyles.None accepts digits only, so a minus sign fails to parse and just the
            // upper bound needs a test. Radius 0 is allowed and gives the player's entry alone.
            if (q["radius"].ToString() is { Length: > 0 } rs && (!int.TryParse(rs, NumberStyles.None, CultureInfo.InvariantCulture, out radius) || radius > 50))
                return Error(400, "radius must be 0 to 50");
            BoardKey key;
            if (board == "daily")
            {
                string day = q["day"].ToString() is { Length: > 0 } d ? d : ReplayCheck.Day(clock.GetUtcNow().UtcDateTime);
                if (!ValidDay(day)) return Error(400, "the day must be written yyyy-MM-dd");
                key = new BoardKey("daily", null, speed, day);
            }
            else
            {
                if (!Version(q["version"], out var version)) return Error(400, "version must be a game version such as " + ReplayCheck.GameVersion);
                key = new BoardKey("alltime", version, speed, null);
            }
            var place = await store.PlaceOfPlayerAsync(key, player!);
            if (place == null) return Error(404, player + " has no verified run on this board");
            // The place counts from 1 and the offset from 0. Place 8 with radius 5 gives offset 2
            // and limit 11, that is places 3 to 13. Near the top the offset stops at 0 and the
            // limit stays: place 2 gives places 1 to 11, with the player no longer in the middle.
            return await BoardAsync(store, key, Math.Max(0, place.Value - 1 - radius), radius * 2 + 1);
        });
    }

    /// <summary>
    /// Builds the same keys as the board endpoints, so a run's rank matches the board it appears
    /// on. A run is submitted as "normal" but ranked under "alltime"; the two words must not be
    /// mixed up.
    /// </summary>
    private static BoardKey KeyOf(RunRow r) =>
        r.Board == "daily" ? new BoardKey("daily", null, r.Speed, r.Day) : new BoardKey("alltime", r.GameVersion, r.Speed, null);

    private static async Task<IResult> BoardAsync(RunStore store, BoardKey key, long offset, int limit)
    {
        var (total, rows) = await store.BoardAsync(key, offset, limit);
        var entries = new List<BoardEntry>(rows.Count);
        foreach (var r in rows)
            entries.Add(new BoardEntry(r.Rank, r.Player, r.Score, r.Seconds, r.RunId,
                DateTimeOffset.FromUnixTimeMilliseconds(r.RecordedAt).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)));
        return Results.Json(new BoardAnswer(key.Board, key.GameVersion, key.Speed, key.Day, total, entries), ApiJson.Default.BoardAnswer);
    }

    /// <summary>
    /// The form SubmitAsync gives an id: 12 random bytes as 24 lower-case hex digits. Change both
    /// together. Other text is refused without a query.
    /// </summary>
    private static bool ValidId(string id) => id.Length == 24 && id.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// The parse refuses days that are not in the calendar, such as 30 February, and not just wrong
    /// shapes.
    /// </summary>
    private static bool ValidDay(string day) =>
        day.Length == 10 && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>The board's version: this server's unless asked; "4.1.0" and "4.1" both name the replays of 4.1.</summary>
    private static bool Version(string? text, out string version)
    {
        version = ReplayCheck.GameVersion;
        if (string.IsNullOrEmpty(text)) return true;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 3 || parts.Any(p => p.Length is 0 or > 5 || !p.All(char.IsAsciiDigit))) return false;
        version = parts[0] + "." + parts[1];
        return true;
    }

    /// <summary>
    /// True with 100 when the parameter is missing. After false the out value is whatever the parse
    /// left, so callers must not use it.
    /// </summary>
    private static bool Speed(string? text, out int speed)
    {
        speed = 100;
        if (string.IsNullOrEmpty(text)) return true;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out speed) && speed is 100 or 85 or 70;
    }

    /// <summary>
    /// Missing parameters give the first 20 entries. The error is set exactly when the result is
    /// false, which the callers rely on with bad!. A number too large for its type fails to parse
    /// and gets the same message as a malformed one.
    /// </summary>
    private static bool Page(IQueryCollection q, out long offset, out int limit, out string? error)
    {
        offset = 0;
        limit = 20;
        error = null;
        if (q["offset"].ToString() is { Length: > 0 } o && !long.TryParse(o, NumberStyles.None, CultureInfo.InvariantCulture, out offset))
        { error = "offset must be 0 or more"; return false; }
        if (q["limit"].ToString() is { Length: > 0 } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 100))
        { error = "limit must be 1 to 100"; return false; }
        return true;
    }

    /// <summary>
    /// The checks run from cheap to costly: headers, then tokens, then the body, the signature, the
    /// parse and at last the store. A 413 or 415 from the headers costs no token; a bad name, board
    /// or missing signature has already cost one of the address's, but none of the key's.
    /// </summary>
    private static async Task<IResult> SubmitAsync(HttpContext http, SubmissionWriter writer, SubmitLimits limits, TimeProvider clock, ILogger log)
    {
        var req = http.Request;
        var address = LoggedAddress(http.Connection.RemoteIpAddress);
        // Nothing is read before the size is known to fit.
        if (req.ContentLength > ReplayCheck.MaxReplayBytes) return Error(413, "a replay is at most " + ReplayCheck.MaxReplayBytes / 1024 + " KB");
        if (req.Headers.ContentEncoding.Count > 0 && req.Headers.ContentEncoding.ToString() != "identity")
            return Error(415, "send the replay file as it is, not compressed again");
        if (limits.TakeAddress(AddressKey(http)) is { } waitAddress) return TooMany(http, waitAddress);

        string name = req.Headers[PlayerHeader].ToString();
        string keyText = req.Headers[KeyHeader].ToString();
        string signatureText = req.Headers[SignatureHeader].ToString();
        string board = req.Headers[BoardHeader].ToString() is { Length: > 0 } b ? b : "normal";
        if (!ValidName(name)) return Error(400, "a name is 3 to 16 letters, digits, '_', '-' or '.'");
        if (board is not ("normal" or "daily")) return Error(400, "Capsid-Board must be normal or daily");
        // The length bounds keep the key text short before it serves as a bucket key. 400 Base64
        // characters decode to at most 300 bytes, the size of the key buffer in SignatureHolds.
        if (keyText.Length is 0 or > 400 || signatureText.Length is 0 or > 200) return Error(401, "the submission is not signed");
        if (limits.TakeKey(keyText) is { } waitKey) return TooMany(http, waitKey);

        byte[] body;
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can be set only until the body is being read; setting it on a read-only
        // feature throws.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = ReplayCheck.MaxReplayBytes;
        // A chunked request has no ContentLength and so passes the first size test; the count in
        // ReadBodyAsync stops it here. The web server may notice the excess first and throw its
        // own exception, which is why two catches give the same 413.
        try { body = await ReadBodyAsync(req.Body, ReplayCheck.MaxReplayBytes, http.RequestAborted); }
        catch (InvalidDataException) { return Error(413, "a replay is at most " + ReplayCheck.MaxReplayBytes / 1024 + " KB"); }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return Error(413, "a replay is at most " + ReplayCheck.MaxReplayBytes / 1024 + " KB"); }

        // The one hash serves the signature and the stored run, where the replay_hash column is
        // unique and so marks a replay sent twice.
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        // Checked before the parse, so the replay reader gets only bodies whose signature holds.
        if (!SignatureHolds(keyText, signatureText, SignedText(name, board, hash))) return Error(401, "the signature does not match the key and the replay");

        Replay replay;
        try { replay = ReplayCheck.Read(body); }
        catch (ReplayFileException e) { return Error(400, "not a replay this server can read: " + e.Message); }
        var s = ReplayCheck.Summarise(replay);

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // DailyDay gets the day from the replay; the submission time read above is not passed to
        // it. Normal runs have no day.
        string? day = board == "daily" ? ReplayCheck.DailyDay(replay) : null;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        // The lower-case name is the player's key, so "Ann" and "ann" are one player; the name as
        // written and the key text travel beside the run.
        var stored = writer.Add(new Submission(new NewRun(id, name.ToLowerInvariant(), board, day, s.GameVersion, s.Speed, s.Seed,
            s.Score, s.Seconds, hash, body, now, new DateTimeOffset(s.Date).ToUnixTimeMilliseconds()), name, keyText));
        // Null means the writer did not take the submission, so there is no task to await.
        if (stored == null) return Unavailable(http, "the server is busy: try again in a moment");
        AddResult result;
        string storedId;
        // Waits until the writer has dealt with the run, so a 202 is not sent for one that failed
        // to be stored. The storage failures listed become a 503, which clients may retry; other
        // exceptions go on to the web server.
        try { (result, storedId) = await stored; }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            return Unavailable(http, "the run could not be stored just now: send it again in a moment");
        }
        if (result == AddResult.NameTaken) return Error(409, "the name " + name + " belongs to another player");
        if (result == AddResult.Duplicate) return Error(409, "this replay was submitted before", storedId);
        log.LogInformation("run {Id} queued: {Player}, {Board}, score {Score}, {Seconds} s, from {Address}", id, name, board, s.Score, s.Seconds, address);
        // 202 and not 200, because the run still has to be verified; the client follows it at
        // /v1/runs/{id}.
        return Results.Json(new SubmitAnswer(id, RunStatus.Queued), ApiJson.Default.SubmitAnswer, statusCode: 202);
    }

    /// <summary>Reads at most <paramref name="max"/> bytes; one more is <see cref="InvalidDataException"/>.</summary>
    private static async Task<byte[]> ReadBodyAsync(Stream body, int max, CancellationToken ct)
    {
        // The spare byte tells a body that just fits from one too long. With max 4, a body of 4
        // leaves room for one more read, which returns 0 and ends the loop; a fifth byte makes n 5
        // and throws. It also keeps the buffer from being full at a read, where an empty result
        // would look like the end.
        var buffer = new byte[max + 1];
        int n = 0;
        while (true)
        {
            int got = await body.ReadAsync(buffer.AsMemory(n, buffer.Length - n), ct);
            if (got == 0) break;
            n += got;
            if (n > max) throw new InvalidDataException();
        }
        // Cut to the bytes read, because the hash and the stored replay cover the whole array.
        return buffer.AsSpan(0, n).ToArray();
    }

    private static ReadOnlySpan<byte> P256Header => [0x30, 0x59, 0x30, 0x13, 0x06, 0x07, 0x2a, 0x86, 0x48, 0xce, 0x3d, 0x02, 0x01,
        0x06, 0x08, 0x2a, 0x86, 0x48, 0xce, 0x3d, 0x03, 0x01, 0x07, 0x03, 0x42, 0x00];

    /// <summary>Whether the signature is the key's over <paramref name="signed"/>: a P-256 key, its SubjectPublicKeyInfo
    /// in Base64, a 64-byte r‖s signature in Base64.</summary>
    public static bool SignatureHolds(string keyText, string signatureText, byte[] signed)
    {
        // Fixed buffers bound the work: text that is not Base64, or decodes to more than fits,
        // makes the conversion return false. An accepted key has 26 + 65 = 91 bytes.
        Span<byte> key = stackalloc byte[300];
        Span<byte> sig = stackalloc byte[96];
        if (!Convert.TryFromBase64String(keyText, key, out int keyLength)) return false;
        if (!Convert.TryFromBase64String(signatureText, sig, out int sigLength) || sigLength != 64) return false;
        // A P-256 key's SubjectPublicKeyInfo is this header (EC public key, curve P-256) and an uncompressed point:
        // any other key, curve or encoding is refused before the key is even loaded.
        if (keyLength != P256Header.Length + 65 || !key[..P256Header.Length].SequenceEqual(P256Header) || key[P256Header.Length] != 4) return false;
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(key[..keyLength], out int read);
            // Bytes left over after the key would let one key be written in several ways, so the
            // import must use them all.
            if (read != keyLength) return false;
            // The signature is r and s side by side, 32 bytes each, and not the DER form, so the
            // format must be named. VerifyData hashes the signed text with SHA-256 itself; pass
            // the text, not its hash.
            return ecdsa.VerifyData(signed, sig[..64], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException) { return false; }
    }
}
