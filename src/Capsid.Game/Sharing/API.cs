using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Capsid.Engine;

namespace Twitter;

/// <summary>The PIN-based login (request token, authorization page, access token) and posting a picture
/// with a status. Each network operation is a routine the caller starts; it calls back exactly once.</summary>
public static partial class API
{
    private const string FormContentType = "application/x-www-form-urlencoded";
    private const string JsonContentType = "application/json";
    private const int MaxStatusLength = 140;
    private const int Unauthorized = 401;
    /// <summary>How much of the service's own message the share screen shows.</summary>
    public const int MaxFailureLength = 160;

    private static TwitterSettings? settings;

    // Read again after a reset: the data folder they come from may be another one.
    internal static void Reset() => settings = null;

    /// <summary>The service addresses and the application's credentials, read on first use.</summary>
    public static TwitterSettings Settings
    {
        // Loads once and keeps the result; assigning the property replaces what later reads, and
        // so the addresses below, are built from.
        get => settings ??= TwitterSettings.Load();
        set => settings = value;
    }

    /// <summary>Why the last request failed, for the share screen: the service's own message (bounded, no control
    /// characters) or the settings' problem; empty when it gave no reason or nothing failed.</summary>
    public static string LastFailure { get; private set; } = "";

    public static string RequestTokenURL => Settings.ApiBaseUrl + "/oauth/request_token";
    public static string AccessTokenURL => Settings.ApiBaseUrl + "/oauth/access_token";
    /// <summary>The create-post endpoint: a JSON body, signed with OAuth 1.0a user context.</summary>
    public static string PostTweetURL => Settings.ApiBaseUrl + "/2/tweets";
    /// <summary>The one-request picture upload: a JSON body with the picture in Base64.</summary>
    public static string PostMediaURL => Settings.UploadBaseUrl + "/2/media/upload";

    /// <summary>The browser's sign-in page for <paramref name="requestToken"/>. The host is never a format string.</summary>
    public static string AuthorizationURL(string requestToken) =>
        Settings.ApiBaseUrl + "/oauth/authenticate?oauth_token=" + UrlEncode(requestToken);

    /// <summary>
    /// The equals sign right after the name keeps this from matching the secret: in
    /// "oauth_token=abc&amp;oauth_token_secret=xyz" it captures "abc", and the next pattern
    /// captures "xyz".
    /// </summary>
    private static readonly Regex TokenPattern = new("oauth_token=([^&]+)");
    private static readonly Regex TokenSecretPattern = new("oauth_token_secret=([^&]+)");
    private static readonly Regex UserIdPattern = new("user_id=([^&]+)");
    private static readonly Regex ScreenNamePattern = new("screen_name=([^&]+)");
    private static readonly Regex ErrorPattern = new("<error>([^&]+)</error>");
    /// <summary>
    /// Group 1 keeps the field name while the value is replaced, so
    /// "oauth_token=abc&amp;oauth_token_secret=xyz" is logged as
    /// "oauth_token=[hidden]&amp;oauth_token_secret=[hidden]".
    /// </summary>
    private static readonly Regex CredentialInReply = new("(oauth_token(?:_secret)?=)[^&]+");

    public static IEnumerator GetRequestToken(string consumerKey, string consumerSecret, RequestTokenCallback callback)
    {
        if (!SettingsUsable("GetRequestToken"))
        {
            callback(false, null);
            yield break;
        }
        var request = WWWRequestToken(consumerKey, consumerSecret);
        yield return request.completed;

        if (request.error != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GetRequestToken - failed. error : {0}", request.error));
            LastFailure = ServiceMessage(request.text);
            callback(false, null);
            yield break;
        }
        string reply = request.text;
        var response = new RequestTokenResponse
        {
            Token = FirstCapture(TokenPattern, reply),
            TokenSecret = FirstCapture(TokenSecretPattern, reply),
        };
        if (response.Token.Length == 0 || response.TokenSecret.Length == 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GetRequestToken - failed. response : {0}", WithoutCredentials(reply)));
            callback(false, null);
            yield break;
        }
        callback(true, response);
    }

    /// <summary>Opens the service's sign-in page in the browser, where the user is shown the PIN.</summary>
    public static void OpenAuthorizationPage(string requestToken)
    {
        Application.OpenURL(AuthorizationURL(requestToken));
    }

    public static IEnumerator GetAccessToken(string consumerKey, string consumerSecret, string requestToken, string pin, AccessTokenCallback callback)
    {
        if (!SettingsUsable("GetAccessToken"))
        {
            callback(false, null);
            yield break;
        }
        var request = WWWAccessToken(consumerKey, consumerSecret, requestToken, pin);
        yield return request.completed;

        if (request.error != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GetAccessToken - failed. error : {0}", request.error));
            LastFailure = ServiceMessage(request.text);
            callback(false, null);
            yield break;
        }
        string reply = request.text;
        var response = new AccessTokenResponse
        {
            Token = FirstCapture(TokenPattern, reply),
            TokenSecret = FirstCapture(TokenSecretPattern, reply),
            UserId = FirstCapture(UserIdPattern, reply),
            ScreenName = FirstCapture(ScreenNamePattern, reply),
        };
        if (response.Token.Length == 0 || response.TokenSecret.Length == 0 || response.UserId.Length == 0 || response.ScreenName.Length == 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GetAccessToken - failed. response : {0}", WithoutCredentials(reply)));
            callback(false, null);
            yield break;
        }
        callback(true, response);
    }

    /// <summary>Uploads the picture, then posts the status that carries it. There is no post without a picture.
    /// When the service refuses the account's credentials (401, a revoked or expired sign-in),
    /// <paramref name="unauthorized"/> is called just before the failing callback.</summary>
    public static IEnumerator PostTweet(string text, string filePath, string consumerKey, string consumerSecret,
        AccessTokenResponse response, PostTweetCallback callback, Action? unauthorized = null)
    {
        if (!SettingsUsable("PostTweet"))
        {
            callback(false);
            yield break;
        }
        if (string.IsNullOrEmpty(text) || text.Length > MaxStatusLength)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PostTweet - text[{0}] is empty or too long.", text));
            callback(false);
            yield break;
        }
        if (!File.Exists(filePath))
        {
            Log.Info("Image from file path not found");
            callback(false);
            yield break;
        }
        string mediaData;
        try { mediaData = Convert.ToBase64String(File.ReadAllBytes(filePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("PostMedia - failed. " + e.Message);
            callback(false);
            yield break;
        }

        // A JSON body is not part of the signature: only the protocol values are signed.
        string mediaHeader = GetHeaderWithAccessToken("POST", PostMediaURL, consumerKey, consumerSecret, response, new Dictionary<string, string>());
        var upload = HttpRequest.Post(PostMediaURL, MediaBody(mediaData), JsonContentType, [new("Authorization", mediaHeader)]);
        yield return upload.completed;

        if (upload.error != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PostMedia - failed. {0}\n{1}", upload.error, upload.text));
            LastFailure = ServiceMessage(upload.text);
            if (upload.responseCode == Unauthorized) unauthorized?.Invoke();
            callback(false);
            yield break;
        }
        string uploadError = ServiceMessage(upload.text);
        Log.Info("Response from media request: " + upload.text);
        var media = MediaResponse.FromJson(upload.text);
        if (media == null)
        {
            Log.Info(uploadError.Length > 0 ? "PostMedia - failed. " + uploadError : "PostMedia - failed. The reply is not a JSON object.");
            LastFailure = uploadError;
            callback(false);
            yield break;
        }
        Log.Info("media_id: " + media.media_id_string);
        if (media.media_id == 0)
        {
            LastFailure = uploadError;
            callback(false);
            yield break;
        }

        string statusHeader = GetHeaderWithAccessToken("POST", PostTweetURL, consumerKey, consumerSecret, response, new Dictionary<string, string>());
        var status = HttpRequest.Post(PostTweetURL, PostBody(text, media.media_id_string), JsonContentType, [new("Authorization", statusHeader)]);
        yield return status.completed;

        bool success;
        string message;
        // A reply with errors and no post is a refusal, whatever its status says.
        string statusError = status.error == null && !HasPost(status.text) ? ServiceMessage(status.text) : "";
        if (status.error != null)
        {
            success = false;
            message = string.Format(CultureInfo.InvariantCulture, "PostTweet - failed. {0}\n{1}", status.error, status.text);
            LastFailure = ServiceMessage(status.text);
        }
        else if (statusError.Length > 0)
        {
            success = false;
            message = string.Format(CultureInfo.InvariantCulture, "PostTweet - failed. {0}", statusError);
            LastFailure = statusError;
        }
        else
        {
            success = true;
            message = status.text;
        }
        Log.Info(message);
        if (status.responseCode == Unauthorized) unauthorized?.Invoke();
        callback(success);
    }

    /// <summary>Starts a routine: forgets the last failure, and refuses at once when the settings are unusable.</summary>
    private static bool SettingsUsable(string step)
    {
        LastFailure = "";
        if (Settings.Problem is not { } problem) return true;
        Log.Info(step + " - not sent. " + problem);
        LastFailure = Shown(problem);
        return false;
    }

    private static byte[] MediaBody(string base64)
    {
        using var ms = new MemoryStream(base64.Length + 96);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("media", base64);
            w.WriteString("media_category", "tweet_image");
            w.WriteString("media_type", "image/png");
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static byte[] PostBody(string text, string mediaId)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("text", text);
            w.WriteStartObject("media");
            w.WriteStartArray("media_ids");
            w.WriteStringValue(mediaId);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Whether the reply names the post made (<c>{"data":{"id":...}}</c>).</summary>
    private static bool HasPost(string reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var data) &&
                   data.ValueKind == JsonValueKind.Object && data.TryGetProperty("id", out _);
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The service's own words in a reply, as the share screen may show them: the first error's message
    /// (both API versions put one in "errors"), else the problem's detail or title, else an XML error element;
    /// empty when the reply has none.</summary>
    internal static string ServiceMessage(string reply)
    {
        string found = "";
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Array)
                    foreach (var e in errors.EnumerateArray())
                    {
                        found = TextMember(e, "message") ?? TextMember(e, "detail") ?? "";
                        if (found.Length > 0) break;
                    }
                if (found.Length == 0) found = TextMember(root, "detail") ?? TextMember(root, "title") ?? "";
            }
        }
        catch (JsonException)
        {
            found = FirstCapture(ErrorPattern, reply);
        }
        return Shown(found);
    }

    private static string? TextMember(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A message as the share screen draws it: control characters as spaces, runs of spaces as one,
    /// what the font lacks as its stand-in, cut to <see cref="MaxFailureLength"/>.</summary>
    internal static string Shown(string message)
    {
        var shown = new StringBuilder(Math.Min(message.Length, MaxFailureLength + 1));
        foreach (char c in message)
        {
            char d = char.IsControl(c) || char.IsWhiteSpace(c) ? ' ' : Glyphs.Has(c) ? c : char.IsLowSurrogate(c) ? '\0' : Glyphs.Missing;
            if (d == '\0' || (d == ' ' && (shown.Length == 0 || shown[^1] == ' '))) continue;
            shown.Append(d);
            if (shown.Length > MaxFailureLength) break;
        }
        string text = shown.ToString().TrimEnd();
        return text.Length > MaxFailureLength ? text[..(MaxFailureLength - 1)].TrimEnd() + "…" : text;
    }

    private static HttpRequest WWWRequestToken(string consumerKey, string consumerSecret)
    {
        // No token exists yet, so the signing key is the encoded consumer secret followed by a
        // bare "&".
        var parameters = new Dictionary<string, string>();
        AddDefaultOAuthParams(parameters, consumerKey, consumerSecret);
        // "oob" asks for a PIN instead of a redirect. The name is not in the header's list, so it
        // is signed here and travels in the body.
        parameters.Add("oauth_callback", "oob");
        string header = GetFinalOAuthHeader("POST", RequestTokenURL, parameters);
        return HttpRequest.Post(RequestTokenURL, FormBody(("oauth_callback", "oob")), FormContentType, [new("Authorization", header)]);
    }

    private static HttpRequest WWWAccessToken(string consumerKey, string consumerSecret, string requestToken, string pin)
    {
        var parameters = new Dictionary<string, string>();
        AddDefaultOAuthParams(parameters, consumerKey, consumerSecret);
        // The token and the PIN are both in the header's list, so they travel there and the body
        // carries no fields.
        parameters.Add("oauth_token", requestToken);
        parameters.Add("oauth_verifier", pin);
        string header = GetFinalOAuthHeader("POST", AccessTokenURL, parameters);
        // One zero byte rather than an empty body, so the request still goes out as a POST with content.
        return HttpRequest.Post(AccessTokenURL, [0], FormContentType, [new("Authorization", header)]);
    }

    /// <summary>
    /// Uses the signer's own UrlEncode, so body and signature agree: ("status", "a b&amp;c")
    /// becomes "status=a%20b%26c". Its output is pure ASCII, so the byte conversion loses nothing.
    /// </summary>
    private static byte[] FormBody(params (string name, string value)[] fields)
    {
        var form = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (form.Length > 0) form.Append('&');
            form.Append(UrlEncode(name)).Append('=').Append(UrlEncode(value));
        }
        return Encoding.ASCII.GetBytes(form.ToString());
    }

    /// <summary>
    /// The patterns capture at least one character, so an empty result always means that the field
    /// is absent or has no value.
    /// </summary>
    private static string FirstCapture(Regex pattern, string text)
    {
        var match = pattern.Match(text);
        return match.Success ? match.Groups[1].Value : "";
    }

    /// <summary>The reply as it may be logged: token and token secret values hidden.</summary>
    private static string WithoutCredentials(string reply) => CredentialInReply.Replace(reply, "$1[hidden]");
}
