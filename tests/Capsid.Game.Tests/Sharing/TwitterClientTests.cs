using System.Collections;
using System.Diagnostics;
using Capsid.Engine;
using Capsid.Engine.Tests.Net;
using Twitter;

namespace Capsid.Game.Tests.Sharing;

/// <summary>The client against two local stand-ins (the API host and the upload host) that check every header
/// and signature; nothing leaves 127.0.0.1.</summary>
public sealed class TwitterClientTests : GameTest
{
    private const string ConsumerKey = "ck-app";
    private const string ConsumerSecret = "cs-secret-app";
    private const string MediaId = "710511363345354753";

    private readonly TwitterStandIn service = new(ConsumerSecret);
    private readonly TwitterStandIn upload = new(ConsumerSecret);
    private readonly Component host;
    private readonly AccessTokenResponse account = new() { Token = "6253282-acc-tok", TokenSecret = "acc-secret-xyz", UserId = "6253282", ScreenName = "capsid_fan" };

    private sealed class Host : Component { }

    public TwitterClientTests()
    {
        UseHosts(service.BaseUrl, upload.BaseUrl);
        host = new GameObject("sharer").AddComponent<Host>();
    }

    public override void Dispose()
    {
        service.Dispose();
        upload.Dispose();
        API.Settings = new TwitterSettings();
        Application.UrlOpener = null;
        base.Dispose();
    }

    private static void UseHosts(string api, string uploadHost) =>
        API.Settings = new TwitterSettings { ApiBaseUrl = api, UploadBaseUrl = uploadHost, ConsumerKey = ConsumerKey, ConsumerSecret = ConsumerSecret };

    /// <summary>Starts the routine on a scene component and runs frames until it ends.</summary>
    private void Run(IEnumerator routine)
    {
        var running = host.StartCoroutine(routine);
        var clock = Stopwatch.StartNew();
        while (running.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Loop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.False(running.IsRunning, "the routine never ended");
    }

    private string Picture(int length = 3000)
    {
        Directory.CreateDirectory(DataDir);
        string path = Path.Combine(DataDir, "TwitterScreenshot.png");
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private List<bool> Post(string text, string path)
    {
        var calls = new List<bool>();
        Run(API.PostTweet(text, path, ConsumerKey, ConsumerSecret, account, calls.Add));
        return calls;
    }

    private void AssertNoSecretLogged()
    {
        foreach (var (_, line) in Logged)
            foreach (var secret in new[] { ConsumerSecret, "req-secret", "acc-secret-xyz", "acc-tok" })
                Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public void Pin_login_gets_a_request_token_opens_the_sign_in_page_and_exchanges_the_pin()
    {
        var tokenCalls = new List<(bool ok, RequestTokenResponse? response)>();
        Run(API.GetRequestToken(ConsumerKey, ConsumerSecret, (ok, r) => tokenCalls.Add((ok, r))));

        var (ok1, requestToken) = Assert.Single(tokenCalls);
        Assert.True(ok1);
        Assert.Equal("req-tok", requestToken!.Token);
        Assert.Equal("req-secret", requestToken.TokenSecret);
        var first = Assert.Single(service.Requests);
        Assert.Equal((TwitterStandIn.RequestTokenPath, "POST", "application/x-www-form-urlencoded", (string?)null),
            (first.Path, first.Method, first.ContentType, first.HeaderProblem));
        Assert.Equal("oauth_callback=oob", first.BodyText);
        Assert.Contains("oauth_consumer_key=\"ck-app\"", first.Authorization);

        string? opened = null;
        Application.UrlOpener = url => { opened = url; return true; };
        API.OpenAuthorizationPage(requestToken.Token);
        Assert.Equal(service.BaseUrl + "/oauth/authenticate?oauth_token=req-tok", opened);

        var accessCalls = new List<(bool ok, AccessTokenResponse? response)>();
        Run(API.GetAccessToken(ConsumerKey, ConsumerSecret, requestToken.Token, "0123456", (ok, r) => accessCalls.Add((ok, r))));

        var (ok2, credentials) = Assert.Single(accessCalls);
        Assert.True(ok2);
        Assert.Equal(("6253282-acc-tok", "acc-secret-xyz", "6253282", "capsid_fan"),
            (credentials!.Token, credentials.TokenSecret, credentials.UserId, credentials.ScreenName));
        var exchange = service.Requests[1];
        Assert.Null(exchange.HeaderProblem);
        Assert.Equal(new byte[] { 0 }, exchange.Body);
        Assert.Contains("oauth_token=\"req-tok\",oauth_verifier=\"0123456\"", exchange.Authorization);
        Assert.Empty(upload.Requests);
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_post_uploads_the_picture_to_the_upload_host_then_posts_the_status_carrying_it()
    {
        string path = Picture();
        const string text = "Scored 1234 in Capsid! (v4) ~ *wow* 'yes' Grüße\n\n#capsid";

        var calls = Post(text, path);

        Assert.Equal([true], calls);
        // Both go as JSON, signed over the protocol values alone (the stand-in checks the signature that way).
        var media = Assert.Single(upload.Requests);
        Assert.Equal((TwitterStandIn.UploadPath, (string?)null, "application/json"), (media.Path, media.HeaderProblem, media.ContentType));
        var picture = media.Json();
        Assert.Equal((Convert.ToBase64String(File.ReadAllBytes(path)), "tweet_image", "image/png"),
            (picture.GetProperty("media").GetString(), picture.GetProperty("media_category").GetString(), picture.GetProperty("media_type").GetString()));
        Assert.Contains("oauth_token=\"6253282-acc-tok\"", media.Authorization);

        var status = Assert.Single(service.Requests);
        Assert.Equal((TwitterStandIn.StatusPath, (string?)null, "application/json"), (status.Path, status.HeaderProblem, status.ContentType));
        var post = status.Json();
        Assert.Equal(["media", "text"], post.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(text, post.GetProperty("text").GetString());
        Assert.Equal([MediaId], post.GetProperty("media").GetProperty("media_ids").EnumerateArray().Select(id => id.GetString()));

        var lines = Logged.Select(l => l.text).ToList();
        Assert.Contains("Response from media request: " + upload.Replies[TwitterStandIn.UploadPath].body, lines);
        Assert.Contains("media_id: " + MediaId, lines);
        Assert.Equal(service.Replies[TwitterStandIn.StatusPath].body, lines[^1]);
        AssertNoSecretLogged();
    }

    [Fact]
    public void Refused_requests_and_unreachable_hosts_end_in_one_failure_callback()
    {
        service.Replies[TwitterStandIn.RequestTokenPath] = (401, "<error>Could not authenticate you.</error>");
        var tokenCalls = new List<(bool, RequestTokenResponse?)>();
        Run(API.GetRequestToken(ConsumerKey, ConsumerSecret, (ok, r) => tokenCalls.Add((ok, r))));
        Assert.Equal([(false, null)], tokenCalls);
        Assert.Contains("GetRequestToken - failed. error : 401 Unauthorized", Logged.Select(l => l.text));

        UseHosts("http://127.0.0.1:" + LocalHttpServer.FreePort(), "http://127.0.0.1:" + LocalHttpServer.FreePort());
        var accessCalls = new List<(bool, AccessTokenResponse?)>();
        Run(API.GetAccessToken(ConsumerKey, ConsumerSecret, "req-tok", "0123456", (ok, r) => accessCalls.Add((ok, r))));
        Assert.Equal([(false, null)], accessCalls);
        Assert.StartsWith("GetAccessToken - failed. error : ", Logged[^1].text);
        Assert.True(Logged[^1].text.Length > "GetAccessToken - failed. error : ".Length);

        Assert.Equal([false], Post("hello", Picture()));
        Assert.StartsWith("PostMedia - failed. ", Logged[^1].text);
        AssertNoSecretLogged();
    }

    [Fact]
    public void Requests_signed_with_the_wrong_secrets_are_refused_by_the_service()
    {
        var tokenCalls = new List<(bool, RequestTokenResponse?)>();
        Run(API.GetRequestToken(ConsumerKey, "another-secret", (ok, r) => tokenCalls.Add((ok, r))));
        Assert.Equal([(false, null)], tokenCalls);
        Assert.Equal("GetRequestToken - failed. error : 401 Unauthorized", Logged[^1].text);

        account.TokenSecret = "stale-secret";
        Assert.Equal([false], Post("hello", Picture()));
        Assert.Equal("PostMedia - failed. 401 Unauthorized\n" + TwitterStandIn.Refusal(TwitterStandIn.UploadPath, "bad signature"), Logged[^1].text);
        Assert.Single(service.Requests); // the request token only: no status after the refused upload
    }

    [Fact]
    public void A_refused_status_update_fails_with_the_error_and_the_reply()
    {
        service.Replies[TwitterStandIn.StatusPath] = (403, "{\"errors\":[{\"code\":187}]}");
        Assert.Equal([false], Post("hello", Picture()));
        Assert.Equal("PostTweet - failed. 403 Forbidden\n{\"errors\":[{\"code\":187}]}", Logged[^1].text);
    }

    [Theory]
    [InlineData(TwitterStandIn.RequestTokenPath, "oauth_token=req-tok&oauth_callback_confirmed=true",
        "GetRequestToken - failed. response : oauth_token=[hidden]&oauth_callback_confirmed=true")]
    [InlineData(TwitterStandIn.AccessTokenPath, "oauth_token=6253282-acc-tok&oauth_token_secret=acc-secret-xyz&user_id=6253282",
        "GetAccessToken - failed. response : oauth_token=[hidden]&oauth_token_secret=[hidden]&user_id=6253282")]
    [InlineData(TwitterStandIn.AccessTokenPath, "screen_name=capsid_fan&user_id=1",
        "GetAccessToken - failed. response : screen_name=capsid_fan&user_id=1")]
    public void A_reply_missing_a_value_fails_and_logs_the_reply_without_credentials(string path, string reply, string expectedLine)
    {
        service.Replies[path] = (200, reply);
        int calls = 0;
        bool? outcome = null;
        object? response = "unset";
        if (path == TwitterStandIn.RequestTokenPath)
            Run(API.GetRequestToken(ConsumerKey, ConsumerSecret, (ok, r) => { calls++; outcome = ok; response = r; }));
        else
            Run(API.GetAccessToken(ConsumerKey, ConsumerSecret, "req-tok", "1", (ok, r) => { calls++; outcome = ok; response = r; }));
        Assert.Equal((1, false, (object?)null), (calls, outcome, response));
        Assert.Equal(expectedLine, Logged[^1].text);
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData(140, true)]
    [InlineData(141, false)]
    [InlineData(0, false)]
    public void Status_text_length_is_checked_in_utf16_units_before_anything_is_sent(int length, bool posted)
    {
        string text = length % 2 == 0 ? string.Concat(Enumerable.Repeat("😀", length / 2)) : new string('x', length);
        Assert.Equal(length, text.Length);

        Assert.Equal([posted], Post(text, Picture()));

        Assert.Equal(posted ? 1 : 0, upload.Requests.Count);
        Assert.Equal(posted ? 1 : 0, service.Requests.Count);
        if (!posted) Assert.Equal("PostTweet - text[" + text + "] is empty or too long.", Logged[^1].text);
    }

    [Fact]
    public void A_missing_picture_refuses_the_post_before_any_request()
    {
        Assert.Equal([false], Post("hello", Path.Combine(DataDir, "nothing.png")));
        Assert.Equal("Image from file path not found", Logged[^1].text);
        Assert.Empty(upload.Requests);
        Assert.Empty(service.Requests);
    }

    [Theory]
    [InlineData("<errors><error code=\"1\">x</error><error>Media type unrecognized.</error></errors>", "PostMedia - failed. Media type unrecognized.")]
    [InlineData("{\"media_id\":0,\"media_id_string\":\"0\"}", "media_id: 0")]
    [InlineData("{\"media_id_string\":\"5\"}", "media_id: 5")]
    [InlineData("not json at all", "PostMedia - failed. The reply is not a JSON object.")]
    public void An_upload_reply_without_a_usable_media_id_fails_and_no_status_is_sent(string reply, string lastLine)
    {
        upload.Replies[TwitterStandIn.UploadPath] = (200, reply);
        Assert.Equal([false], Post("hello", Picture()));
        Assert.Equal(lastLine, Logged[^1].text);
        Assert.Empty(service.Requests);
    }

    [Fact]
    public void A_status_reply_with_a_success_code_and_no_error_element_is_a_success_whatever_it_holds()
    {
        service.Replies[TwitterStandIn.StatusPath] = (200, "<html>anything & everything</html>");
        Assert.Equal([true], Post("hello", Picture()));
        Assert.Equal("<html>anything & everything</html>", Logged[^1].text);
    }

    [Fact]
    public void A_routine_sends_nothing_until_it_is_started()
    {
        var routine = API.GetRequestToken(ConsumerKey, ConsumerSecret, (_, _) => { });
        Loop.RunFrames(5);
        Thread.Sleep(100);
        Assert.Empty(service.Requests);
        Run(routine);
        Assert.Single(service.Requests);
    }

    [Theory]
    [InlineData(TwitterStandIn.UploadPath, 401, true)]
    [InlineData(TwitterStandIn.StatusPath, 401, true)]
    [InlineData(TwitterStandIn.StatusPath, 403, false)]
    [InlineData(TwitterStandIn.UploadPath, 500, false)]
    [InlineData("", 200, false)]
    public void Only_a_post_refused_as_unauthorized_reports_the_refusal_once_before_its_failing_callback(string refusing, int status, bool refused)
    {
        var target = refusing == TwitterStandIn.UploadPath ? upload : service;
        if (refusing.Length > 0) target.Replies[refusing] = (status, "<error>Refused</error>");
        var order = new List<string>();

        Run(API.PostTweet("Beat me", Picture(), ConsumerKey, ConsumerSecret, account, ok => order.Add(ok ? "posted" : "failed"),
            () => order.Add("unauthorized")));

        string[] expected = refused ? ["unauthorized", "failed"] : [refusing.Length == 0 ? "posted" : "failed"];
        Assert.Equal(expected, order);
    }
}
