using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Sharing;
using Twitter;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The share entry under the game-over panel and the share screen above everything but the popups:
/// sign-in, PIN, waiting, compose and result panels, run by a <see cref="TwitterSharer"/>.</summary>
public static class ShareScreen
{
    private static readonly Vector2 C = UiKit.Center;

    private const string SuggestedTweet = "I scored $score$ in Capsid! Can you beat it?";
    private const string AppendToStatus = "#Capsid $ver$";
    // The game-over panel opens 0.9 s after the menu is shown and takes 0.3 s: the picture waits for it.
    private const float ScreenshotDelay = 1.3f;
    private const int PinLength = 10;
    /// <summary>Twitter's PINs: what a pad sets digit by digit.</summary>
    public const int TwitterPinDigits = 7;

    public static TwitterSharer Build(GameObject hud, GameObject gameOverMenu, GameObject pauseButton)
    {
        var entry = gameOverMenu.NewChild("ShareOnSocial").Inactive();
        entry.Rect(new Vector2(0.5f, 0), new Vector2(0, 215), new Vector2(840, 300));
        UiKit.Panel(entry, "Card", C, Vector2.Zero, new Vector2(840, 300));
        var preview = Picture(entry, "Preview", new Vector2(-270, 0), 240);
        UiKit.Label(entry, "Caption", "SHOW THEM YOUR RUN", C, new Vector2(120, 70), 38, Palette.TextDim, 520);
        var shareBtn = UiKit.Button(entry, "Share", "Share", C, new Vector2(120, -40), new Vector2(460, 130), Palette.Violet);

        // Only in the picture: the game's name over the score band.
        var watermark = UiKit.Label(hud, "ScreenshotTitle", "CAPSID", new Vector2(0.5f, 0), new Vector2(0, 60), 56, Palette.Accent).gameObject.Inactive();

        var canvas = new GameObject("ShareCanvas").With<Canvas>(c => c.sortingOrder = 5);
        var basePanel = UiKit.Stretched(canvas, "ShareScreen").Inactive();
        UiKit.Blocker(basePanel, "Dim", Palette.Dim);
        var frame = UiKit.Panel(basePanel, "Frame", C, Vector2.Zero, new Vector2(960, 1560), rim: Palette.Accent.WithAlpha(0.55f));
        var close = UiKit.Button(frame, "Close", "X", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(110, 110), Palette.Button, fontSize: 54);

        var register = Section(frame, "RegisterPanel");
        UiKit.Label(register, "Title", "SHARE ON TWITTER", C, new Vector2(0, 420), 78, Palette.Accent);
        UiKit.Label(register, "Message", "Sign in once: Twitter opens in your browser\nand shows a PIN to type in here.", C, new Vector2(0, 120), 42, Palette.Text, 880);
        var signedOut = UiKit.Label(register, "SignedOut", "Twitter no longer accepts the last sign-in.", C, new Vector2(0, -80), 38, Palette.Danger, 880).gameObject.Inactive();
        var signIn = UiKit.Button(register, "SignIn", "Sign in", C, new Vector2(0, -260), new Vector2(600, 150), Palette.Teal);

        var pin = Section(frame, "PinPanel");
        UiKit.Label(pin, "Title", "ENTER THE PIN", C, new Vector2(0, 420), 78, Palette.Accent);
        UiKit.Label(pin, "Message", "Type the PIN Twitter showed you.", C, new Vector2(0, 250), 42, Palette.TextDim, 880);
        var pinBox = pin.NewChild("PinField");
        pinBox.Rect(C, new Vector2(0, 60), new Vector2(640, 150));
        var pinField = pinBox.BuildInputField(new Vector2(640, 150), 80, Palette.Button, Palette.Text, "PIN", Palette.TextDim);
        pinField.characterLimit = PinLength;
        pinField.contentType = InputContentType.IntegerNumber;
        var pinMissing = UiKit.Label(pin, "PinMissing", "Type the PIN first.", C, new Vector2(0, -80), 40, Palette.Danger).gameObject.Inactive();
        var confirmPin = UiKit.Button(pin, "Confirm", "Confirm", C, new Vector2(0, -260), new Vector2(600, 150), Palette.Teal);
        PadDigits(pin, pinBox, pinField, confirmPin);

        var loading = Section(frame, "LoadingPanel");
        UiKit.Label(loading, "Message", "Talking to Twitter...", C, Vector2.Zero, 56, Palette.Text);

        var compose = Section(frame, "ComposePanel");
        var user = UiKit.Label(compose, "User", "", C, new Vector2(0, 640), 44, Palette.TextDim);
        var picture = Picture(compose, "Screenshot", new Vector2(0, 290), 540);
        var statusBox = compose.NewChild("StatusField");
        statusBox.Rect(C, new Vector2(0, -70), new Vector2(880, 130));
        var status = statusBox.BuildInputField(new Vector2(880, 130), 38, Palette.Button, Palette.Text, "Say something", Palette.TextDim);
        // The appended line and two line breaks must still fit the post.
        status.characterLimit = 100;
        var append = UiKit.Label(compose, "Append", "", C, new Vector2(0, -180), 38, Palette.Accent);
        var tweet = UiKit.Button(compose, "Tweet", "Tweet", C, new Vector2(0, -380), new Vector2(600, 150), Palette.Teal);
        var change = UiKit.Button(compose, "ChangeUser", "Use another account", C, new Vector2(0, -570), new Vector2(600, 120), Palette.Button, fontSize: 42);

        var end = Section(frame, "EndPanel");
        // The service's reason goes under the failure, with room for its lines at the largest text size.
        var success = UiKit.Label(end, "Success", "Posted! Thanks for sharing.", C, new Vector2(0, 330), 56, Palette.Gold).gameObject;
        var fail = UiKit.Label(end, "Fail", "That didn't work.\nPlease try again later.", C, new Vector2(0, 330), 56, Palette.Danger).gameObject;
        var failReason = UiKit.Label(end, "FailReason", "", C, new Vector2(0, 60), 34, Palette.TextDim, 880);
        failReason.wrap = true;
        failReason.gameObject.SetActive(false);
        var back = UiKit.Button(end, "Back", "Back", C, new Vector2(0, -420), new Vector2(600, 150), Palette.Button);

        var settings = API.Settings;
        var sharer = new GameObject("TwitterSharer").AddComponent<TwitterSharer>(s =>
        {
            s.CONSUMER_KEY = settings.ConsumerKey;
            s.CONSUMER_SECRET = settings.ConsumerSecret;
            s.suggestedTweet = SuggestedTweet;
            s.appendToStatus = AppendToStatus;
            s.gameOverScreenshotDelay = ScreenshotDelay;
            s.screenshotOnSocialPanel = preview;
            s.shareOnSocialMenu = entry;
            s.basePanel = basePanel;
            s.registerPanel = register;
            s.pinPanel = pin;
            s.loadingPanel = loading;
            s.pinField = pinField;
            s.composePanel = compose;
            s.userText = user;
            s.statusField = status;
            s.appendText = append;
            s.tweetBtn = tweet;
            s.endPanel = end;
            s.successText = success;
            s.failText = fail;
            s.failReasonText = failReason;
            s.screenshotImg = picture;
            s.pinMissingText = pinMissing;
            s.signedOutText = signedOut;
            s.objectsToHide.Add(pauseButton);
            s.objectsToShow.Add(watermark);
        });
        shareBtn.onClick.AddListener(sharer.StartTweetCreation);
        close.onClick.AddListener(sharer.EndBackAction);
        signIn.onClick.AddListener(sharer.RegisterAction);
        confirmPin.onClick.AddListener(sharer.PinAction);
        tweet.onClick.AddListener(sharer.TweetAction);
        change.onClick.AddListener(sharer.ChangeUserAction);
        back.onClick.AddListener(sharer.EndBackAction);
        // Esc or B closes the screen as X does; each panel starts on its main control.
        UiKit.Dialog(basePanel, sharer.EndBackAction, pinField, signIn, tweet, back, close);
        return sharer;
    }

    /// <summary>A pad has no keys: it sets the PIN digit by digit, a bar under the digit it changes.</summary>
    private static void PadDigits(GameObject panel, GameObject pinBox, InputField pinField, Button confirm)
    {
        var marker = pinBox.NewChild("DigitMarker").Inactive();
        marker.Rect(C, new Vector2(0, -52), new Vector2(48, 8));
        marker.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Gold; i.raycastTarget = false; });
        var hint = UiKit.Label(panel, "PadHint", "D-pad up/down: digit, left/right: move\nA: confirm   X: erase   B: done", C,
            new Vector2(0, -150), 34, Palette.TextDim, 880).gameObject.Inactive();
        pinBox.AddComponent<UI.PadDigitEntry>(e =>
        {
            e.field = pinField; e.confirm = confirm; e.marker = marker.GetComponent<RectTransform>(); e.hint = hint;
            e.digits = TwitterPinDigits;
        });
    }

    private static GameObject Section(GameObject frame, string name) => UiKit.Stretched(frame, name).Inactive();

    /// <summary>A square picture on a thin accent frame.</summary>
    private static Image Picture(GameObject parent, string name, Vector2 position, float side)
    {
        var rim = parent.NewChild(name + "Frame");
        rim.Rect(C, position, new Vector2(side + 10, side + 10));
        rim.AddComponent<Image>(i => { i.shape = ImageShape.Rect; i.color = Palette.AccentDark; i.raycastTarget = false; });
        var go = parent.NewChild(name);
        go.Rect(C, position, new Vector2(side, side));
        return go.AddComponent<Image>(i => { i.color = Color.White; i.raycastTarget = false; });
    }
}
