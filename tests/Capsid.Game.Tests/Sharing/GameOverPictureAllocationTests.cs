using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.Sharing;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Sharing;

/// <summary>Every game is a fresh scene: its game-over picture is asked for after the delay, taken (here without a
/// screen to capture, as on a headless run), and the share entry shown with its button, without a byte allocated
/// once a game before has been through it.</summary>
public sealed class GameOverPictureAllocationTests : GameTest
{
    private const string SceneName = "GameOverPicture";
    private TwitterSharer sharer = null!;
    private GameObject pause = null!, title = null!;

    public GameOverPictureAllocationTests()
    {
        // Room for every line the games log, so that the listener's own growth is not counted.
        Logged.Capacity = 64;
        Loop.AddSystem(new EventSystem());
        SceneManager.Register(SceneName, _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            var hud = new GameObject("HUD").With<Canvas>();
            var menu = UiKit.Stretched(hud, "GameOverMenu");
            pause = UiKit.Button(hud, "PauseButton", "II", UiKit.Center, new Vector2(0, 400), new Vector2(120, 120), Palette.Button).gameObject;
            sharer = ShareScreen.Build(hud, menu, pause);
            title = sharer.objectsToShow[0];
        });
    }

    /// <summary>A new game's panel from the game-over menu to the share entry's button taking its first frame.</summary>
    private void GameOverPicture()
    {
        var entry = sharer.shareOnSocialMenu!;
        Time.timeScale = GameManager.GameOverTimeScale;
        SceneManager.Find<GameManager>()!.OnGameOverMenuActivate!.Invoke();
        for (int i = 0; i < 600 && !entry.activeSelf; i++)
        {
            Loop.Step(1f / 60f);
            // The picture is taken with the pause button hidden and the title shown, then they swap back.
            Assert.True(pause.activeSelf != title.activeSelf);
        }
        Loop.RunFrames(2);
    }

    private long NewGameOverPicture()
    {
        SceneManager.LoadSceneImmediate(SceneName);
        Loop.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameOverPicture();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Writes a full view's picture, as the window's capture does, noting the frame.</summary>
    private sealed class FullViewBackend : IScreenCaptureBackend
    {
        public const int Width = 540, Height = 960;
        public int frame = -1;

        public void Capture(ScreenCaptureRequest request)
        {
            var rgba = new byte[Width * Height * 4];
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / (Width * 4)); rgba[i + 3] = 255; }
            Png.Save(request.path, Width, Height, rgba);
            request.Complete(null);
            frame = Time.frameCount;
        }
    }

    [Fact]
    public void A_full_views_preview_is_decoded_off_the_games_thread()
    {
        var backend = new FullViewBackend();
        ScreenCapture.Backend = backend;
        SceneManager.LoadSceneImmediate(SceneName);
        Loop.Step(1f / 60f);
        var entry = sharer.shareOnSocialMenu!;
        SceneManager.Find<GameManager>()!.OnGameOverMenuActivate!.Invoke();
        for (int i = 0; i < 600 && backend.frame < 0; i++) Loop.Step(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600 && !entry.activeSelf; i++)
        {
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        ScreenCapture.Backend = null;

        var preview = sharer.screenshotOnSocialPanel!;
        Assert.True(entry.activeSelf);
        Assert.True(preview.gameObject.activeSelf);
        Assert.Equal(new RectF(0, 0, FullViewBackend.Width, FullViewBackend.Width), preview.textureRegion);
        Assert.Equal(10, preview.texture!.Rgba[10 * FullViewBackend.Width * 4]);
        // Decoding it takes megabytes; what is left here is the look whether the file can be opened.
        Assert.InRange(allocated, 0, 1024);
    }

    /// <summary>Notes, for each capture, the frame and whether the pause button was hidden and the title shown.</summary>
    private sealed class NotingBackend(Func<bool> swapped) : IScreenCaptureBackend
    {
        public readonly List<(int frame, bool swapped)> Seen = new();

        public void Capture(ScreenCaptureRequest request)
        {
            Seen.Add((Time.frameCount, swapped()));
            request.Complete("noted only");
        }
    }

    [Fact]
    public void A_picture_asked_while_one_is_taken_follows_it_and_a_sharer_switched_off_midway_starts_afresh()
    {
        var backend = new NotingBackend(() => !pause.activeSelf && title.activeSelf);
        ScreenCapture.Backend = backend;
        SceneManager.LoadSceneImmediate(SceneName);
        Loop.Step(1f / 60f);

        int asked = Time.frameCount;
        sharer.TakeScreenShot();
        Assert.False(pause.activeSelf);
        sharer.TakeScreenShot();
        Loop.RunFrames(8);
        Assert.Equal(2, backend.Seen.Count);
        Assert.Equal((asked, true), backend.Seen[0]);
        Assert.True(backend.Seen[1].swapped);
        Assert.True(pause.activeSelf);

        sharer.TakeScreenShot();
        sharer.gameObject.SetActive(false);
        Loop.RunFrames(3);
        sharer.gameObject.SetActive(true);
        pause.SetActive(true);
        title.SetActive(false);
        sharer.TakeScreenShot();
        Loop.RunFrames(4);
        ScreenCapture.Backend = null;

        Assert.Equal(3, backend.Seen.Count);
        Assert.True(backend.Seen[2].swapped);
        Assert.True(pause.activeSelf);
        Assert.False(title.activeSelf);
    }

    [Fact]
    public void A_later_games_picture_and_share_entry_allocate_nothing()
    {
        NewGameOverPicture();
        ScreenCapture.FlushWarnings();

        long allocated = NewGameOverPicture();

        Assert.Equal(0, allocated);
        Assert.True(sharer.shareOnSocialMenu!.activeSelf);
        Assert.False(sharer.screenshotOnSocialPanel!.gameObject.activeSelf);
        Assert.True(pause.activeSelf);
        Assert.False(title.activeSelf);
        Assert.False(File.Exists(sharer.ScrShotPath));
        // The failed capture said why, once; the missing preview adds nothing.
        Assert.Single(Logged, l => l.level == LogLevel.Warning && l.text.Contains("no screen capture backend"));
        Assert.DoesNotContain(Logged, l => l.text == "Can't find image in path: " + sharer.ScrShotPath);
    }
}
