/*
 * Runs a three-legged OAuth 1.0a login and a two-request picture post, as coroutines that wait on
 * HTTP requests and report through callbacks. GetRequestToken yields a token that
 * OpenAuthorizationPage puts into the browser address; GetAccessToken then trades that token and
 * the user's PIN for the account's credentials, which PostTweet needs. Each request gets its
 * Authorization header from the signing half of this class before it is sent. The cached settings
 * are the state shared here, and the addresses are built from them.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Capsid.Engine;

namespace Twitter;

/// <summary>The PIN-based login (request token, authorization page, access token) and posting a picture
/// with a status. Each network operation is a routine the caller starts; it calls back exactly once.</summary>
public static partial class API
{
    /// <summary>
    /// OAuth 1.0a counts body fields into the signature only for this content type, so it has to
    /// stay in step with what FormBody writes and what the parameter dictionaries sign.
    /// </summary>
    private const string FormContentType = "application/x-www-form-urlencoded";
    /// <summary>
    /// Compared with string.Length, which counts UTF-16 units: 140 passes, 141 is refused, and an
    /// emoji stored as a surrogate pair uses up two.
    /// </summary>
    private const int MaxStatusLength = 140;
    private const int Unauthorized = 401;

    private static TwitterSettings? settings;

    /// <summary>The service addresses and the application's credentials, read on first use.</summary>
    public static TwitterSettings Settings
    {
        // Loads once and keeps the result; assigning the property replaces what later reads, and
        // so the addresses below, are built from.
        get => settings ??= TwitterSettings.Load();
        set => settings = value;
    }

    public static string RequestTokenURL => Settings.ApiBaseUrl + "/oauth/request_token";
    /// <summary>
    /// A format template, not a finished address: OpenAuthorizationPage fills {0} with the request
    /// token.
    /// </summary>
    public static string AuthorizationURL => Settings.ApiBaseUrl + "/oauth/authenticate?oauth_token={0}";
    public static string AccessTokenURL => Settings.ApiBaseUrl + "/oauth/access_token";
    public static string PostTweetURL => Settings.ApiBaseUrl + "/1.1/statuses/update.json";
    public static string PostMediaURL => Settings.UploadBaseUrl + "/1.1/media/upload.json";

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

    /// <summary>
    /// As an iterator it does nothing until it is run: the request is signed and created on the
    /// first step, and the callback comes after the request completes. On failure the callback
    /// receives false and null.
    /// </summary>
    public static IEnumerator GetRequestToken(string consumerKey, string consumerSecret, RequestTokenCallback callback)
    {
        var request = WWWRequestToken(consumerKey, consumerSecret);
        yield return request.completed;

        if (request.error != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GetRequestToken - failed. error : {0}", request.error));
            callback(false, null);
            yield break;
        }
        string reply = request.text;
        var response = new RequestTokenResponse
        {
            Token = FirstCapture(TokenPattern, reply),
            TokenSecret = FirstCapture(TokenSecretPattern, reply),
        };
        // A request can finish without an error and still return something other than the expected
        // form text, so a missing field counts as a failure.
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
        Application.OpenURL(string.Format(CultureInfo.InvariantCulture, AuthorizationURL, requestToken));
    }

    /// <summary>
    /// Takes the token from GetRequestToken and the PIN the user copied from the browser page, so
    /// it can only follow those two steps.
    /// </summary>
    public static IEnumerator GetAccessToken(string consumerKey, string consumerSecret, string requestToken, string pin, AccessTokenCallback callback)
    {
        var request = WWWAccessToken(consumerKey, consumerSecret, requestToken, pin);
        yield return request.completed;

        if (request.error != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "GetAccessToken - failed. error : {0}", request.error));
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
        // All four fields are required: a reply with valid tokens but no user_id or screen_name
        // still fails the login.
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
        // Checked before the file is read or anything is sent, so a bad text costs no upload.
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
        // The file can vanish or be locked after the existence check, so these read errors also
        // end in a failing callback.
        try { mediaData = Convert.ToBase64String(File.ReadAllBytes(filePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("PostMedia - failed. " + e.Message);
            callback(false);
            yield break;
        }

        // The same media_data goes into the signature and the body; if the two differed, the
        // signature would not match the request. The header helper adds its oauth_ entries with
        // Add, which throws on a duplicate key, so each request needs a new dictionary.
        var mediaParams = new Dictionary<string, string> { ["media_data"] = mediaData };
        string mediaHeader = GetHeaderWithAccessToken("POST", PostMediaURL, consumerKey, consumerSecret, response, mediaParams);
        var upload = new HttpRequest(PostMediaURL, "POST", FormBody(("media_data", mediaData)), FormContentType)
            .SetRequestHeader("Authorization", mediaHeader)
            .SetRequestHeader("Content-Transfer-Encoding", "base64")
            .Send();
        yield return upload.completed;

        if (upload.error != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PostMedia - failed. {0}\n{1}", upload.error, upload.text));
            if (upload.responseCode == Unauthorized) unauthorized?.Invoke();
            callback(false);
            yield break;
        }
        // A request without an error may still carry an <error> element in its body.
        string uploadError = FirstCapture(ErrorPattern, upload.text);
        if (uploadError.Length > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PostMedia - failed. {0}", uploadError));
            callback(false);
            yield break;
        }
        Log.Info("Response from media request: " + upload.text);
        var media = MediaResponse.FromJson(upload.text);
        if (media == null)
        {
            Log.Info("PostMedia - failed. The reply is not a JSON object.");
            callback(false);
            yield break;
        }
        Log.Info("media_id: " + media.media_id_string);
        // A zero id means there is no picture to attach, so the status is not sent.
        if (media.media_id == 0)
        {
            callback(false);
            yield break;
        }

        // The upload's id links the two requests, which is why this one has to wait for the
        // upload's reply. Its new dictionary also gets its own nonce and timestamp.
        var statusParams = new Dictionary<string, string> { ["status"] = text, ["media_ids"] = media.media_id_string };
        string statusHeader = GetHeaderWithAccessToken("POST", PostTweetURL, consumerKey, consumerSecret, response, statusParams);
        var status = HttpRequest.Post(PostTweetURL, FormBody(("status", text), ("media_ids", media.media_id_string)), FormContentType,
            [new("Authorization", statusHeader)]);
        yield return status.completed;

        bool success;
        string message;
        // The body is searched only when the request itself succeeded; otherwise the request's
        // error decides the message.
        string statusError = status.error == null ? FirstCapture(ErrorPattern, status.text) : "";
        if (status.error != null)
        {
            success = false;
            message = string.Format(CultureInfo.InvariantCulture, "PostTweet - failed. {0}\n{1}", status.error, status.text);
        }
        else if (statusError.Length > 0)
        {
            success = false;
            message = string.Format(CultureInfo.InvariantCulture, "PostTweet - failed. {0}", statusError);
        }
        else
        {
            success = true;
            message = status.text;
        }
        Log.Info(message);
        // Runs before the callback, as for the upload, so the caller can drop the stored sign-in
        // before handling the failure.
        if (status.responseCode == Unauthorized) unauthorized?.Invoke();
        callback(success);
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
