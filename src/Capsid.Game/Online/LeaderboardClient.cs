using System.Globalization;
using System.Text.Json;
using Capsid.Engine;

namespace Capsid.Game.Online;

/// <summary>One place on a board.</summary>
public sealed record BoardEntry(int rank, string player, int score, float seconds, string runId, string date);

/// <summary>A page of a board as the server sent it.</summary>
public sealed record BoardPage(string board, string day, int total, List<BoardEntry> entries);

/// <summary>Where a submitted run stands: queued, verified (with its rank) or rejected (with the reason).</summary>
public sealed record RunStatus(string id, string status, string? reason, string board, int? rank, int score)
{
    public bool Verified => status == "verified";
    public bool Rejected => status == "rejected";
    public bool Settled => Verified || Rejected;
}

/// <summary>The server's calls (docs/leaderboard-api.md) as engine requests, sent on the engine's HTTP seam so no
/// frame waits for them, and the readers of their answers. An answer that isn't what the protocol says is a
/// <see cref="LeaderboardException"/> with a message fit to show.</summary>
public sealed class LeaderboardClient
{
    /// <summary>Larger than any replay the server accepts; a download past it is not a replay to trust.</summary>
    public const int MaxReplayBytes = 64 * 1024;
    public const float TimeoutSeconds = 15f;

    public string BaseUrl { get; }

    public LeaderboardClient(string baseUrl) { BaseUrl = baseUrl; }

    public HttpRequest Submit(byte[] replay, string name, string board, System.Security.Cryptography.ECDsa key)
    {
        var request = new HttpRequest(BaseUrl + "/v1/runs", "POST", replay, "application/octet-stream") { timeoutSeconds = TimeoutSeconds };
        foreach (var (header, value) in PlayerIdentity.SignedHeaders(key, name, board, replay)) request.SetRequestHeader(header, value);
        return request.Send();
    }

    public HttpRequest Run(string id) => Get("/v1/runs/" + Uri.EscapeDataString(id));

    public HttpRequest Replay(string id) => Get("/v1/runs/" + Uri.EscapeDataString(id) + "/replay");

    public HttpRequest AllTime(string version, int speed, int offset = 0, int limit = 20) =>
        Get("/v1/boards/alltime?version=" + Uri.EscapeDataString(version) + "&speed=" + N(speed) + "&offset=" + N(offset) + "&limit=" + N(limit));

    public HttpRequest Daily(DateOnly day, int offset = 0, int limit = 20) =>
        Get("/v1/boards/daily/" + Day(day) + "?offset=" + N(offset) + "&limit=" + N(limit));

    public HttpRequest Around(string player, string board, string version, int speed, DateOnly day, int radius = 5) =>
        Get("/v1/boards/around?player=" + Uri.EscapeDataString(player) + "&board=" + board + "&version=" + Uri.EscapeDataString(version) +
            "&speed=" + N(speed) + "&day=" + Day(day) + "&radius=" + N(radius));

    private HttpRequest Get(string path) => new HttpRequest(BaseUrl + path, "GET") { timeoutSeconds = TimeoutSeconds }.Send();

    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server's own sentence for a failed request (its <c>{"error": ...}</c>), or what went wrong on the way.</summary>
    public static string Why(HttpRequest request)
    {
        if (request.responseCode >= 400)
        {
            try
            {
                using var doc = JsonDocument.Parse(request.data);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) &&
                    e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } text)
                    return Clip(text);
            }
            catch (JsonException) { }
            return "the server answered " + request.error;
        }
        return "the server couldn't be reached (" + Clip(request.error ?? "no answer") + ")";
    }

    /// <summary>A reason from the server, shortened and made one line so it fits a label.</summary>
    public static string Clip(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 140));
        foreach (char c in text)
        {
            if (sb.Length >= 140) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }

    /// <summary>Longest pause a server's Retry-After is followed for: a wrong one must not hold the queue for days.</summary>
    public const double MostRetryAfterSeconds = 3600;

    /// <summary>How long a busy or unavailable server (429, 503) asked to be left alone, in seconds, from its
    /// Retry-After (seconds, or an HTTP date read against <paramref name="nowUtc"/>); null when it said nothing usable.
    /// At least a second and at most <see cref="MostRetryAfterSeconds"/>.</summary>
    public static double? RetryAfterSeconds(HttpRequest request, DateTime nowUtc)
    {
        if (request.responseCode is not (429 or 503)) return null;
        var text = request.GetResponseHeader("Retry-After")?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        double seconds;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long whole)) seconds = whole;
        else if (DateTimeOffset.TryParseExact(text, "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var at))
            seconds = (at.UtcDateTime - DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc)).TotalSeconds;
        else return null;
        return Math.Clamp(seconds, 1, MostRetryAfterSeconds);
    }

    /// <summary>The id of a run the server took (202), or of the stored run a repeat names (409).</summary>
    public static string? RunId(HttpRequest request)
    {
        try
        {
            using var doc = JsonDocument.Parse(request.data);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id) &&
                   id.ValueKind == JsonValueKind.String && IsRunId(id.GetString()) ? id.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Run ids go into paths: only short plain ones (letters, digits, _ and -) are taken from the server.</summary>
    public static bool IsRunId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id) if (c == '.' || !PlayerIdentity.IsNameChar(c)) return false;
        return true;
    }

    public static RunStatus ReadRun(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            var id = Text(o, "id") ?? "";
            if (!IsRunId(id)) throw new LeaderboardException("the server's answer names no run");
            var status = Text(o, "status") ?? "";
            if (status is not ("queued" or "verified" or "rejected")) throw new LeaderboardException("the server's answer has no run status");
            return new RunStatus(id, status, Text(o, "reason") is { } r ? Clip(r) : null, Text(o, "board") ?? "",
                Int(o, "rank"), Int(o, "score") ?? 0);
        }
        catch (JsonException) { throw new LeaderboardException("the server's answer is not JSON"); }
    }

    public static BoardPage ReadBoard(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new LeaderboardException("the server's answer is not a board");
            var entries = new List<BoardEntry>();
            foreach (var e in list.EnumerateArray())
            {
                if (entries.Count >= 200) break;
                if (e.ValueKind != JsonValueKind.Object) continue;
                var name = Text(e, "player") ?? "";
                if (PlayerIdentity.CheckName(name) != null) name = "?";
                var run = Text(e, "runId");
                entries.Add(new BoardEntry(Int(e, "rank") ?? entries.Count + 1, name, Int(e, "score") ?? 0, Float(e, "seconds"),
                    IsRunId(run) ? run! : "", Text(e, "date") ?? ""));
            }
            return new BoardPage(Text(o, "board") ?? "", Text(o, "day") ?? "", Int(o, "total") ?? entries.Count, entries);
        }
        catch (JsonException) { throw new LeaderboardException("the server's answer is not JSON"); }
    }

    private static string? Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Int(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;

    private static float Float(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)
            && double.IsFinite(d) ? (float)d : 0f;
}

/// <summary>An answer of the leaderboard server that can't be used, with a message fit to show.</summary>
public sealed class LeaderboardException(string message) : Exception(message);
