using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Capsid.Engine.Tests.Net;

namespace Capsid.Game.Tests.Sharing;

/// <summary>A local stand-in for the service on 127.0.0.1: it answers the four endpoints the client uses the
/// way the service would (the sign-in steps with form bodies and the older API's JSON errors, the upload and the
/// post with JSON bodies and today's problem replies), refuses (401) a request whose Authorization header is
/// missing, malformed for its endpoint or wrongly signed, and records every request it received.</summary>
public sealed class TwitterStandIn : IDisposable
{
    public sealed record Received(string Path, string Method, string? ContentType, string? Authorization,
        string? TransferEncoding, byte[] Body, string? HeaderProblem)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        /// <summary>The body as JSON (the upload and the post).</summary>
        public System.Text.Json.JsonElement Json() => System.Text.Json.JsonDocument.Parse(Body).RootElement.Clone();

        /// <summary>The form fields of the body, decoded.</summary>
        public Dictionary<string, string> Form()
        {
            var fields = new Dictionary<string, string>();
            foreach (var part in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                fields[Uri.UnescapeDataString(part[..eq])] = Uri.UnescapeDataString(part[(eq + 1)..]);
            }
            return fields;
        }

        /// <summary>The header's name="value" parts in the order they were written.</summary>
        public List<string> HeaderNames() =>
            Regex.Matches(Authorization ?? "", "([a-z_]+)=\"[^\"]*\"").Select(m => m.Groups[1].Value).ToList();
    }

    public const string RequestTokenPath = "/oauth/request_token";
    public const string AccessTokenPath = "/oauth/access_token";
    public const string UploadPath = "/2/media/upload";
    public const string StatusPath = "/2/tweets";
    public const string MediaId = "710511363345354753";

    private static readonly Regex Value = new("^[A-Za-z0-9%._~-]*$");
    private readonly LocalHttpServer server;
    private readonly ConcurrentQueue<Received> received = new();

    public Dictionary<string, (int status, string body)> Replies { get; } = new()
    {
        [RequestTokenPath] = (200, "oauth_token=req-tok&oauth_token_secret=req-secret&oauth_callback_confirmed=true"),
        [AccessTokenPath] = (200, "oauth_token=6253282-acc-tok&oauth_token_secret=acc-secret-xyz&user_id=6253282&screen_name=capsid_fan"),
        [UploadPath] = (200, "{\"data\":{\"id\":\"" + MediaId + "\",\"media_key\":\"3_" + MediaId + "\",\"size\":11065," +
                             "\"expires_after_secs\":86400,\"image\":{\"image_type\":\"image/png\",\"w\":540,\"h\":960}}}"),
        [StatusPath] = (201, "{\"data\":{\"id\":\"1874000000000000001\",\"text\":\"posted\"}}"),
    };

    private readonly string consumerSecret;

    /// <summary>While set, requests are recorded at once but answered only when it completes (a slow service).</summary>
    public TaskCompletionSource? Hold { get; set; }

    /// <summary>The token secret the service handed out for each access token it issued.</summary>
    public Dictionary<string, string> IssuedSecrets { get; } = new() { ["6253282-acc-tok"] = "acc-secret-xyz" };

    public TwitterStandIn(string consumerSecret)
    {
        this.consumerSecret = consumerSecret;
        server = new LocalHttpServer(Answer);
    }

    public int Port => server.Port;
    public string BaseUrl => server.BaseUrl;
    public IReadOnlyList<Received> Requests => received.ToArray();

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            string path = request.Url!.AbsolutePath;
            string? auth = request.Headers["Authorization"];
            string? problem = CheckHeader(path, auth) ?? CheckSignature(request, path, auth!, body.ToArray());
            received.Enqueue(new Received(path, request.HttpMethod, request.ContentType, auth,
                request.Headers["Content-Transfer-Encoding"], body.ToArray(), problem));
            if (Hold is { } hold) await hold.Task;

            var (status, text) = problem != null ? (401, Refusal(path, problem))
                : Replies.TryGetValue(path, out var reply) ? reply : (404, "{\"errors\":[{\"code\":34}]}");
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    /// <summary>A refusal as each API words it: today's problem details on its own paths, the older error list on
    /// the sign-in steps.</summary>
    public static string Refusal(string path, string problem)
    {
        string quoted = "\"" + System.Text.Json.JsonEncodedText.Encode(problem) + "\"";
        return path.StartsWith("/2/", StringComparison.Ordinal)
            ? "{\"title\":\"Unauthorized\",\"type\":\"about:blank\",\"status\":401,\"detail\":" + quoted + "}"
            : "{\"errors\":[{\"code\":32,\"message\":" + quoted + "}]}";
    }

    /// <summary>What is wrong with the header for this endpoint, or null when it is well formed.</summary>
    private static string? CheckHeader(string path, string? auth)
    {
        if (auth == null) return "no Authorization header";
        const string realm = "OAuth realm=\"Twitter API\"";
        if (!auth.StartsWith(realm, StringComparison.Ordinal)) return "no realm";
        var parts = auth[realm.Length..].Split(',', StringSplitOptions.None);
        var names = new List<string>();
        for (int i = 1; i < parts.Length; i++)
        {
            var m = Regex.Match(parts[i], "^([a-z_]+)=\"(.*)\"$");
            if (!m.Success || !Value.IsMatch(m.Groups[2].Value) || m.Groups[2].Value.Length == 0) return "malformed part " + parts[i];
            names.Add(m.Groups[1].Value);
        }
        if (parts[0].Length != 0) return "text after the realm";
        var expected = new List<string> { "oauth_consumer_key", "oauth_nonce", "oauth_signature_method", "oauth_timestamp" };
        if (path != RequestTokenPath) expected.Add("oauth_token");
        if (path == AccessTokenPath) expected.Add("oauth_verifier");
        expected.Add("oauth_version");
        expected.Add("oauth_signature");
        if (!names.SequenceEqual(expected)) return "unexpected parts " + string.Join(" ", names);
        return null;
    }

    /// <summary>Checks the signature as the service would: from the header's protocol values, the query and the
    /// decoded form fields (a JSON body is not signed), with the consumer secret and the secret of the token (none for
    /// the login steps). The post and the upload must come as JSON, the sign-in steps as a form.</summary>
    private string? CheckSignature(HttpListenerRequest request, string path, string auth, byte[] body)
    {
        var header = Regex.Matches(auth, "([a-z_]+)=\"([^\"]*)\"").ToDictionary(m => m.Groups[1].Value, m => Uri.UnescapeDataString(m.Groups[2].Value));
        var signed = header.Where(p => p.Key != "oauth_signature" && p.Key != "realm").ToList();
        bool json = request.ContentType?.StartsWith("application/json", StringComparison.Ordinal) == true;
        if (json != path.StartsWith("/2/", StringComparison.Ordinal)) return "wrong content type " + request.ContentType;
        string signedBody = json ? "" : Encoding.UTF8.GetString(body);
        if (request.Url!.Query.Length > 1) signedBody += "&" + request.Url.Query[1..];
        foreach (var part in signedBody.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) signed.Add(new(Uri.UnescapeDataString(part[..eq]), Uri.UnescapeDataString(part[(eq + 1)..])));
        }
        string Enc(string v) => Uri.EscapeDataString(v);
        var pairs = signed.Select(p => (name: Enc(p.Key), value: Enc(p.Value)))
            .OrderBy(p => p.name, StringComparer.Ordinal).ThenBy(p => p.value, StringComparer.Ordinal)
            .Select(p => p.name + "=" + p.value);
        string baseString = "POST&" + Enc("http://127.0.0.1:" + request.Url!.Port + path) + "&" + Enc(string.Join("&", pairs));
        string tokenSecret = "";
        if (path != RequestTokenPath && path != AccessTokenPath && !IssuedSecrets.TryGetValue(header["oauth_token"], out tokenSecret!))
            return "unknown token";
        byte[] key = Encoding.ASCII.GetBytes(Enc(consumerSecret) + "&" + Enc(tokenSecret));
        string expected = Convert.ToBase64String(System.Security.Cryptography.HMACSHA1.HashData(key, Encoding.ASCII.GetBytes(baseString)));
        return expected == header["oauth_signature"] ? null : "bad signature";
    }

    public void Dispose() => server.Dispose();
}
