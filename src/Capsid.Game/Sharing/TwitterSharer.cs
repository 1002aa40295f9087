using System.Collections;
using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Core;
using Twitter;
using Capsid.Game.Session;

namespace Capsid.Game.Sharing;

/// <summary>After a game: a screenshot of the game-over screen, the share entry with its preview, and the
/// share screen that signs in by PIN once (the account is stored), composes and posts the picture.</summary>
public class TwitterSharer : Component
{
    internal string CONSUMER_KEY = "";
    internal string CONSUMER_SECRET = "";
    public string appendToStatus = "";
    public string suggestedTweet = "";
    public float gameOverScreenshotDelay = 0.2f;
    public Image? screenshotOnSocialPanel;
    internal GameObject? shareOnSocialMenu;
    public GameObject? basePanel, registerPanel, pinPanel, loadingPanel;
    public InputField? pinField;
    public GameObject? composePanel;
    public Text? userText;
    public InputField? statusField;
    public Text? appendText;
    public Button? tweetBtn;
    public GameObject? endPanel, successText, failText;
    /// <summary>Under the failure: why, in the service's own words or the settings' problem, when there is one.</summary>
    public Text? failReasonText;
    public Image? screenshotImg;
    public readonly List<GameObject> objectsToHide = new();
    public readonly List<GameObject> objectsToShow = new();
    /// <summary>On the PIN panel: asks for the PIN when Confirm was pressed without one.</summary>
    public GameObject? pinMissingText;
    /// <summary>On the sign-in panel: says the service no longer accepts the stored sign-in.</summary>
    public GameObject? signedOutText;

    private RequestTokenResponse? m_RequestTokenResponse;
    private AccessTokenResponse m_AccessTokenResponse = new();
    public static readonly string screenshotName = "TwitterScreenshot.png";
    private bool tweetPosted;
    /// <summary>The request under way; closing the screen stops it, so its reply acts on nothing.</summary>
    private Routine? pending;
    private bool postRefused;

    private static readonly WaitForSeconds FileRetry = new(0.05f);

    // Every screenshot of the scene is taken by one routine, waiting between them, with one capture request and
    // texts made when the scene starts: a game over allocates nothing on the game's thread.
    private Routine? shooter;
    private WaitUntil? untilShotAsked;
    private ScreenCaptureRequest? capture;
    private bool shooting, shotAgain, shotDelayed, pictureTaken;
    private double shotAt;
    private int shotBegunFrame;
    private string? scrShotPath, missingPreviewWarning;

    /// <summary>The data folder is the run's: the path is put together once.</summary>
    public string ScrShotPath => scrShotPath ??= Application.persistentDataPath + "/" + screenshotName;

    protected override void Start()
    {
        scene?.Find<GameManager>()?.OnGameOverMenuActivate += TakeScreenshotOnGameOverMenu;
        missingPreviewWarning = "Can't find image in path: " + ScrShotPath;
        capture = new ScreenCaptureRequest(ScrShotPath);
        previewDecode = new PreviewDecode(this);
        EnsureShooter();
    }

    // The pictures shown go with the scene: the next game decodes its own, and the window's copies are freed.
    protected override void OnDestroy()
    {
        ShowSprite(screenshotOnSocialPanel, null);
        ShowSprite(screenshotImg, null);
    }

    // A replay's game over is no new picture to share: the one of the game itself stays.
    private void TakeScreenshotOnGameOverMenu()
    {
        if (Replays.ReplayPlayer.IsPlaying) return;
        // As a call delayed by that many seconds of scaled time would come.
        shotAt = Time.timeAsDouble + gameOverScreenshotDelay;
        shotDelayed = true;
        EnsureShooter();
    }

    /// <summary>Hides and shows the listed objects now, captures the next frame, then sets up the share entry. Asked
    /// while one is being taken, another follows it.</summary>
    public void TakeScreenShot()
    {
        EnsureShooter();
        if (shooting) shotAgain = true;
        else BeginShot();
    }

    private void ShowObjToShowHideObjToHide(bool show)
    {
        foreach (var o in objectsToHide) o.SetActive(!show);
        foreach (var o in objectsToShow) o.SetActive(show);
    }

    private void EnsureShooter()
    {
        if (shooter is { IsRunning: true }) return;
        // Switched off in the middle of a picture, the scene drops it, as a stopped routine would.
        shooting = false;
        untilShotAsked ??= new WaitUntil(ShotAsked);
        shooter = StartCoroutine(HideObjectsAndScreenShot());
    }

    private bool ShotAsked() => shooting || shotAgain || (shotDelayed && Time.timeAsDouble >= shotAt - 1e-9);

    /// <summary>The first step of a picture: the objects swapped for it. The last game's file stays until the new
    /// one replaces it whole, so a full or read-only disk costs only the new picture; until then it is not this
    /// game's picture and is neither shown nor sent.</summary>
    private void BeginShot()
    {
        shooting = true;
        pictureTaken = false;
        // Begun between frames, the capture is asked in the coming one.
        shotBegunFrame = Loop.InFrame ? Time.frameCount : Time.frameCount - 1;
        ShowObjToShowHideObjToHide(true);
    }

    private IEnumerator HideObjectsAndScreenShot()
    {
        while (true)
        {
            yield return untilShotAsked;
            if (!shooting)
            {
                if (shotAgain) shotAgain = false;
                else shotDelayed = false;
                BeginShot();
            }
            if (shotBegunFrame >= Time.frameCount) yield return null;
            string path = ScrShotPath;
            // A capture never finished (a host that stopped drawing) keeps its request; the picture gets a new one.
            if (capture == null || (capture.Asked && !capture.isDone)) capture = new ScreenCaptureRequest(path);
            ScreenCapture.CaptureScreenshot(capture);
            yield return null;
            ShowObjToShowHideObjToHide(false);
            // The picture is encoded and written off the game's thread: wait for it rather than look for the file
            // every few frames. A capture that failed leaves no file to wait for.
            if (!capture.isDone) yield return capture.completed;
            if (capture.error == null)
                while (IsFileUnavailable(path)) yield return FileRetry;
            pictureTaken = capture.error == null && File.Exists(path);
            bool found = pictureTaken && screenshotOnSocialPanel != null;
            if (found)
            {
                // A full view's picture takes milliseconds and megabytes to decode: a worker does it.
                // One left running by a routine stopped while it waited is not shared.
                if (previewDecode == null || !previewDecode.Idle) previewDecode = new PreviewDecode(this);
                previewDecode.Start();
                yield return previewDecode.finished;
                found = previewDecode.Found;
            }
            SetupScreenshotInSocialPanel(found, found ? previewDecode!.Take() : null);
            shooting = false;
        }
    }

    protected virtual bool IsFileUnavailable(string path)
    {
        if (!File.Exists(path)) return true;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    /// <summary>Shows the share entry, with <paramref name="sprite"/> as its preview when the picture was
    /// <paramref name="found"/>.</summary>
    private void SetupScreenshotInSocialPanel(bool found, ScreenshotSprite? sprite)
    {
        string path = ScrShotPath;
        if (found && screenshotOnSocialPanel != null)
        {
            ShowSprite(screenshotOnSocialPanel, sprite);
            screenshotOnSocialPanel.gameObject.SetActive(true);
        }
        else
        {
            // A failed capture has said so already.
            if (capture?.error == null && !File.Exists(path)) Log.Warning(missingPreviewWarning ??= "Can't find image in path: " + path);
            screenshotOnSocialPanel?.gameObject.SetActive(false);
        }
        shareOnSocialMenu?.SetActive(true);
    }

    /// <summary>The preview's decode on a pool thread, made once per scene and waited on by the screenshot routine.
    /// A file that went away meanwhile counts as not found; any other fault is thrown on the game's thread.</summary>
    private sealed class PreviewDecode : IThreadPoolWorkItem
    {
        private readonly TwitterSharer owner;
        private volatile bool done = true;
        private ScreenshotSprite? sprite;
        private Exception? fault;

        public PreviewDecode(TwitterSharer owner)
        {
            this.owner = owner;
            finished = new WaitUntil(() => done);
        }

        public readonly WaitUntil finished;
        public bool Found { get; private set; }
        public bool Idle => done;

        public void Start()
        {
            sprite = null;
            fault = null;
            Found = true;
            done = false;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try { sprite = owner.GetScreenshotSprite(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Found = false; }
            catch (Exception e) { fault = e; }
            finally { done = true; }
        }

        public ScreenshotSprite? Take()
        {
            if (fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            var taken = sprite;
            sprite = null;
            return taken;
        }
    }

    private PreviewDecode? previewDecode;

    /// <summary>The top square of the screenshot (the picture is portrait), decoded anew on each call.</summary>
    protected ScreenshotSprite? GetScreenshotSprite()
    {
        var texture = Png.Load(ScrShotPath);
        if (texture == null) return null;
        texture.trilinear = true;
        // Texture rows run top first, so the top square starts at row 0.
        return new ScreenshotSprite(texture, new RectF(0, 0, texture.Width, Math.Min(texture.Width, texture.Height)));
    }

    private static void ShowSprite(Image? image, ScreenshotSprite? sprite)
    {
        if (image == null) return;
        // Each image holds its own decode: the one it showed before is done with.
        if (image.texture != null && image.texture != sprite?.texture) image.texture.Release();
        image.texture = sprite?.texture;
        image.textureRegion = sprite?.region ?? default;
    }

    public void StartTweetCreation() => ShowInitialPanel();

    /// <summary>Opens on exactly one panel, whatever an earlier visit left behind.</summary>
    private void ShowInitialPanel()
    {
        LoadTwitterUserInfo();
        shareOnSocialMenu?.SetActive(false);
        HidePanels();
        signedOutText?.SetActive(false);
        basePanel?.SetActive(true);
        if (m_AccessTokenResponse.ScreenName.Length == 0) registerPanel?.SetActive(true);
        else SetupComposePanel();
    }

    private void HidePanels()
    {
        registerPanel?.SetActive(false);
        pinPanel?.SetActive(false);
        composePanel?.SetActive(false);
        loadingPanel?.SetActive(false);
        endPanel?.SetActive(false);
    }

    private void Send(IEnumerator request)
    {
        CancelPending();
        pending = StartCoroutine(request);
    }

    private void CancelPending()
    {
        StopCoroutine(pending);
        pending = null;
    }

    private void LoadTwitterUserInfo()
    {
        m_AccessTokenResponse = new AccessTokenResponse
        {
            UserId = PrefsManager.GetString(PrefKey.TWITTER_USER_ID),
            ScreenName = PrefsManager.GetString(PrefKey.TWITTER_USER_SCREEN_NAME),
            Token = PrefsManager.GetString(PrefKey.TWITTER_USER_TOKEN),
            TokenSecret = PrefsManager.GetString(PrefKey.TWITTER_USER_TOKEN_SECRET),
        };
        var a = m_AccessTokenResponse;
        if (a.UserId.Length > 0 && a.ScreenName.Length > 0 && a.Token.Length > 0 && a.TokenSecret.Length > 0)
            Log.Info("LoadTwitterUserInfo - succeeded" + "\n    UserId : " + a.UserId + "\n    ScreenName : " + a.ScreenName);
    }

    public void RegisterAction()
    {
        registerPanel?.SetActive(false);
        signedOutText?.SetActive(false);
        loadingPanel?.SetActive(true);
        Send(API.GetRequestToken(CONSUMER_KEY, CONSUMER_SECRET, OnRequestTokenCallback));
    }

    private void OnRequestTokenCallback(bool success, RequestTokenResponse? response)
    {
        pending = null;
        if (success && response != null)
        {
            Log.Info("OnRequestTokenCallback - succeeded");
            m_RequestTokenResponse = response;
            API.OpenAuthorizationPage(response.Token);
            loadingPanel?.SetActive(false);
            pinMissingText?.SetActive(false);
            pinPanel?.SetActive(true);
        }
        else
        {
            Log.Info("OnRequestTokenCallback - failed.");
            HideLoadingShowEnd(false);
        }
    }

    /// <summary>Sends the PIN as typed; without one nothing is sent and the panel asks for it.</summary>
    public void PinAction()
    {
        string pin = pinField?.text ?? "";
        if (pin.Trim().Length == 0)
        {
            pinMissingText?.SetActive(true);
            return;
        }
        pinMissingText?.SetActive(false);
        pinPanel?.SetActive(false);
        loadingPanel?.SetActive(true);
        Send(API.GetAccessToken(CONSUMER_KEY, CONSUMER_SECRET, m_RequestTokenResponse?.Token ?? "", pin, OnAccessTokenCallback));
    }

    private void OnAccessTokenCallback(bool success, AccessTokenResponse? response)
    {
        pending = null;
        if (success && response != null)
        {
            Log.Info("OnAccessTokenCallback - succeeded" + "\n    UserId : " + response.UserId + "\n    ScreenName : " + response.ScreenName);
            m_AccessTokenResponse = response;
            PrefsManager.SetString(PrefKey.TWITTER_USER_ID, response.UserId);
            PrefsManager.SetString(PrefKey.TWITTER_USER_SCREEN_NAME, response.ScreenName);
            PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN, response.Token);
            PrefsManager.SetString(PrefKey.TWITTER_USER_TOKEN_SECRET, response.TokenSecret);
            if (pinField != null) pinField.text = "";
            loadingPanel?.SetActive(false);
            SetupComposePanel();
        }
        else
        {
            Log.Info("OnAccessTokenCallback - failed.");
            HideLoadingShowEnd(false);
        }
    }

    private void SetupComposePanel()
    {
        string path = ScrShotPath;
        if (pictureTaken && File.Exists(path))
        {
            if (screenshotImg != null) ShowSprite(screenshotImg, GetScreenshotSprite());
        }
        else if (capture?.error == null) Log.Warning("Can't find image in Path: " + path);
        if (userText != null) userText.text = "Tweet as: " + m_AccessTokenResponse.ScreenName;
        int score = scene?.Find<ScoreManager>()?.Score ?? 0;
        if (statusField != null) statusField.text = suggestedTweet.Replace("$score$", score.ToString(CultureInfo.InvariantCulture));
        if (appendText != null) appendText.text = appendToStatus.Replace("$ver$", BestScorePrefManager.bestScoreVersion);
        composePanel?.SetActive(true);
    }

    public void TweetAction()
    {
        composePanel?.SetActive(false);
        loadingPanel?.SetActive(true);
        string text = (statusField?.text ?? "") + "\n\n" + (appendText?.text ?? "");
        if (tweetBtn != null) tweetBtn.interactable = false;
        postRefused = false;
        // Without this game's picture the post fails as it does without any: the last game's is never sent.
        Send(API.PostTweet(text, pictureTaken ? ScrShotPath : "", CONSUMER_KEY, CONSUMER_SECRET, m_AccessTokenResponse, OnPostTweet, () => postRefused = true));
    }

    private void OnPostTweet(bool success)
    {
        pending = null;
        Log.Info("OnPostTweet - " + (success ? "succedded." : "failed."));
        if (!success && postRefused)
        {
            SignOutAndOfferSignIn();
            return;
        }
        HideLoadingShowEnd(success);
        if (success) tweetPosted = true;
    }

    /// <summary>The service refused the stored sign-in (revoked or expired): forget it and start the sign-in
    /// again, saying why.</summary>
    private void SignOutAndOfferSignIn()
    {
        Log.Info("The stored sign-in was refused; signed out.");
        EraseTwitterUserInfo();
        m_AccessTokenResponse = new AccessTokenResponse();
        if (tweetBtn != null) tweetBtn.interactable = true;
        loadingPanel?.SetActive(false);
        registerPanel?.SetActive(true);
        signedOutText?.SetActive(true);
    }

    private void HideLoadingShowEnd(bool success)
    {
        loadingPanel?.SetActive(false);
        endPanel?.SetActive(true);
        successText?.SetActive(success);
        failText?.SetActive(!success);
        if (failReasonText != null)
        {
            string reason = success ? "" : API.LastFailure;
            failReasonText.text = reason;
            // Broken into lines at its size now: a label keeps one line's size whatever its length.
            if (reason.Length > 0)
                failReasonText.text = string.Join('\n', failReasonText.Wrapped(failReasonText.fontSize, failReasonText.rectTransform.rect.width));
            failReasonText.gameObject.SetActive(reason.Length > 0);
        }
    }

    public void ChangeUserAction()
    {
        EraseTwitterUserInfo();
        composePanel?.SetActive(false);
        signedOutText?.SetActive(false);
        registerPanel?.SetActive(true);
    }

    /// <summary>Closes the screen from any state; a request still under way is dropped with it.</summary>
    public void EndBackAction()
    {
        CancelPending();
        HidePanels();
        basePanel?.SetActive(false);
        if (tweetBtn != null) tweetBtn.interactable = true;
        shareOnSocialMenu?.SetActive(!tweetPosted);
    }

    public void EraseTwitterUserInfo()
    {
        PrefsManager.DeleteKey(PrefKey.TWITTER_USER_ID);
        PrefsManager.DeleteKey(PrefKey.TWITTER_USER_SCREEN_NAME);
        PrefsManager.DeleteKey(PrefKey.TWITTER_USER_TOKEN);
        PrefsManager.DeleteKey(PrefKey.TWITTER_USER_TOKEN_SECRET);
    }
}

/// <summary>A region of a decoded picture, as an image shows it.</summary>
public sealed record ScreenshotSprite(TextureHandle texture, RectF region);
