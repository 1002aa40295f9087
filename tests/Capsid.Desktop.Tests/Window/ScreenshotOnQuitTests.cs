using System.Diagnostics;

namespace Capsid.Desktop.Tests.Window;

/// <summary>The real program in a window under Xvfb (the test returns at once where xvfb-run is missing, as on
/// Windows): a game that quits before --frames still writes its --screenshot, of the frame it quit on, and says so.</summary>
public class ScreenshotOnQuitTests : WindowProgramTest
{
    private (int code, string stdout, string stderr) Run(params string[] args) => RunToEnd(development: false, args);

    [Fact]
    public void Quit_in_the_menu_before_the_frame_count_still_writes_the_screenshot_and_says_when()
    {
        if (!CanRun()) return;
        // Esc asks whether to quit; Left goes to "Yes", Enter says it.
        File.WriteAllText(Path.Combine(data, "quit.input"), "20 tap Escape\n40 tap Left\n50 tap Enter\n");
        var shot = Path.Combine(data, "shot.png");

        var (code, stdout, stderr) = Run("--scene", "Menu", "--fixed-step", "--input", "quit.input", "--frames", "600", "--screenshot", shot);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.True(File.Exists(shot), "no screenshot: " + stdout + stderr);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot)[..4]);
        Assert.Matches(@"Capsid: the game quit at frame \d+, before --frames 600", stdout);
    }
}
