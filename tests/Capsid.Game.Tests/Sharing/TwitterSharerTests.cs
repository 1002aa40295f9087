using System.Diagnostics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Sharing;
using Twitter;

namespace Capsid.Game.Tests.Sharing;

/// <summary>The share flow in the game scene, against local stand-ins for the API and upload hosts, with a
/// capture backend that paints a portrait picture (top square red, the rest blue).</summary>
public sealed class TwitterSharerTests : GameTest
{
    private const string ConsumerKey = "ck-app";
    private const string ConsumerSecret = "cs-secret-app";
    private const int PictureWidth = 54, PictureHeight = 96;

    private readonly TwitterStandIn service = new(ConsumerSecret);
    private readonly TwitterStandIn upload = new(ConsumerSecret);
    private readonly CaptureBackend capture = new();
    private readonly List<string> opened = new();

    private sealed class CaptureBackend : IScreenCaptureBackend
    {
        public readonly List<(bool pauseShown, bool titleShown)> Seen = new();
        public GameObject? pause, title;
        public string? failure;

        public void Capture(ScreenCaptureRequest request)
        {
            Seen.Add((pause!.activeSelf, title!.activeSelf));
            if (failure != null) { request.Complete(failure); return; }
            var rgba = new byte[PictureWidth * PictureHeight * 4];
            for (int y = 0; y < PictureHeight; y++)
                for (int x = 0; x < PictureWidth; x++)
                {
                    int i = (y * PictureWidth + x) * 4;
                    rgba[i + (y < PictureWidth ? 0 : 2)] = 255;
                    rgba[i + 3] = 255;
                }
            Png.Save(request.path, PictureWidth, PictureHeight, rgba);
            request.Complete(null);
        }
    }

    public TwitterSharerTests()
    {
        PlayerPrefs.Store = new KeyValueStore(DataDir);
        PrefsManager.SetupKeyNames();
        API.Settings = new TwitterSettings { ApiBaseUrl = service.BaseUrl, UploadBaseUrl = upload.BaseUrl, ConsumerKey = ConsumerKey, ConsumerSecret = ConsumerSecret };
        Application.UrlOpener = url => { opened.Add(url); return true; };
        ScreenCapture.Backend = capture;
        Log.IsDevelopmentBuild = true;
        SceneCatalog.RegisterAll();
    }

    public override void Dispose()
    {
        service.Hold?.TrySetResult();
        service.Dispose();
        upload.Dispose();
        API.Settings = new TwitterSettings();
        Application.UrlOpener = null;
        ScreenCapture.Backend = null;
        base.Dispose();
    }

    private static TwitterSharer Sharer => GameObject.Find("TwitterSharer")!.GetComponent<TwitterSharer>()!;

    private static void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(done(), what);
    }

    /// <summary>Starts a game, scores twice and dies by the development keys, and waits for the share entry.</summary>
    private TwitterSharer GameOver()
    {
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(2);
        capture.pause = GameObject.Find("PauseButton");
        capture.title = Sharer.objectsToShow.Single(o => o.name == "ScreenshotTitle");
        foreach (var key in new[] { Key.K, Key.K, Key.P })
        {
            Engine.Input.SetKey(key, true);
            Loop.Step(1f / 60f);
            Engine.Input.SetKey(key, false);
            Loop.Step(1f / 60f);
        }
        Assert.True(SceneManager.Find<GameManager>()!.gameOverMenu!.activeSelf);
        var sharer = Sharer;
        RunUntil(() => sharer.shareOnSocialMenu!.activeSelf, "the share entry never showed");
        return sharer;
    }

    private void SignIn(TwitterSharer sharer, string pin = "0123456")
    {
        sharer.StartTweetCreation();
        Assert.True(sharer.registerPanel!.activeSelf);
        sharer.RegisterAction();
        Assert.True(sharer.loadingPanel!.activeSelf);
        RunUntil(() => sharer.pinPanel!.activeSelf || sharer.endPanel!.activeSelf, "no reply to the request token");
        if (!sharer.pinPanel!.activeSelf) return;
        sharer.pinField!.text = pin;
        sharer.PinAction();
        RunUntil(() => sharer.composePanel!.activeSelf || sharer.endPanel!.activeSelf, "no reply to the PIN");
    }

    private static void Post(TwitterSharer sharer)
    {
        sharer.TweetAction();
        Assert.False(sharer.tweetBtn!.interactable);
        RunUntil(() => sharer.endPanel!.activeSelf, "the post never ended");
    }

    private void AssertNoSecretLogged()
    {
        foreach (var (_, line) in Logged)
            foreach (var secret in new[] { ConsumerSecret, "req-secret", "acc-secret-xyz", "acc-tok" })
                Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public void The_game_over_screen_is_captured_with_the_listed_objects_swapped_and_previewed_as_its_top_square()
    {
        var sharer = GameOver();

        Assert.Equal([(false, true)], capture.Seen);
        Assert.True(capture.pause!.activeSelf);
        Assert.False(capture.title!.activeSelf);
        Assert.Equal(Application.persistentDataPath + "/TwitterScreenshot.png", sharer.ScrShotPath);
        Assert.True(File.Exists(sharer.ScrShotPath));
        var preview = sharer.screenshotOnSocialPanel!;
        Assert.True(preview.gameObject.activeSelf);
        Assert.Equal(new RectF(0, 0, PictureWidth, PictureWidth), preview.textureRegion);
        // Rows run top first: the region's last row is still red, the row below it blue.
        var rgba = preview.texture!.Rgba;
        Assert.Equal(255, rgba[((PictureWidth - 1) * PictureWidth) * 4]);
        Assert.Equal(255, rgba[(PictureWidth * PictureWidth) * 4 + 2]);
    }

    [Fact]
    public void The_next_game_hands_the_last_games_pictures_back_to_the_window_to_free()
    {
        var sharer = GameOver();
        SignIn(sharer);
        Assert.True(sharer.composePanel!.activeSelf);
        var pictures = new[] { sharer.screenshotOnSocialPanel!.texture!, sharer.screenshotImg!.texture! };
        // As the window has them once drawn: uploaded, with a copy of its own.
        foreach (var picture in pictures) picture.BackendData = new object();

        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunFrames(2);

        var released = new List<TextureHandle>();
        TextureHandle.TakeReleased(released);
        foreach (var picture in pictures)
        {
            Assert.True(picture.IsReleased);
            Assert.Contains(picture, released);
        }
    }

    [Fact]
    public void A_capture_that_fails_still_offers_sharing_at_once_without_a_preview()
    {
        capture.failure = "the disk is full";
        var sharer = GameOver();

        Assert.Single(capture.Seen);
        Assert.False(File.Exists(sharer.ScrShotPath));
        Assert.False(sharer.screenshotOnSocialPanel!.gameObject.activeSelf);
        Assert.Contains(Logged, l => l.Item2.Contains("the disk is full"));
    }

    [Theory]
    [InlineData("No space left on device")]
    [InlineData("permission denied")]
    public void A_capture_that_fails_keeps_the_last_picture_on_disk_but_never_shows_or_sends_it(string failure)
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        var path = Path.Combine(Application.persistentDataPath, TwitterSharer.screenshotName);
        byte[] last = Png.Encode(2, 2, new byte[16]);
        File.WriteAllBytes(path, last);
        capture.failure = failure;

        var sharer = GameOver();

        Assert.Equal(last, File.ReadAllBytes(path));
        Assert.False(sharer.screenshotOnSocialPanel!.gameObject.activeSelf);
        Assert.Single(Logged, l => l.level == LogLevel.Warning);
        Assert.Contains(failure, Logged.Single(l => l.level == LogLevel.Warning).text);
        SignIn(sharer);
        Post(sharer);
        Assert.Empty(upload.Requests);
        Assert.True(sharer.failText!.activeSelf);
    }

    [Fact]
    public void A_new_picture_replaces_the_last_one_whole()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        var path = Path.Combine(Application.persistentDataPath, TwitterSharer.screenshotName);
        File.WriteAllBytes(path, Png.Encode(2, 2, new byte[16]));

        var sharer = GameOver();

        Assert.Equal(PictureWidth, Png.Load(path)!.Width);
        Assert.True(sharer.screenshotOnSocialPanel!.gameObject.activeSelf);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*" + DiskWrites.TemporarySuffix));
    }

    [Fact]
    public void A_read_only_data_folder_with_a_last_picture_costs_only_the_new_picture()
    {
        // Permissions bind everyone but root.
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess) return;
        capture.failure = null;
        var folder = Application.persistentDataPath;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, TwitterSharer.screenshotName);
        byte[] last = Png.Encode(2, 2, new byte[16]);
        File.WriteAllBytes(path, last);
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var sharer = GameOver();
            Assert.Equal(last, File.ReadAllBytes(path));
            Assert.True(sharer.shareOnSocialMenu!.activeSelf);
        }
        finally { File.SetUnixFileMode(folder, mode); }
    }

    [Fact]
    public void Signing_in_by_pin_stores_the_account_with_the_tokens_protected_then_posting_sends_the_picture_and_status()
    {
        var sharer = GameOver();
        int score = SceneManager.Find<ScoreManager>()!.Score;
        SignIn(sharer);

        Assert.Equal([service.BaseUrl + "/oauth/authenticate?oauth_token=req-tok"], opened);
        Assert.True(sharer.composePanel!.activeSelf);
        Assert.Equal(("6253282", "capsid_fan", "6253282-acc-tok", "acc-secret-xyz"),
            (PrefsManager.GetString(PrefKey.TWITTER_USER_ID), PrefsManager.GetString(PrefKey.TWITTER_USER_SCREEN_NAME),
             PrefsManager.GetString(PrefKey.TWITTER_USER_TOKEN), PrefsManager.GetString(PrefKey.TWITTER_USER_TOKEN_SECRET)));
        string saved = File.ReadAllText(PlayerPrefs.Store.FilePath!);
        Assert.Contains("capsid_fan", saved);
        Assert.DoesNotContain("acc-tok", saved);
        Assert.DoesNotContain("acc-secret-xyz", saved);
        Assert.Equal("", sharer.pinField!.text);
        Assert.Contains("\"0123456\"", service.Requests[1].Authorization);
        Assert.Equal("Tweet as: capsid_fan", sharer.userText!.text);
        Assert.Equal("I scored " + score + " in Capsid! Can you beat it?", sharer.statusField!.text);
        Assert.Equal("#Capsid v4", sharer.appendText!.text);
        Assert.NotNull(sharer.screenshotImg!.texture);

        sharer.statusField.text = "Beat me";
        Post(sharer);

        Assert.True(sharer.successText!.activeSelf);
        Assert.False(sharer.failText!.activeSelf);
        var media = Assert.Single(upload.Requests);
        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(sharer.ScrShotPath)), media.Json().GetProperty("media").GetString());
        Assert.Equal("Beat me\n\n#Capsid v4", service.Requests[^1].Json().GetProperty("text").GetString());
        Assert.Contains(Logged, l => l.text == "OnPostTweet - succedded.");
        Assert.Contains(Logged, l => l.text == "OnAccessTokenCallback - succeeded\n    UserId : 6253282\n    ScreenName : capsid_fan");

        sharer.EndBackAction();
        Assert.False(sharer.basePanel!.activeSelf);
        Assert.False(sharer.shareOnSocialMenu!.activeSelf);
        Assert.True(sharer.tweetBtn!.interactable);
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_later_game_goes_straight_to_compose_with_the_stored_account_until_the_account_is_changed()
    {
        PrefsManager.SetString(PrefKey.TWITTER_USER_SCREEN_NAME, "capsid_fan");
        PrefsManager.SetString(PrefKey.TWITTER_USER_ID, "6253282");
        PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN, "6253282-acc-tok");
        PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN_SECRET, "acc-secret-xyz");
        var sharer = GameOver();

        sharer.StartTweetCreation();
        Assert.True(sharer.composePanel!.activeSelf);
        Assert.False(sharer.registerPanel!.activeSelf);
        Assert.False(sharer.shareOnSocialMenu!.activeSelf);
        Assert.Equal("Tweet as: capsid_fan", sharer.userText!.text);
        Assert.Contains(Logged, l => l.text == "LoadTwitterUserInfo - succeeded\n    UserId : 6253282\n    ScreenName : capsid_fan");
        Post(sharer);
        Assert.True(sharer.successText!.activeSelf);
        Assert.DoesNotContain(service.Requests, r => r.Path == TwitterStandIn.RequestTokenPath || r.Path == TwitterStandIn.AccessTokenPath);
        sharer.EndBackAction();

        // The screen name alone decides; a change of account forgets everything at once.
        PrefsManager.DeleteKey(PrefKey.TWITTER_USER_TOKEN);
        sharer.StartTweetCreation();
        Assert.True(sharer.composePanel.activeSelf);
        sharer.ChangeUserAction();
        Assert.True(sharer.registerPanel.activeSelf);
        Assert.False(sharer.composePanel.activeSelf);
        Assert.All(new[] { PrefKey.TWITTER_USER_ID, PrefKey.TWITTER_USER_SCREEN_NAME, PrefKey.TWITTER_USER_TOKEN_SECRET },
            k => Assert.False(PrefsManager.HasKey(k)));
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData(TwitterStandIn.RequestTokenPath, "OnRequestTokenCallback - failed.")]
    [InlineData(TwitterStandIn.AccessTokenPath, "OnAccessTokenCallback - failed.")]
    [InlineData(TwitterStandIn.StatusPath, "OnPostTweet - failed.")]
    public void A_failure_anywhere_ends_on_the_fail_message_and_leaving_offers_the_share_entry_again(string failingPath, string line)
    {
        service.Replies[failingPath] = (403, "<error>Refused</error>");
        var sharer = GameOver();
        SignIn(sharer);
        bool loginFailed = failingPath != TwitterStandIn.StatusPath;
        if (!loginFailed) Post(sharer);

        Assert.True(sharer.endPanel!.activeSelf);
        Assert.True(sharer.failText!.activeSelf);
        Assert.False(sharer.successText!.activeSelf);
        Assert.False(sharer.loadingPanel!.activeSelf);
        Assert.Contains(Logged, l => l.text == line);
        if (loginFailed) Assert.False(PrefsManager.HasKey(PrefKey.TWITTER_USER_SCREEN_NAME));

        sharer.EndBackAction();
        Assert.True(sharer.shareOnSocialMenu!.activeSelf);
        Assert.False(sharer.basePanel!.activeSelf);
        Assert.True(sharer.tweetBtn!.interactable);
        AssertNoSecretLogged();
    }

    [Theory]
    // Today's API on the post and the upload: the first error's message, else the problem's detail.
    [InlineData(TwitterStandIn.StatusPath, 403, "{\"title\":\"Forbidden\",\"detail\":\"You are not permitted to create a Post.\",\"type\":\"about:blank\",\"status\":403}",
        "You are not permitted to create a Post.")]
    [InlineData(TwitterStandIn.StatusPath, 400, "{\"errors\":[{\"message\":\"Your media IDs are invalid.\"}],\"title\":\"Invalid Request\",\"detail\":\"One or more parameters to your request was invalid.\"}",
        "Your media IDs are invalid.")]
    [InlineData(TwitterStandIn.UploadPath, 413, "{\"title\":\"Payload Too Large\"}", "Payload Too Large")]
    // The older API on the sign-in steps.
    [InlineData(TwitterStandIn.RequestTokenPath, 401, "{\"errors\":[{\"code\":32,\"message\":\"Could not authenticate you.\"}]}", "Could not authenticate you.")]
    [InlineData(TwitterStandIn.AccessTokenPath, 401, "<?xml version=\"1.0\"?><hash><error>Invalid oauth_verifier parameter</error></hash>", "Invalid oauth_verifier parameter")]
    // Nothing to show: the general failure alone.
    [InlineData(TwitterStandIn.StatusPath, 503, "Service Unavailable", "")]
    [InlineData(TwitterStandIn.StatusPath, 500, "{\"errors\":[{\"code\":131}]}", "")]
    public void A_refusal_shows_the_services_own_message_under_the_failure(string path, int status, string reply, string shown)
    {
        (path == TwitterStandIn.UploadPath ? upload : service).Replies[path] = (status, reply);
        var sharer = GameOver();
        SignIn(sharer);
        if (sharer.composePanel!.activeSelf) Post(sharer);

        Assert.Equal(["EndPanel"], PanelsShown(sharer));
        Assert.True(sharer.failText!.activeSelf);
        Assert.Equal(shown.Length > 0, sharer.failReasonText!.gameObject.activeSelf);
        Assert.Equal(shown, sharer.failReasonText.text);
    }

    [Fact]
    public void A_long_message_with_control_characters_is_shown_cleaned_cut_and_in_lines_that_fit_the_panel()
    {
        string hostile = "Denied:\u001b[31m\r\n\tyour\u0000 app " + string.Concat(Enumerable.Repeat("is suspended for abuse ", 30)) + "😀 end";
        service.Replies[TwitterStandIn.StatusPath] = (403, "{\"detail\":\"" + System.Text.Json.JsonEncodedText.Encode(hostile) + "\"}");
        var sharer = GameOver();
        SignIn(sharer);
        Post(sharer);

        var reason = sharer.failReasonText!;
        string oneLine = reason.text.Replace('\n', ' ');
        Assert.StartsWith("Denied: [31m your app is suspended for abuse is suspended", oneLine);
        Assert.True(oneLine.Length <= API.MaxFailureLength, oneLine.Length + " characters shown");
        Assert.EndsWith("…", oneLine);
        Assert.DoesNotContain(reason.text, c => char.IsControl(c) && c != '\n');
        Assert.True(Glyphs.FirstMissing(oneLine) < 0);
        float room = reason.rectTransform.rect.width;
        Assert.All(reason.text.Split('\n'), line => Assert.True(TextMetrics.Width(line, reason.fontSize) <= room, line));
        Assert.True(reason.text.Split('\n').Length > 1);
    }

    [Theory]
    [InlineData("http://api.example.com", "apiBaseUrl")]
    [InlineData("https://api.twitter.com@evil.example", "apiBaseUrl")]
    [InlineData("http://upload.example.com", "uploadBaseUrl")]
    public void A_refused_host_in_the_file_sends_nothing_and_the_share_screen_says_why(string host, string key)
    {
        Directory.CreateDirectory(DataDir);
        string path = Path.Combine(DataDir, TwitterSettings.FileName);
        File.WriteAllText(path, "{\"" + key + "\":\"" + host + "\",\"consumerKey\":\"ck\",\"consumerSecret\":\"cs\"}");
        API.Settings = TwitterSettings.Load(path);
        var sharer = GameOver();
        sharer.StartTweetCreation();
        sharer.RegisterAction();
        Loop.RunFrames(3);

        Assert.Equal(["EndPanel"], PanelsShown(sharer));
        Assert.StartsWith("twitter.json: " + key + " ", sharer.failReasonText!.text.Replace('\n', ' '));
        Assert.Empty(service.Requests);
        Assert.Empty(opened);
        // The game goes on: leaving offers the share entry again.
        sharer.EndBackAction();
        Assert.True(sharer.shareOnSocialMenu!.activeSelf);
    }

    [Fact]
    public void Signing_in_through_a_host_with_braces_in_its_path_opens_the_sign_in_page()
    {
        // A local service behind a path with braces, as a proxy might name it.
        Directory.CreateDirectory(DataDir);
        string path = Path.Combine(DataDir, TwitterSettings.FileName);
        File.WriteAllText(path, "{\"apiBaseUrl\":\"" + service.BaseUrl + "/{1}\"}");
        API.Settings = TwitterSettings.Load(path);
        Assert.Null(API.Settings.Problem);

        API.OpenAuthorizationPage("req tok&x={0}");

        Assert.Equal([service.BaseUrl + "/%7B1%7D/oauth/authenticate?oauth_token=req%20tok%26x%3D%7B0%7D"], opened);
    }

    /// <summary>The share screen's panels that are showing.</summary>
    private static List<string> PanelsShown(TwitterSharer sharer) =>
        new[] { sharer.registerPanel, sharer.pinPanel, sharer.loadingPanel, sharer.composePanel, sharer.endPanel }
            .Where(p => p!.activeSelf).Select(p => p!.name).ToList();

    private void RunWhile(Func<bool> waiting, string what)
    {
        RunUntil(() => !waiting(), what);
        // A reply that arrives is handled at the start of a frame: give it a few.
        Loop.RunFrames(10);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(503)]
    public void A_reply_that_arrives_after_the_screen_was_closed_opens_no_browser_and_shows_nothing(int status)
    {
        var answer = service.Replies[TwitterStandIn.RequestTokenPath];
        if (status != 200) service.Replies[TwitterStandIn.RequestTokenPath] = (status, "Service Unavailable");
        var sharer = GameOver();
        service.Hold = new TaskCompletionSource();
        sharer.StartTweetCreation();
        sharer.RegisterAction();
        RunUntil(() => service.Requests.Count == 1, "the request token was never asked for");
        sharer.EndBackAction();

        // Reopened before the late reply: the sign-in panel alone, and it stays alone.
        sharer.StartTweetCreation();
        service.Hold.SetResult();
        Loop.RunSeconds(1);
        Thread.Sleep(100);
        Loop.RunFrames(10);
        Assert.Empty(opened);
        Assert.Equal(["RegisterPanel"], PanelsShown(sharer));
        Assert.DoesNotContain(Logged, l => l.text.StartsWith("OnRequestTokenCallback", StringComparison.Ordinal));

        // And signing in from there works as ever.
        service.Replies[TwitterStandIn.RequestTokenPath] = answer;
        sharer.RegisterAction();
        RunUntil(() => sharer.pinPanel!.activeSelf, "no reply to the second request");
        Assert.Equal(["PinPanel"], PanelsShown(sharer));
        Assert.Single(opened);
    }

    [Fact]
    public void Opening_the_share_screen_after_a_failure_shows_only_the_first_panel()
    {
        service.Replies[TwitterStandIn.RequestTokenPath] = (503, "Service Unavailable");
        var sharer = GameOver();
        SignIn(sharer);
        Assert.Equal(["EndPanel"], PanelsShown(sharer));
        sharer.shareOnSocialMenu!.SetActive(true);

        sharer.StartTweetCreation();
        Assert.Equal(["RegisterPanel"], PanelsShown(sharer));
    }

    private static void Pad(GamepadButton b, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Engine.Input.PressPadButton(0, b);
            Loop.Step(1f / 60f);
            Loop.Step(1f / 60f);
        }
    }

    /// <summary>The PIN panel with menu navigation on, as the game has it.</summary>
    private (TwitterSharer sharer, Capsid.Game.UI.PadDigitEntry entry) AtThePinWithMenus()
    {
        Loop.AddSystem(new EventSystem());
        var sharer = GameOver();
        sharer.StartTweetCreation();
        sharer.RegisterAction();
        RunUntil(() => sharer.pinPanel!.activeSelf, "no reply to the request token");
        return (sharer, sharer.pinField!.GetComponent<Capsid.Game.UI.PadDigitEntry>()!);
    }

    [Fact]
    public void A_pad_sets_the_pin_digit_by_digit_and_confirms_it_with_a()
    {
        var (sharer, entry) = AtThePinWithMenus();
        var marker = entry.marker!;

        // The first press of the pad lands on the PIN field, ready for digits, with the buttons spelled out.
        Pad(GamepadButton.LeftFaceUp);
        Assert.Same(sharer.pinField, EventSystem.current!.selected);
        Assert.True(sharer.pinField!.isFocused);
        Assert.True(entry.IsOn && entry.hint!.activeSelf && marker.gameObject.activeSelf);
        Assert.False(sharer.pinField.caretVisible);

        // Up and down turn the digit under the marker and wrap; right moves on to a new place.
        Pad(GamepadButton.LeftFaceUp);
        Assert.Equal("1", sharer.pinField.text);
        Pad(GamepadButton.LeftFaceDown, 2);
        Assert.Equal("9", sharer.pinField.text);
        Pad(GamepadButton.LeftFaceUp);
        Assert.Equal("0", sharer.pinField.text);
        float first = marker.anchoredPosition.X;
        foreach (int digit in new[] { 1, 2, 3, 4, 5, 6, 7 })
        {
            Pad(GamepadButton.LeftFaceRight);
            Pad(GamepadButton.LeftFaceUp, digit);
        }
        // Seven digits are a whole PIN: the marker stays on the last, which the eighth "digit" turned on from 6.
        Assert.Equal("0123453", sharer.pinField.text);
        Assert.Equal(6, entry.Position);
        Assert.True(marker.anchoredPosition.X > first);
        Pad(GamepadButton.LeftFaceDown, 7);
        Assert.Equal("0123456", sharer.pinField.text);

        // X erases the digit under the marker, left walks back; a wrong digit is put right in place.
        Pad(GamepadButton.LeftFaceLeft, 3);
        Pad(GamepadButton.RightFaceLeft);
        Assert.Equal("012456", sharer.pinField.text);
        Pad(GamepadButton.LeftFaceRight, 5);
        Pad(GamepadButton.LeftFaceUp, 6);
        Assert.Equal("0124566", sharer.pinField.text);
        Pad(GamepadButton.LeftFaceLeft, 3);
        Pad(GamepadButton.LeftFaceDown);
        Assert.Equal("0123566", sharer.pinField.text);
        Pad(GamepadButton.LeftFaceRight);
        Pad(GamepadButton.LeftFaceDown);
        Pad(GamepadButton.LeftFaceRight);
        Pad(GamepadButton.LeftFaceDown);
        Pad(GamepadButton.LeftFaceRight);
        Pad(GamepadButton.LeftFaceDown);
        Assert.Equal("0123455", sharer.pinField.text);
        Pad(GamepadButton.LeftFaceUp);

        Pad(GamepadButton.RightFaceDown);
        RunUntil(() => sharer.composePanel!.activeSelf, "A did not confirm the PIN");
        Assert.Contains(service.Requests, r => r.Path == TwitterStandIn.AccessTokenPath);
    }

    [Fact]
    public void B_ends_the_pad_entry_and_the_d_pad_then_moves_the_selection_and_the_keyboard_types_as_before()
    {
        var (sharer, entry) = AtThePinWithMenus();
        Pad(GamepadButton.LeftFaceUp);
        Pad(GamepadButton.LeftFaceUp);
        Pad(GamepadButton.RightFaceRight);
        Assert.False(sharer.pinField!.isFocused);
        Assert.False(entry.hint!.activeSelf);
        Pad(GamepadButton.LeftFaceDown);
        Assert.Equal("Confirm", EventSystem.current!.selected!.gameObject.name);
        Assert.Equal("1", sharer.pinField.text);

        // A keyboard player sees the caret and no pad hint, and types as always.
        EventSystem.current.Select(sharer.pinField);
        Loop.Step(1f / 60f);
        Engine.Input.PressKey(Key.Alpha0);
        Engine.Input.AddTypedText("0123456");
        Loop.Step(1f / 60f);
        Loop.Step(1f / 60f);
        Assert.Equal("10123456", sharer.pinField.text);
        Assert.False(entry.hint.activeSelf);
        Assert.True(sharer.pinField.showCaret);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Confirming_without_a_pin_sends_nothing_and_asks_for_it(string typed)
    {
        var sharer = GameOver();
        sharer.StartTweetCreation();
        sharer.RegisterAction();
        RunUntil(() => sharer.pinPanel!.activeSelf, "no reply to the request token");
        Assert.False(sharer.pinMissingText!.activeSelf);

        sharer.pinField!.text = typed;
        sharer.PinAction();
        Loop.RunFrames(10);
        Assert.Equal(["PinPanel"], PanelsShown(sharer));
        Assert.True(sharer.pinMissingText.activeSelf);
        Assert.DoesNotContain(service.Requests, r => r.Path == TwitterStandIn.AccessTokenPath);

        sharer.pinField.text = "0123456";
        sharer.PinAction();
        Assert.False(sharer.pinMissingText.activeSelf);
        RunUntil(() => sharer.composePanel!.activeSelf, "no reply to the PIN");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_post_refused_as_unauthorized_signs_out_and_offers_the_sign_in_again(bool refusedByUpload)
    {
        PrefsManager.SetString(PrefKey.TWITTER_USER_SCREEN_NAME, "capsid_fan");
        PrefsManager.SetString(PrefKey.TWITTER_USER_ID, "6253282");
        PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN, "6253282-acc-tok");
        PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN_SECRET, "acc-secret-xyz");
        // The account was revoked at the service: its token is unknown there now.
        (refusedByUpload ? upload : service).IssuedSecrets.Clear();
        var sharer = GameOver();

        sharer.StartTweetCreation();
        sharer.TweetAction();
        RunWhile(() => sharer.loadingPanel!.activeSelf, "the post never ended");

        Assert.Equal(["RegisterPanel"], PanelsShown(sharer));
        Assert.True(sharer.signedOutText!.activeSelf);
        Assert.All(new[] { PrefKey.TWITTER_USER_ID, PrefKey.TWITTER_USER_SCREEN_NAME, PrefKey.TWITTER_USER_TOKEN, PrefKey.TWITTER_USER_TOKEN_SECRET },
            k => Assert.False(PrefsManager.HasKey(k)));
        Assert.True(sharer.tweetBtn!.interactable);
        Assert.Contains(Logged, l => l.text == "OnPostTweet - failed.");

        // Signing in again goes on to compose, and the note is gone.
        service.IssuedSecrets["6253282-acc-tok"] = "acc-secret-xyz";
        upload.IssuedSecrets["6253282-acc-tok"] = "acc-secret-xyz";
        sharer.RegisterAction();
        Assert.False(sharer.signedOutText.activeSelf);
        RunUntil(() => sharer.pinPanel!.activeSelf, "no reply to the request token");
        sharer.pinField!.text = "0123456";
        sharer.PinAction();
        RunUntil(() => sharer.composePanel!.activeSelf, "no reply to the PIN");
        AssertNoSecretLogged();
    }
}
