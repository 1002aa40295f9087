using System.Diagnostics;
using System.Text.RegularExpressions;
using Capsid.Game.Dev;

namespace Capsid.Desktop.Tests.Window;

/// <summary>The real program in a window under Xvfb (each test returns at once where xvfb-run is missing, as on
/// Windows): F9 in a game crashes it with its report, replay, one line and exit code, and its replay reaches the
/// same throw; a second start on a data folder in use is turned away, and a killed game leaves the folder free.</summary>
public class CrashInWindowTests : WindowProgramTest
{
    private Process Start(params string[] args) => Start(development: true, args);

    private (int code, string[] stderr) Run(params string[] args)
    {
        var (code, _, stderr) = RunToEnd(development: true, args);
        return (code, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private string LogText => File.ReadAllText(Path.Combine(data, "capsid.log"));

    [Fact]
    public void F9_in_a_game_leaves_a_report_and_a_crashed_replay_says_where_in_one_line_exits_70_and_watching_reaches_the_throw()
    {
        if (!CanRun()) return;
        // What a killed game's saves left behind goes at the next start.
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        File.WriteAllText(Path.Combine(data, "replays", "20270101-000000-game-3.capsidreplay.tmp"), "half");
        File.WriteAllText(Path.Combine(data, "records.json.tmp"), "{");
        File.WriteAllText(Path.Combine(data, "crash.input"), "20 down Left\n50 up Left\n90 press F9\n");

        var (code, stderr) = Run("--scene", "Game", "--fixed-step", "--seed", "11", "--input", "crash.input", "--frames", "600");

        Assert.Equal(70, code);
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        // One line says where the report is; the stack goes to the files only.
        Assert.Equal(["Capsid crashed; the report is in " + report], stderr.Where(l => l.Contains("crash", StringComparison.OrdinalIgnoreCase)));
        Assert.DoesNotContain(stderr, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        var text = File.ReadAllText(report);
        Assert.StartsWith("Capsid crashed in the game's frame loop\n", text);
        Assert.Contains("Seed: 11\n", text);
        Assert.Contains("DebugCrashException: F9 was pressed", text);
        Assert.Contains("at Capsid.Game.Dev.DebugCrashKey.Update()", text);
        int frame = int.Parse(Regex.Match(text, @"\nFrame: (\d+)\n").Groups[1].Value);
        // The press is the script's frame 90, the 91st the game steps.
        Assert.Equal(91, frame);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.capsidreplay"));
        Assert.Contains("Replay: " + replay + " ", text);
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        var log = LogText;
        Assert.Contains("[error] Capsid crashed in the game's frame loop\n", log);
        Assert.EndsWith("[info] Capsid closing\n", log);

        (code, _) = Run("--replay", replay, "--frames", "300");

        Assert.Equal(0, code);
        Assert.Contains("; the game crashed in its last frame)", LogText);
        Assert.Matches(@"\[warn\] Replay ended: score \d+ after " + frame + @" frames, crashed in that frame as the recording did \(DebugCrashException", LogText);
    }

    [Fact]
    public void A_second_start_on_a_folder_in_use_says_who_has_it_and_a_killed_game_leaves_the_folder_free()
    {
        if (!CanRun()) return;
        using var first = Start("--scene", "Game", "--fixed-step", "--frames", "100000");
        try
        {
            var owner = Path.Combine(data, ".lock-owner");
            for (int i = 0; i < 600 && !(File.Exists(owner) && LogSays("Capsid starting")); i++) Thread.Sleep(100);
            int pid = int.Parse(File.ReadAllText(owner).Trim());
            var logBefore = File.ReadAllBytes(Path.Combine(data, "capsid.log"));

            var (code, stderr) = Run("--frames", "5");

            Assert.Equal(75, code);
            Assert.Equal(["Capsid: another Capsid (process " + pid + ") is running on the data folder " + data
                + "; close it first, or point CAPSID_DATA_DIR at another folder."], stderr);
            // The running game's log was left alone: still its own, from its first line, with nothing zeroed.
            var log = File.ReadAllBytes(Path.Combine(data, "capsid.log"));
            Assert.True(log.AsSpan().StartsWith(logBefore));
            Assert.DoesNotContain((byte)0, log);

            // Killed outright: the system lets go of the lock, and the next start runs.
            Process.GetProcessById(pid).Kill();
            first.WaitForExit(TimeSpan.FromSeconds(30));
            (code, _) = Run("--frames", "30");
            Assert.Equal(0, code);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }

    private bool LogSays(string text)
    {
        try { return LogText.Contains(text); }
        catch (IOException) { return false; }
    }
}
