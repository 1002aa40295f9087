using System.Collections.Concurrent;
using System.Net.Http.Headers;

namespace Capsid.Engine;

/// <summary>Sends <see cref="HttpRequest"/>s through one shared client and hands their outcomes to the main
/// thread at the start of the next frame. Joins the loop by itself when the first request is sent.</summary>
public sealed class HttpRequests : IEngineSystem
{
    public static readonly HttpRequests Instance = new();

    private static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly ConcurrentQueue<(HttpRequest request, int generation, int code, byte[] reply, string? error, KeyValuePair<string, string>[]? headers)> finished = new();
    private int generation;
    private int inFlight;

    private HttpRequests() { }

    public int Order => -900;

    /// <summary>Requests sent and not yet completed on the main thread.</summary>
    public static int Pending => Volatile.Read(ref Instance.inFlight);

    internal static void Start(HttpRequest request)
    {
        Loop.AddSystem(Instance);
        Interlocked.Increment(ref Instance.inFlight);
        int gen = Instance.generation;
        _ = Task.Run(() => Instance.SendAsync(request, gen));
    }

    private async Task SendAsync(HttpRequest request, int gen)
    {
        int code = 0;
        byte[] reply = [];
        string? failure = null;
        KeyValuePair<string, string>[]? headers = null;
        // A timeout of zero or less waits for as long as the reply takes.
        using var timeout = request.timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.timeoutSeconds)) : new CancellationTokenSource();
        try
        {
            using var message = BuildMessage(request);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            headers = ReplyHeaders(response);
            reply = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            if (code >= 400) failure = code + " " + (response.ReasonPhrase ?? "");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            failure = "Request timeout";
        }
        catch (Exception e)
        {
            // Whatever went wrong (a refused connection, a bad address or header), the waiting routine must hear of it.
            failure = e.Message;
        }
        finished.Enqueue((request, gen, code, reply, failure, headers));
    }

    private static KeyValuePair<string, string>[] ReplyHeaders(HttpResponseMessage response)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in response.Headers.NonValidated) list.Add(new(name, values.ToString()));
        foreach (var (name, values) in response.Content.Headers.NonValidated) list.Add(new(name, values.ToString()));
        return list.ToArray();
    }

    private static HttpRequestMessage BuildMessage(HttpRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.method), request.url);
        if (request.body != null)
        {
            var content = new ByteArrayContent(request.body);
            if (request.contentType != null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.contentType);
            message.Content = content;
        }
        foreach (var (name, value) in request.requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content != null)
                message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    void IEngineSystem.FrameStart()
    {
        while (finished.TryDequeue(out var done))
        {
            // Outcomes of requests sent before a reset belong to a world that is gone.
            if (done.generation != generation) continue;
            Interlocked.Decrement(ref inFlight);
            if (done.headers != null) done.request.SetReplyHeaders(done.headers);
            done.request.Complete(done.code, done.reply, done.error);
        }
    }

    void IEngineSystem.Reset()
    {
        generation++;
        Volatile.Write(ref inFlight, 0);
        finished.Clear();
    }
}
