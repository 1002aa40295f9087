using System.Diagnostics;

namespace Capsid.Desktop.Tests.Window;

/// <summary>The real program in a window under Xvfb (the test returns at once where xvfb-run is missing, as on
/// Windows): a game that quits before --frames still writes its --screenshot, of the frame it quit on, and says so.</summary>
public class ScreenshotOnQuitTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "capsid-window-" + Guid.NewGuid().ToString("N"));

    public ScreenshotOnQuitTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    private static bool CanRun()
    {
        if (OperatingSystem.IsWindows()) return false;
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
        // CI installs Xvfb before the tests: there a missing one is a fault, not a reason to pass without running.
        if (!found && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("xvfb-run is missing, so the window tests cannot run");
        return found;
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", dotnet, Path.Combine(AppContext.BaseDirectory, "Capsid.dll"), .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data,
        };
        info.Environment["CAPSID_DATA_DIR"] = data;
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(entireProcessTree: true); Assert.Fail("the game didn't end: " + string.Join(" ", args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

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
