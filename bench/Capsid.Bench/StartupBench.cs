using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Capsid.Bench;

/// <summary>Start-up of the real program in a window: runs the JIT build and the native build several times with
/// --timing and reports the medians of process start to first frame and to the first interactive scene. Needs a
/// display (run it under xvfb-run), the Release build of src/Capsid.Desktop and, for the native figures, the
/// native build in out/native/linux-x64 (ship/publish linux-x64).</summary>
public static partial class StartupBench
{
    private const int Runs = 7;

    public static void Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: needs a display; run the bench under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return;
        }
        var root = RepositoryRoot();
        var jit = Path.Combine(root, "src", "Capsid.Desktop", "bin", "Release", "net10.0", "Capsid.dll");
        var native = Path.Combine(root, "out", "native", "linux-x64", "Capsid");
        var jitFigures = File.Exists(jit) ? Measure("JIT", "dotnet", jit) : Missing("JIT", "dotnet build src/Capsid.Desktop -c Release");
        var nativeFigures = File.Exists(native) ? Measure("native", native, null) : Missing("native", "ship/publish linux-x64");
        Console.WriteLine("startup: first frame native " + Ms(nativeFigures.firstFrame) + " (goal under 200 ms), JIT " + Ms(jitFigures.firstFrame) +
                          " (goal under 400 ms); first interactive scene native " + Ms(nativeFigures.interactive) + ", JIT " + Ms(jitFigures.interactive));
    }

    private static (double firstFrame, double interactive) Missing(string name, string build)
    {
        Console.WriteLine("startup (" + name + "): not built; build it with `" + build + "`");
        return (double.NaN, double.NaN);
    }

    private static (double firstFrame, double interactive) Measure(string name, string program, string? assembly)
    {
        var window = new List<double>();
        var first = new List<double>();
        var interactive = new List<double>();
        string scene = "?";
        // One run first: it records the display's renderer, as any run after the first finds it.
        for (int run = -1; run < Runs; run++)
        {
            var line = RunOnce(program, assembly);
            if (run < 0) continue;
            var marks = TimingLine().Matches(line).ToDictionary(m => m.Groups["name"].Value.Trim(), m => double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
            window.Add(marks.GetValueOrDefault("window", double.NaN));
            first.Add(marks.GetValueOrDefault("first frame", double.NaN));
            var inter = marks.FirstOrDefault(k => k.Key.StartsWith("first interactive scene", StringComparison.Ordinal));
            interactive.Add(inter.Key == null ? double.NaN : inter.Value);
            if (inter.Key != null) scene = inter.Key["first interactive scene".Length..].Trim(' ', '(', ')');
        }
        var figures = (Median(first), Median(interactive));
        Console.WriteLine("startup (" + name + "): ms from process start, median of " + Runs + " runs: window " + Ms(Median(window)) +
                          ", first frame " + Ms(figures.Item1) + " (" + Ms(first.Min()) + "-" + Ms(first.Max()) + "), first interactive scene (" +
                          scene + ") " + Ms(figures.Item2));
        return figures;
    }

    private static string RunOnce(string program, string? assembly)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (assembly != null) psi.ArgumentList.Add(assembly);
        foreach (var a in new[] { "--timing", "--frames", "150" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = stderr.Result;
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("timing:", StringComparison.Ordinal)) ?? "";
    }

    [GeneratedRegex(@"(?<name>[^,:]+) (?<ms>\d+)(?=,|$)")]
    private static partial Regex TimingLine();

    private static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    private static string Ms(double ms) => double.IsNaN(ms) ? "n/a" : ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Capsid.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
