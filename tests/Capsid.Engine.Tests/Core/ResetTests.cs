/*
 * Changes engine-wide state in one go, calls Loop.Reset, and checks that each piece is back at its
 * default, so that one test can't affect the next. The changed values must differ from the
 * defaults, or a reset that skipped them would go unnoticed. A second test covers how the
 * development flag is chosen.
 */
using Capsid.Engine;

namespace Capsid.Engine.Tests.Core;

public class ResetTests : EngineTest
{
    private sealed class NullCapture : IScreenCaptureBackend
    {
        public void Capture(ScreenCaptureRequest request) => request.Complete(null);
    }

    /// <summary>
    /// Does no work of its own; it only makes the list of systems non-empty before the reset.
    /// </summary>
    private sealed class Probe : IEngineSystem
    {
        public int Order => 0;
    }

    [Fact]
    public void A_test_that_changes_every_piece_of_engine_state_leaves_nothing_for_the_next_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "capsid-reset-" + Guid.NewGuid().ToString("N"));
        RandomSource.Seed(1);
        // The first four values after seed 1. The same seed is set again just before the reset, so
        // a generator left alone would repeat exactly these four.
        var seeded = new[] { RandomSource.value, RandomSource.value, RandomSource.value, RandomSource.value };

        LoadScene("Busy", _ => new GameObject("Left over"));
        Loop.AddSystem(new Probe());
        // The hook throws when run, so the frames at the end of the test fail if the reset kept
        // it.
        Loop.AddStartupHook(() => throw new InvalidOperationException("a hook of the last test ran"));
        _ = new EventSystem();
        Time.timeScale = 0.001f;
        Input.SetKey(Key.Space, true);
        Screen.SetSize(100, 100);
        Application.targetFrameRate = 30;
        Application.identifier = "other.game";
        Application.version = "0.1";
        Application.isMobilePlatform = true;
        Application.UrlOpener = _ => true;
        Application.Vibrator = _ => { };
        Application.Quit();
        // Takes the opposite of the default, whatever the build, so that the reset has something
        // to restore.
        Log.IsDevelopmentBuild = !Log.DefaultDevelopmentFlag();
        Log.WriteToConsole = true;
        Log.ConsoleLevel = LogLevel.Error;
        bool heard = false;
        // The flag is set by any message from here on, so nothing may be logged before the final
        // check either. The message written after the reset shows that the handler is gone.
        Log.MessageLogged += (_, _) => heard = true;
        PlayerPrefs.SetInt("best", 5);
        DataFolder.Override(dir);
        ScreenCapture.Backend = new NullCapture();
        ScreenCapture.hostDriven = true;
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "shot.png"));
        RandomSource.Seed(1);

        // With keepScenes false the loaded scene goes as well, so its object can no longer be
        // found.
        Loop.Reset(keepScenes: false);

        Assert.Null(GameObject.Find("Left over"));
        Assert.Empty(Loop.Systems);
        Assert.Null(EventSystem.current);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Input.GetKey(Key.Space));
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(Application.DefaultIdentifier, Application.identifier);
        Assert.Equal(Application.DefaultVersion, Application.version);
        Assert.False(Application.isMobilePlatform);
        Assert.Null(Application.UrlOpener);
        Assert.Null(Application.Vibrator);
        Assert.False(Application.QuitRequested);
        Assert.Equal(Log.DefaultDevelopmentFlag(), Log.IsDevelopmentBuild);
        Assert.False(Log.WriteToConsole);
        Assert.Equal(LogLevel.Info, Log.ConsoleLevel);
        Log.Info("after the reset");
        Assert.False(heard);
        Assert.False(PlayerPrefs.HasKey("best"));
        Assert.Null(PlayerPrefs.Store.FilePath);
        Assert.NotEqual(dir, DataFolder.Path);
        Assert.Null(ScreenCapture.Backend);
        Assert.False(ScreenCapture.hostDriven);
        Assert.Equal(0, ScreenCapture.Pending);
        Assert.NotEqual(seeded, new[] { RandomSource.value, RandomSource.value, RandomSource.value, RandomSource.value });

        LoadScene("Next", _ => { });
        Loop.RunFrames(2); // the old start-up hook would throw
    }

    /// <summary>
    /// A value of 1 or 0 wins over the build in both directions, and with no variable set the flag
    /// follows debugBuild. The row with yes shows that other text doesn't switch the flag on in a
    /// non-debug build.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("yes", false, false)]
    [InlineData("", true, true)]
    public void The_development_flag_follows_CAPSID_DEV_over_the_build_configuration(string? env, bool debugBuild, bool expected)
    {
        Assert.Equal(expected, Log.DevelopmentFlagFor(env, debugBuild));
    }
}
