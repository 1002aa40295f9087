using System.Text;

namespace Capsid.Engine;

/// <summary>One HTTP request sent on a background task and completed on the main thread at the start of a
/// frame, so a routine can wait for <see cref="isDone"/> and read the reply without locks.
/// A request has failed when <see cref="error"/> is set: a transport failure, a timeout, or a status of 400
/// or above ("404 Not Found"); the reply body is kept in that case too.</summary>
public sealed class HttpRequest
{
    public const float DefaultTimeoutSeconds = 30f;

    private readonly List<KeyValuePair<string, string>> headers = new();
    private KeyValuePair<string, string>[] replyHeaders = [];
    private byte[] replyData = [];
    private string? replyText;
    private WaitUntil? completion;

    public HttpRequest(string url, string method, byte[]? body = null, string? contentType = null)
    {
        this.url = url;
        this.method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public string url { get; }
    public string method { get; }
    public byte[]? body { get; }
    public string? contentType { get; }
    public float timeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    public IReadOnlyList<KeyValuePair<string, string>> requestHeaders => headers;

    public bool isSent { get; private set; }
    public bool isDone { get; private set; }
    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status, or 0 when no reply arrived.</summary>
    public int responseCode { get; private set; }
    public byte[] data => replyData;
    /// <summary>The reply body as UTF-8 text.</summary>
    public string text => replyText ??= Encoding.UTF8.GetString(replyData);

    /// <summary>The reply's headers (its content headers among them), in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> responseHeaders => replyHeaders;

    /// <summary>A reply header's value (names compared without case; several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        foreach (var (key, value) in replyHeaders)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    /// <summary>A wait a routine can yield until the request completes.</summary>
    public WaitUntil completed => completion ??= new WaitUntil(() => isDone);

    /// <summary>A started POST of <paramref name="body"/> with the given content type and extra headers.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var request = new HttpRequest(url, "POST", body, contentType);
        if (headers != null) foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        return request.Send();
    }

    public HttpRequest SetRequestHeader(string name, string value)
    {
        if (isSent) throw new InvalidOperationException("Headers can't change once the request is sent.");
        headers.Add(new(name, value));
        return this;
    }

    public HttpRequest Send()
    {
        if (isSent) throw new InvalidOperationException("A request is sent only once.");
        isSent = true;
        HttpRequests.Start(this);
        return this;
    }

    /// <summary>The reply's headers, set just before <see cref="Complete"/>.</summary>
    internal void SetReplyHeaders(KeyValuePair<string, string>[] headers) => replyHeaders = headers;

    internal void Complete(int code, byte[] reply, string? failure)
    {
        responseCode = code;
        replyData = reply;
        replyText = null;
        error = failure;
        isDone = true;
    }
}
