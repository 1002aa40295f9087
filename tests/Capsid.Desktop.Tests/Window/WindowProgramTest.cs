using System.Diagnostics;

namespace Capsid.Desktop.Tests.Window;

/// <summary>Runs the real program built beside the tests in a window under Xvfb, on a data folder of the test's
/// own. Where xvfb-run is missing (Windows, a bare machine) a test returns at once; under CI, which installs it
/// before the tests, a missing one fails them instead of letting them pass unrun.</summary>
public abstract class WindowProgramTest : IDisposable
{
    protected readonly string data = Path.Combine(Path.GetTempPath(), "capsid-window-" + Guid.NewGuid().ToString("N"));

    protected WindowProgramTest() => Directory.CreateDirectory(data);

    public virtual void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    protected static bool CanRun()
    {
        if (OperatingSystem.IsWindows()) return false;
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
        if (!found && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("xvfb-run is missing, so the window tests cannot run");
        return found;
    }

    /// <summary>Starts the game in a virtual screen; <paramref name="development"/> turns the debug keys on in a
    /// Release build of the tests too.</summary>
    protected Process Start(bool development, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", dotnet, Path.Combine(AppContext.BaseDirectory, "Capsid.dll"), .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data,
        };
        info.Environment["CAPSID_DATA_DIR"] = data;
        if (development) info.Environment["CAPSID_DEV"] = "1";
        return Process.Start(info)!;
    }

    /// <summary>Runs the game to its end (two minutes at most): its exit code and what it printed.</summary>
    protected (int code, string stdout, string stderr) RunToEnd(bool development, params string[] args)
    {
        using var p = Start(development, args);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(entireProcessTree: true); Assert.Fail("the game didn't end: " + string.Join(" ", args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
