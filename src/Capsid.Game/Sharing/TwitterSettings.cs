using System.Text.Json;
using Capsid.Engine;

namespace Twitter;

/// <summary>Where the service lives and the application's credentials there. Read once from "twitter.json"
/// (the data folder first, then beside the program); what the file leaves out keeps its default.</summary>
public sealed class TwitterSettings
{
    public const string FileName = "twitter.json";
    public const string DefaultApiBaseUrl = "https://api.twitter.com";
    /// <summary>Pictures go to the API host's own upload endpoint; the older upload host served only the retired one.</summary>
    public const string DefaultUploadBaseUrl = "https://api.twitter.com";

    public string ApiBaseUrl { get; init; } = DefaultApiBaseUrl;
    public string UploadBaseUrl { get; init; } = DefaultUploadBaseUrl;
    public string ConsumerKey { get; init; } = "";
    public string ConsumerSecret { get; init; } = "";

    public static TwitterSettings Load()
    {
        // The first file that exists decides alone: the two are not merged, and if it fails to
        // parse the second folder is not tried.
        foreach (var folder in new[] { Application.persistentDataPath, AppContext.BaseDirectory })
        {
            string path = Path.Combine(folder, FileName);
            if (File.Exists(path)) return Load(path);
        }
        return new TwitterSettings();
    }

    /// <summary>The file's size limit: a few hosts and keys, never more.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Why sharing can't work with this file (a host refused, the file unreadable), in one line for the
    /// share screen; null when nothing is wrong.</summary>
    public string? Problem { get; init; }

    public static TwitterSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(FileReads.ReadAllText(path, MaxFileBytes));
            var root = doc.RootElement;
            var (api, apiProblem) = BaseUrl(root, "apiBaseUrl", DefaultApiBaseUrl);
            var (upload, uploadProblem) = BaseUrl(root, "uploadBaseUrl", DefaultUploadBaseUrl);
            string? problem = apiProblem ?? uploadProblem;
            if (problem != null) Log.Warning("Twitter settings in " + path + ": " + problem + "; sharing is off.");
            return new TwitterSettings
            {
                ApiBaseUrl = api,
                UploadBaseUrl = upload,
                ConsumerKey = Text(root, "consumerKey") ?? "",
                ConsumerSecret = Text(root, "consumerSecret") ?? "",
                Problem = problem == null ? null : FileName + ": " + problem,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            string reason = e is FileRefusedException refused ? refused.Reason : e.Message;
            Log.Warning("Twitter settings couldn't be read from " + path + ": " + reason);
            return new TwitterSettings { Problem = FileName + " couldn't be read" };
        }
    }

    /// <summary>
    /// The object check must come first, since TryGetProperty throws on any other kind of element.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The host as requests use it (normalised, no trailing slash), or the default and why the value was
    /// refused.</summary>
    private static (string url, string? problem) BaseUrl(JsonElement root, string name, string fallback)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var v)) return (fallback, null);
        string? value = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        string normalised = "";
        string? reason = value == null ? "is not a quoted address" : CheckHost(value, out normalised);
        if (reason == null) return (normalised, null);
        return (fallback, name + " " + reason);
    }

    /// <summary>Null when <paramref name="value"/> is a service address requests may go to: an https URL with a host
    /// name and nothing but a path after it (plain http only to this machine, for stand-ins); otherwise what is
    /// wrong, in a few words.</summary>
    public static string? CheckHost(string value, out string normalised)
    {
        normalised = "";
        if (value.Length == 0 || value.Length > 2000) return "is not an address";
        foreach (char c in value)
        {
            if (c <= ' ' || c == 127) return "has spaces or control characters";
            // Parsers disagree on what a backslash ends: no address of the service has one.
            if (c == '\\') return "has a backslash in it";
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc) return "is not an address";
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return "is not an https address";
        if (uri.UserInfo.Length > 0 || value.Contains('@')) return "has a user name in it";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || value.Contains('?') || value.Contains('#')) return "has a query or fragment";
        if (uri.Host.Length == 0 || uri.HostNameType is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6))
            return "has no host name";
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) return "is not an https address (plain http only to this machine)";
        normalised = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return null;
    }
}
