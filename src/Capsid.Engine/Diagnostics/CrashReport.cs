using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Capsid.Engine;

/// <summary>
/// What a fault that nobody handled leaves behind: the exception with its stack, the game version, the system,
/// the seed and the frame, in <c>capsid.log</c> and in <c>crash-&lt;time&gt;.txt</c> in the data folder. The host
/// calls it at the top of its frame loop and of each worker thread, never a component.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a game that crashed (sysexits' EX_SOFTWARE).</summary>
    public const int ExitCode = 70;

    public const string FilePrefix = "crash-";

    private static readonly object gate = new();

    /// <summary>The report file last written, or null.</summary>
    public static string? LastPath { get; private set; }

    /// <summary>The report's text: where it happened, the exception, then the facts needed to play it again.</summary>
    public static string Text(Exception e, string where, int frame, string? extra = null)
    {
        var sb = new StringBuilder();
        sb.Append("Capsid crashed in ").Append(where).Append('\n');
        sb.Append("Time: ").Append(Clock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(" UTC\n");
        sb.Append("Version: ").Append(Application.version).Append(Log.IsDevelopmentBuild ? " (development build)" : "").Append('\n');
        sb.Append("System: ").Append(RuntimeInformation.OSDescription).Append(", ").Append(RuntimeInformation.FrameworkDescription)
          .Append(", ").Append(RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()).Append('\n');
        sb.Append("Seed: ").Append(RandomSource.CurrentSeed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Frame: ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (!string.IsNullOrEmpty(extra)) sb.Append(extra.TrimEnd('\n')).Append('\n');
        sb.Append('\n').Append(e).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the report to the log (the file only: the console gets one line from the host) and to a
    /// new file in the data folder. Returns that file, or null when it couldn't be written (the log still has it).
    /// Never throws: it runs when something already went wrong.</summary>
    public static string? Write(Exception e, string where, int frame, string? extra = null)
    {
        lock (gate)
        {
            string text;
            try { text = Text(e, where, frame, extra); }
            catch (Exception inner) { text = "Capsid crashed in " + where + "\n" + e + "\n(the report failed: " + inner.Message + ")\n"; }
            try { Log.ToFileOnly(LogLevel.Error, text.TrimEnd('\n')); }
            catch (Exception) { }
            try
            {
                var folder = DataFolder.Path;
                Directory.CreateDirectory(folder);
                var stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                var path = Path.Combine(folder, FilePrefix + stamp + ".txt");
                for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, FilePrefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
                DiskWrites.WriteAtomically(path, Encoding.UTF8.GetBytes(text));
                LastPath = path;
                return path;
            }
            catch (Exception inner)
            {
                try { Log.ToFileOnly(LogLevel.Error, "The crash report couldn't be written: " + inner.Message); }
                catch (Exception) { }
                return null;
            }
        }
    }

    /// <summary>The one line the console gets.</summary>
    public static string ConsoleLine(string? path) => path != null
        ? "Capsid crashed; the report is in " + path
        : "Capsid crashed; the report couldn't be written, see " + Path.Combine(DataFolder.Path, "capsid.log");

    internal static void Reset() => LastPath = null;
}
