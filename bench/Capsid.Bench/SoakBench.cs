using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Capsid.Bench;

/// <summary>A long run of the window's demo loop: the Release build of the real program plays the bot game by game
/// (<c>--bot --seed 6</c>, real frame times, a fresh data folder) for <c>--minutes N</c> (60 unless told). Every
/// minute it prints the process's resident memory and the games over so far; at the end the pools' peaks and
/// expansions from the game's log. Memory is measured from the end of the first game, once everything a game
/// loads is loaded: from there it should stay flat. Needs a display (run it under xvfb-run).</summary>
public static partial class SoakBench
{
    public const int DefaultMinutes = 60;
    private const int Seed = 6;
    private const double FirstGameSettles = 60;

    /// <summary>Reads <c>--minutes N</c> after the case name; null with <paramref name="error"/> on a bad option.</summary>
    public static int? ParseMinutes(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int minutes = DefaultMinutes;
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Count &&
                int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out minutes) && minutes > 0)
            {
                i++;
                continue;
            }
            error = args[i] == "--minutes" ? "--minutes needs a whole number above 0" : "unknown option '" + args[i] + "' (soak takes --minutes N)";
            return null;
        }
        return minutes;
    }

    public static void Run(int minutes)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("soak: needs a display; run the bench under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("soak: reads the process's memory from /proc, which only Linux has");
            return;
        }
        var root = StartupBench.RepositoryRoot();
        var program = Path.Combine(root, "src", "Capsid.Desktop", "bin", "Release", "net10.0", "Capsid.dll");
        if (!File.Exists(program))
        {
            Console.WriteLine("soak: the Release build is missing; build it with `dotnet build src/Capsid.Desktop -c Release`");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "capsid-soak-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try { Soak(program, data, minutes); }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Soak(string program, string data, int minutes)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--bot", "--seed", Seed.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["CAPSID_DATA_DIR"] = data;
        // One heap for the one game thread, as a player's machine with few cores has.
        psi.Environment["DOTNET_gcServer"] = "0";
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var log = Path.Combine(data, "capsid.log");
        var clock = Stopwatch.StartNew();
        double firstGame = double.NaN, last = double.NaN, highest = 0;
        int games = 0;
        double afterFirst = double.NaN;
        int nextMinute = 1;
        try
        {
            while (clock.Elapsed.TotalMinutes < minutes && !p.HasExited)
            {
                Thread.Sleep(1000);
                double rss = ResidentMb(p.Id);
                if (double.IsNaN(rss)) break;
                last = rss;
                int over = GamesOver(data);
                if (over > games && games == 0) afterFirst = clock.Elapsed.TotalSeconds;
                games = over;
                // Measured a minute after the first game is over: its picture taken, the next game loaded and under way.
                if (double.IsNaN(firstGame) && !double.IsNaN(afterFirst) && clock.Elapsed.TotalSeconds - afterFirst >= FirstGameSettles) firstGame = rss;
                if (!double.IsNaN(firstGame)) highest = Math.Max(highest, rss);
                if (clock.Elapsed.TotalMinutes >= nextMinute)
                {
                    Console.WriteLine("soak: minute " + nextMinute + ", RSS " + Mb(rss) + ", games over " + games + MemoryLine(log));
                    nextMinute++;
                }
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        if (p.ExitCode != 0 && p.ExitCode != 137 && clock.Elapsed.TotalMinutes < minutes)
            Console.WriteLine("soak: the game stopped after " + clock.Elapsed.TotalMinutes.ToString("0.0", CultureInfo.InvariantCulture) + " min (exit code " + p.ExitCode + ")");
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        int grown = 0;
        foreach (var line in lines) if (line.Contains("Pooler expansion", StringComparison.Ordinal)) grown++;
        foreach (var (pooler, peaks) in PoolPeaks(lines))
            Console.WriteLine("soak: pools of " + pooler + ", most in use at once in any game / size: " +
                              string.Join(", ", peaks.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value.used + "/" + p.Value.size)));
        if (games < 2) Console.WriteLine("soak: only " + games + " game(s) ended; run longer to see memory from game to game");
        Console.WriteLine("soak: highest RSS after the first game " + Mb(highest) + ", games over " + games);
        Console.WriteLine("soak: " + minutes + " min, RSS first game " + Mb(firstGame) + ", last " + Mb(last) + ", pools grown " + grown);
    }

    /// <summary>The highest peak of each pool over every scene's end the log reports, by pooler.</summary>
    private static SortedDictionary<string, Dictionary<string, (int used, int size)>> PoolPeaks(IEnumerable<string> lines)
    {
        var all = new SortedDictionary<string, Dictionary<string, (int used, int size)>>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var m = PeaksLine().Match(line);
            if (!m.Success) continue;
            if (!all.TryGetValue(m.Groups["pooler"].Value, out var peaks)) all[m.Groups["pooler"].Value] = peaks = new();
            foreach (Match pool in PoolPeak().Matches(m.Groups["pools"].Value))
            {
                int used = int.Parse(pool.Groups["used"].Value, CultureInfo.InvariantCulture), size = int.Parse(pool.Groups["size"].Value, CultureInfo.InvariantCulture);
                var tag = pool.Groups["tag"].Value;
                var before = peaks.GetValueOrDefault(tag);
                peaks[tag] = (Math.Max(used, before.used), Math.Max(size, before.size));
            }
        }
        return all;
    }

    [GeneratedRegex(@"Pool peaks of '(?<pooler>[^']*)', in use at once of size:(?<pools>.*)$")]
    private static partial Regex PeaksLine();

    [GeneratedRegex(@"(?<tag>\S+) (?<used>\d+)/(?<size>\d+)")]
    private static partial Regex PoolPeak();

    /// <summary>Games over so far: each adds one line to the analytics file.</summary>
    private static int GamesOver(string data)
    {
        var path = Path.Combine(data, "analytics.jsonl");
        try { return File.Exists(path) ? File.ReadAllLines(path).Length : 0; }
        catch (IOException) { return 0; }
    }

    /// <summary>The game's own figures at the latest scene start (managed heap, textures), from its log.</summary>
    private static string MemoryLine(string log)
    {
        try
        {
            if (!File.Exists(log)) return "";
            string? found = null;
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            while (reader.ReadLine() is { } line)
            {
                var m = GameMemory().Match(line);
                if (m.Success) found = m.Groups["rest"].Value;
            }
            return found == null ? "" : "; at the last scene start: " + found;
        }
        catch (IOException) { return ""; }
    }

    [GeneratedRegex(@"Memory: scene \w+, process \d+ MB, (?<rest>.*)$")]
    private static partial Regex GameMemory();

    private static double ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        return double.NaN;
    }

    private static string Mb(double mb) => double.IsNaN(mb) ? "n/a" : mb.ToString("0", CultureInfo.InvariantCulture) + " MB";
}
