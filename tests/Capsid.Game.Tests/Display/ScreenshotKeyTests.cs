/*
 * Drives the screenshot key through the engine's input and loop, with the clock and the capture
 * backend replaced so that file names are predictable and no window is needed. The constructor
 * installs both after the base class has reset the game, and Dispose puts the clock back. The
 * tests read the backend's list of paths for what was captured and the Notice of the ScreenshotKey
 * system for what the player is told.
 */
using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Bot;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Display;

/// <summary>The screenshot key: a PNG of the frame in the data folder's screenshots folder, named by the local date
/// and time, a notice saying where for two seconds, rebindable; a window action that replays neither record nor
/// act on.</summary>
public class ScreenshotKeyTests : GameTest
{
    /// <summary>
    /// Time stands still, so the pictures of one test all fall in the same second and need a suffix
    /// to differ.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 2, 14, 15, 0, DateTimeKind.Utc);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock from before
    /// FixedClock replaces it.
    /// </summary>
    private readonly IClock savedClock = Clock.Current;

    private sealed class FixedClock : IClock
    {
        public DateTime UtcNow => Now;
        /// <summary>
        /// This never advances, so the notice can only run out by the loop's steps.
        /// </summary>
        public double Seconds => 0;
        public int FreshSeed() => 7;
    }

    /// <summary>Writes a small picture where asked, as the window's backend writes the frame.</summary>
    private sealed class PictureBackend : IScreenCaptureBackend
    {
        public readonly List<string> paths = new();

        public void Capture(ScreenCaptureRequest request)
        {
            // Noted before the file is written, so the list counts requests, in order.
            paths.Add(request.path);
            var rgba = new byte[2 * 2 * 4];
            Array.Fill(rgba, (byte)200);
            Png.Save(request.path, 2, 2, rgba);
            // Null means no error, which leads to the "saved" notice.
            request.Complete(null);
        }
    }

    private readonly PictureBackend backend = new();

    public ScreenshotKeyTests()
    {
        Clock.Current = new FixedClock();
        CapsidGame.Initialize();
        ScreenCapture.Backend = backend;
    }

    public override void Dispose()
    {
        Clock.Current = savedClock;
        base.Dispose();
    }

    private static ScreenshotKey Key12 => Loop.GetSystem<ScreenshotKey>()!;

    /// <summary>
    /// Worked out instead of written as a literal because the local time depends on the machine's
    /// time zone; the invariant culture keeps the calendar and digits the same everywhere.
    /// </summary>
    private static string Stem => "capsid-" + Now.ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>A press, and the frame after it, by which the picture is written (the window's backend writes
    /// it after drawing) and the notice up.</summary>
    private static void Tap(Key key)
    {
        Engine.Input.PressKey(key);
        Loop.Step(1f / 60f);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void The_key_saves_the_frame_under_a_new_name_each_time_and_says_where_for_two_seconds()
    {
        Loop.Boot(SceneNames.Game);
        Loop.RunFrames(3);
        int score = SceneManager.Find<ScoreManager>()!.Score;
        Tap(Key.F12);
        string folder = Path.Combine(DataDir, ScreenshotKey.Folder);
        Assert.Equal(new[] { Path.Combine(folder, Stem + ".png") }, backend.paths);
        Assert.True(File.Exists(backend.paths[0]));
        Assert.Equal("Screenshot saved: screenshots/" + Stem + ".png", Key12.Notice);
        // Play went on as if nothing was pressed.
        Assert.False(SceneManager.Find<GameManager>()!.IsPaused);
        Assert.Equal(score, SceneManager.Find<ScoreManager>()!.Score);

        Tap(Key.F12);
        Tap(Key.F12);
        Assert.Equal(new[] { Stem + ".png", Stem + "-2.png", Stem + "-3.png" }, backend.paths.Select(Path.GetFileName));
        Assert.Equal("Screenshot saved: screenshots/" + Stem + "-3.png", Key12.Notice);
        // With a notice of two seconds, this runs 1.8 s on top of the two frames in Tap, so the
        // notice is still up; the 0.3 s after it pass the limit.
        Loop.RunSeconds(ScreenshotKey.NoticeSeconds - 0.2f);
        Assert.NotNull(Key12.Notice);
        Loop.RunSeconds(0.3f);
        Assert.Null(Key12.Notice);

        // The notice stays above every screen until its time is up.
        Tap(Key.F12);
        SceneManager.LoadSceneImmediate(SceneNames.Menu);
        Loop.RunFrames(2);
        Assert.Equal("Screenshot saved: screenshots/" + Stem + "-4.png", Key12.Notice);
    }

    [Fact]
    public void The_key_is_rebound_like_the_others_and_stored()
    {
        Loop.Boot(SceneNames.Menu);
        Loop.RunFrames(2);
        InputBindings.Rebind(InputAction.Screenshot, Key.F8);
        Assert.Equal("F8;", PrefsManager.GetString(PrefKey.Config_Bind_Screenshot));
        // The old key must do nothing after the rebind, so F12 is tried before F8.
        Tap(Key.F12);
        Assert.Empty(backend.paths);
        Tap(Key.F8);
        Assert.Single(backend.paths);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_says_so()
    {
        // Takes away the backend the constructor set, so the request fails and its reason ends up
        // in the notice.
        ScreenCapture.Backend = null;
        Loop.Boot(SceneNames.Menu);
        Loop.RunFrames(2);
        Tap(Key.F12);
        Assert.Equal("Screenshot not saved: no screen capture backend", Key12.Notice);
    }

    [Fact]
    public void A_game_with_screenshots_replays_exactly_and_only_a_press_while_watching_takes_one()
    {
        // The flag is static, so the finally block restores it even when an assertion fails.
        bool development = Log.IsDevelopmentBuild;
        Log.IsDevelopmentBuild = false;
        try
        {
            Loop.Boot(SceneNames.Boot);
            BotGame.Start(4).playAgain = false;
            for (int i = 0; i < 240; i++)
            {
                // Presses on frames 30, 90, 150 and 210, which makes the four pictures counted
                // below.
                if (i % 60 == 30) Engine.Input.PressKey(Key.F12);
                Loop.Step(1f / 60f);
            }
            Assert.Equal(4, backend.paths.Count);
            var replay = AppServices.Find<ReplayRecorder>()!.Finish()!;

            // Goes through bytes and back, so the replay is played as it would be read from a
            // file.
            var player = ReplayPlayer.Play(ReplayFile.FromBytes(ReplayFile.ToBytes(replay)), backScene: null, immediate: true);
            // The frame count plus five bounds the loop, so a playback that doesn't end can't hang
            // the test.
            for (int i = 0; i < replay.frameCount + 5 && !player.Ended; i++)
            {
                if (i == 100) Engine.Input.PressKey(Key.F12);
                Loop.Step(1f / 60f);
            }
            Assert.True(player.Matches);
            // Four from the recorded game and one from the press at frame 100. Had the recorded
            // presses been replayed as well, there would be more than five.
            Assert.Equal(5, backend.paths.Count);
            player.Stop(null);
        }
        finally { Log.IsDevelopmentBuild = development; }
    }
}
