using System.Globalization;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Display;

/// <summary>The screenshot key (F12 unless rebound): the frame being drawn goes to a PNG in the data folder's
/// screenshots folder, named by the date and time, and a short notice says where. It is the window's action, not
/// the game's: it is read from the devices' own report before a replay puts its recorded frame in place, so a
/// key pressed while watching takes a picture and a recorded one does not, and play never sees it.</summary>
public sealed class ScreenshotKey : IEngineSystem
{
    public const string Folder = "screenshots";
    public const float NoticeSeconds = 2;

    /// <summary>After the other systems' before-frame steps (a scripted press counts), before a replay's.</summary>
    public int Order => 1000;

    private ScreenCaptureRequest? request;
    private bool reported = true;
    private string lastPath = "";
    private GameObject? notice;
    private Text? noticeText;
    private float hideAt;

    /// <summary>What the notice says now, or null when it is not shown (tests).</summary>
    public string? Notice => notice != null && !notice.IsDestroyed && notice.activeSelf ? noticeText?.text : null;

    public void BeforeFrame()
    {
        if (!InputBindings.Get(InputAction.Screenshot).PressedIn(Engine.Input.pending)) return;
        if (request != null && !request.isDone) return;
        // The picture is of the game, not of the last notice.
        if (notice != null && !notice.IsDestroyed) notice.SetActive(false);
        request = ScreenCapture.CaptureScreenshot(NextPath());
        reported = false;
    }

    public void FrameEnd()
    {
        if (!reported && request is { isDone: true })
        {
            reported = true;
            string shown = Folder + "/" + Path.GetFileName(request.path);
            Show(request.error == null ? "Screenshot saved: " + shown : "Screenshot not saved: " + request.error);
        }
        if (notice != null && !notice.IsDestroyed && notice.activeSelf && Time.unscaledTime >= hideAt) notice.SetActive(false);
    }

    /// <summary>"screenshots/capsid-2027-01-02-141500.png" in the data folder, with "-2", "-3"... after a name
    /// already taken in the same second.</summary>
    private string NextPath()
    {
        string folder = Path.Combine(DataFolder.Path, Folder);
        string stem = "capsid-" + Clock.UtcNow.ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || path == lastPath; n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        lastPath = path;
        return path;
    }

    private void Show(string text)
    {
        if (notice == null || notice.IsDestroyed)
        {
            // Above every screen and kept across scenes; it catches no touch.
            var canvas = UiKit.Canvas("ScreenshotNotice", sortingOrder: 90);
            GameObject.DontDestroyOnLoad(canvas);
            notice = canvas.NewChild("Notice");
            notice.Rect(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1060, 100));
            notice.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.4f; i.color = new Color(0.01f, 0.02f, 0.05f, 0.9f); i.raycastTarget = false; });
            noticeText = UiKit.Label(notice, "Text", "", UiKit.Center, Vector2.Zero, 32, Palette.Text, 1030);
            noticeText.raycastTarget = false;
        }
        noticeText!.text = text;
        notice.SetActive(true);
        hideAt = Time.unscaledTime + NoticeSeconds;
    }

    public void Reset()
    {
        request = null;
        reported = true;
        notice = null;
        noticeText = null;
    }
}
