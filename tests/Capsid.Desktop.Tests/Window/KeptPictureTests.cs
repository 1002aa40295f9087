using Capsid.Engine;

namespace Capsid.Desktop.Tests.Window;

/// <summary>A software renderer's window keeps its picture and draws only what changed: after a bot game's
/// 600 frames the picture must be the one drawing every frame whole gives, pixel for pixel, with sides and at a
/// render scale (to the level or two a part scaled up on its own rounds differently); so must the menu's, whose
/// sides' backdrop steps and is drawn again only under its cells.</summary>
public class KeptPictureTests : WindowProgramTest
{
    [Theory]
    [InlineData("1920x1080", null, null)]   // the sides are drawn only when they change, around a view drawn in parts
    [InlineData("540x960", 50, null)]       // the world at half scale, its changed parts copied up
    [InlineData("1920x1080", null, "Menu")] // the sides' backdrop steps: the window drawn again where its cells were and are
    public void The_kept_picture_is_the_picture_drawn_whole(string size, int? scale, string? scene)
    {
        if (!CanRun()) return;
        var shots = new List<TextureHandle>();
        foreach (bool whole in new[] { false, true })
        {
            var folder = Path.Combine(data, whole ? "whole" : "kept");
            Directory.CreateDirectory(folder);
            if (scale is int s)
                File.WriteAllText(Path.Combine(folder, "prefs.json"),
                    "{ \"format\": 1, \"entries\": { \"Config_Display_RenderScale\": { \"t\": \"int\", \"v\": " + s + " } } }");
            var shot = Path.Combine(data, (whole ? "whole" : "kept") + ".png");
            string[] args = scene == null
                ? ["--bot", "--seed", "6", "--fixed-step", "--frames", "600", "--size", size, "--screenshot", shot]
                : ["--scene", scene, "--fixed-step", "--frames", "150", "--size", size, "--screenshot", shot];
            var (code, _, stderr) = RunIn(folder, whole ? [.. args, "--draw-whole"] : args);
            Assert.True(code == 0, stderr);
            // Else both runs draw whole and the comparison shows nothing.
            if (!whole) Assert.Contains("Display: the window keeps its picture between frames", LogOf(folder));
            shots.Add(Png.Load(shot)!);
        }
        Assert.Equal(shots[1].Width, shots[0].Width);
        // A part scaled up on its own rounds a level or two differently from the whole picture at its edges;
        // anything stale or misplaced is far off.
        // The menu's view shows the daily challenge's minutes left, which may tick between the runs: its sides
        // are the point there.
        int w = shots[0].Width, viewWidth = (int)(9 * MathF.Min(w / 9f, shots[0].Height / 16f)), viewX = (w - viewWidth) / 2;
        int differing = 0;
        var a = shots[0].Rgba; var b = shots[1].Rgba;
        for (int i = 0; i < a.Length; i += 4)
        {
            int x = i / 4 % w;
            if (scene != null && x >= viewX && x < viewX + viewWidth) continue;
            if (Math.Abs(a[i] - b[i]) > 8 || Math.Abs(a[i + 1] - b[i + 1]) > 8 || Math.Abs(a[i + 2] - b[i + 2]) > 8) differing++;
        }
        Assert.Equal(0, differing);
    }

    /// <summary>The window is looked at before its picture is kept: here (Xvfb, llvmpipe) it hands back the last
    /// frame's picture or the one before, so the picture is kept; --draw-whole leaves the look out.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picture_is_kept_only_once_the_window_was_seen_to_keep_it(bool whole)
    {
        if (!CanRun()) return;
        string[] args = ["--scene", "Menu", "--fixed-step", "--frames", "5", "--size", "540x960"];
        var (code, _, stderr) = RunIn(data, whole ? [.. args, "--draw-whole"] : args);
        Assert.True(code == 0, stderr);
        if (whole) Assert.DoesNotContain("its picture between frames", LogOf(data));
        else Assert.Matches(@"Display: the window keeps its picture between frames \(buffer age [12]\)", LogOf(data));
    }

    // A release build's console shows only warnings; the log file has every line.
    private static string LogOf(string folder) => File.ReadAllText(Path.Combine(folder, "capsid.log"));

    private (int code, string stdout, string stderr) RunIn(string folder, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 2000x1200x24", dotnet, Path.Combine(AppContext.BaseDirectory, "Capsid.dll"), .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data,
        };
        info.Environment["CAPSID_DATA_DIR"] = folder;
        using var p = System.Diagnostics.Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(entireProcessTree: true); Assert.Fail("the game didn't end: " + string.Join(" ", args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
