using System.Text.Json;
using Capsid.Engine;
using Twitter;

namespace Capsid.Game.Online;

/// <summary>Where the leaderboard server lives. Read from "leaderboard.json" (the data folder first, then beside
/// the program): <c>{"serverUrl": "https://scores.example.org"}</c>. Without a usable address online scores stay
/// off and the settings screen says why.</summary>
public sealed class LeaderboardSettings
{
    public const string FileName = "leaderboard.json";
    /// <summary>A server address and little else: anything near this size is not a file a player wrote.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The server's address as requests use it (no trailing slash); empty when there is none.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>Why online scores can't work with this file, in one line for the settings screen; null when the
    /// address is usable.</summary>
    public string? Problem { get; init; }

    public bool Usable => Problem == null && ServerUrl.Length > 0;

    public static readonly LeaderboardSettings None = new() { Problem = "no server is set (put its address in " + FileName + ")" };

    public static LeaderboardSettings Load()
    {
        foreach (var folder in new[] { Application.persistentDataPath, AppContext.BaseDirectory })
        {
            string path = Path.Combine(folder, FileName);
            if (FileKinds.Of(path) != FileKind.Missing) return Load(path);
        }
        return None;
    }

    public static LeaderboardSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(FileReads.ReadAllText(path, MaxFileBytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("serverUrl", out var v))
                return Refused(path, "has no \"serverUrl\"");
            if (v.ValueKind != JsonValueKind.String) return Refused(path, "serverUrl is not a quoted address");
            var reason = TwitterSettings.CheckHost(v.GetString()!, out var url);
            if (reason != null) return Refused(path, "serverUrl " + reason);
            return new LeaderboardSettings { ServerUrl = url };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            string reason = e is FileRefusedException refused ? refused.Reason : "couldn't be read (" + OneLine(e.Message) + ")";
            return Refused(path, reason);
        }
    }

    private static LeaderboardSettings Refused(string path, string reason)
    {
        Log.Warning("Leaderboard settings in " + path + ": " + reason + "; online scores are off.");
        return new LeaderboardSettings { Problem = FileName + " " + reason };
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length > 120 ? line[..120] + "…" : line;
    }
}
