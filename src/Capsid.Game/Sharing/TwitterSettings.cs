/*
 * Finds and parses the service addresses and application credentials into an object whose
 * properties can be set only during construction. The parameterless Load picks a file and hands
 * its path to the other overload, which reads each member through Text or BaseUrl. A missing file,
 * malformed JSON or a member of the wrong kind gives defaults instead of an exception.
 */
using System.Text.Json;
using Capsid.Engine;

namespace Twitter;

/// <summary>Where the service lives and the application's credentials there. Read once from "twitter.json"
/// (the data folder first, then beside the program); what the file leaves out keeps its default.</summary>
public sealed class TwitterSettings
{
    public const string FileName = "twitter.json";
    public const string DefaultApiBaseUrl = "https://api.twitter.com";
    public const string DefaultUploadBaseUrl = "https://upload.twitter.com";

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

    public static TwitterSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new TwitterSettings
            {
                ApiBaseUrl = BaseUrl(root, "apiBaseUrl", DefaultApiBaseUrl),
                UploadBaseUrl = BaseUrl(root, "uploadBaseUrl", DefaultUploadBaseUrl),
                ConsumerKey = Text(root, "consumerKey") ?? "",
                ConsumerSecret = Text(root, "consumerSecret") ?? "",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // One failure drops the whole file, including members already read.
            Log.Warning("Twitter settings couldn't be read from " + path + ": " + e.Message);
            return new TwitterSettings();
        }
    }

    /// <summary>
    /// The object check must come first, since TryGetProperty throws on any other kind of element.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>An http(s) address without a trailing slash; anything else keeps the default.</summary>
    private static string BaseUrl(JsonElement root, string name, string fallback)
    {
        string? value = Text(root, name);
        if (value == null) return fallback;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return value.TrimEnd('/');
        Log.Warning("Twitter settings: " + name + " is not an http(s) address; using " + fallback);
        return fallback;
    }
}
