using System.Diagnostics;
using System.Net;
using System.Text;

namespace Capsid.Engine.Tests.Net;

public sealed class HttpRequestTests : EngineTest
{
    /// <summary>Runs frames until the request completes (or a few seconds of real time pass).</summary>
    private static void RunUntilDone(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Loop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(request.isDone, "the request never completed");
    }

    [Fact]
    public void Post_sends_body_content_type_and_headers_and_completes_on_the_main_thread_in_a_frame()
    {
        string? seenBody = null, seenType = null, seenAuth = null, seenExtra = null, seenMethod = null;
        using var server = new LocalHttpServer(async ctx =>
        {
            seenMethod = ctx.Request.HttpMethod;
            seenType = ctx.Request.ContentType;
            seenAuth = ctx.Request.Headers["Authorization"];
            seenExtra = ctx.Request.Headers["Content-Transfer-Encoding"];
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            seenBody = await reader.ReadToEndAsync();
            await LocalHttpServer.Reply(ctx, 200, "ok=1&é");
        });

        var request = HttpRequest.Post(server.BaseUrl + "/echo", Encoding.UTF8.GetBytes("a=1&b=%20"), "application/x-www-form-urlencoded",
            [new("Authorization", "OAuth realm=\"x\",a=\"b\""), new("Content-Transfer-Encoding", "base64")]);
        Thread.Sleep(300);
        Assert.False(request.isDone); // completion waits for a frame
        RunUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("ok=1&é", request.text);
        Assert.Equal("POST", seenMethod);
        Assert.Equal("a=1&b=%20", seenBody);
        Assert.Equal("application/x-www-form-urlencoded", seenType);
        Assert.Equal("OAuth realm=\"x\",a=\"b\"", seenAuth);
        Assert.Equal("base64", seenExtra);
    }

    [Fact]
    public void A_routine_waits_for_the_reply_without_blocking_frames()
    {
        using var server = new LocalHttpServer(async ctx => { await Task.Delay(200); await LocalHttpServer.Reply(ctx, 200, "late"); });
        string? got = null;
        int framesWhileWaiting = 0;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        host.StartCoroutine(Fetch());

        System.Collections.IEnumerator Fetch()
        {
            var request = HttpRequest.Post(server.BaseUrl + "/", [0], "application/octet-stream");
            yield return request.completed;
            got = request.text;
        }

        var clock = Stopwatch.StartNew();
        while (got == null && clock.Elapsed < TimeSpan.FromSeconds(10)) { Loop.Step(1f / 60f); framesWhileWaiting++; Thread.Sleep(5); }
        Assert.Equal("late", got);
        Assert.True(framesWhileWaiting > 3);
    }

    private sealed class RoutineHost : Component { }

    [Fact]
    public void A_status_of_400_or_above_is_an_error_with_code_and_reason_and_keeps_the_body()
    {
        using var server = new LocalHttpServer(ctx => LocalHttpServer.Reply(ctx, (int)HttpStatusCode.Unauthorized, "<error>bad</error>"));
        var request = HttpRequest.Post(server.BaseUrl + "/x", [1], "text/plain");
        RunUntilDone(request);
        Assert.Equal("401 Unauthorized", request.error);
        Assert.Equal(401, request.responseCode);
        Assert.Equal("<error>bad</error>", request.text);
    }

    [Fact]
    public void The_replys_headers_are_read_by_name_without_case_content_headers_among_them()
    {
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.Headers["Retry-After"] = "7";
            ctx.Response.ContentType = "application/json";
            return LocalHttpServer.Reply(ctx, 429, "{}");
        });
        var request = HttpRequest.Post(server.BaseUrl + "/x", [1], "text/plain");
        RunUntilDone(request);
        Assert.Equal(429, request.responseCode);
        Assert.Equal("7", request.GetResponseHeader("retry-after"));
        Assert.StartsWith("application/json", request.GetResponseHeader("Content-Type"));
        Assert.Null(request.GetResponseHeader("X-Missing"));
        Assert.Contains(request.responseHeaders, h => h.Key == "Retry-After");
    }

    [Fact]
    public void An_unreachable_port_is_a_transport_error_without_a_status()
    {
        var request = HttpRequest.Post("http://127.0.0.1:" + LocalHttpServer.FreePort() + "/x", [1], "text/plain");
        RunUntilDone(request);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "text/plain")]
    [InlineData("http://127.0.0.1:1/x", "not a media type")]
    public void A_request_that_cannot_be_sent_still_completes_with_an_error(string url, string contentType)
    {
        var request = HttpRequest.Post(url, [1], contentType);
        RunUntilDone(request);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void A_reply_slower_than_the_timeout_fails()
    {
        using var server = new LocalHttpServer(async ctx => { await Task.Delay(3000); await LocalHttpServer.Reply(ctx, 200, "too late"); });
        var request = new HttpRequest(server.BaseUrl + "/slow", "POST", [1], "text/plain") { timeoutSeconds = 0.3f }.Send();
        RunUntilDone(request);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void A_reset_drops_requests_of_the_world_that_is_gone()
    {
        using var server = new LocalHttpServer(ctx => LocalHttpServer.Reply(ctx, 200, "x"));
        var old = HttpRequest.Post(server.BaseUrl + "/", [1], "text/plain");
        Loop.Reset(keepScenes: false);
        Thread.Sleep(300);
        Loop.AddSystem(HttpRequests.Instance);
        Loop.RunFrames(3);
        Assert.False(old.isDone);
        Assert.Equal(0, HttpRequests.Pending);
    }
}
