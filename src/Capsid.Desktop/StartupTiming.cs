using System.Diagnostics;
using System.Globalization;
using Capsid.Engine;
using Capsid.Game;

namespace Capsid.Desktop;

/// <summary>What --timing prints: milliseconds from the process's start (as the OS recorded it) to the main
/// entry, the window, the first frame shown and the first frame of the first interactive scene (the one after
/// the boot title, or the scene the run starts in).</summary>
public sealed class StartupTiming
{
    private readonly double mainAt;
    private readonly long mainStamp = Stopwatch.GetTimestamp();
    private readonly List<(string name, double ms)> marks = new();
    private bool firstFrameSeen, interactiveSeen;

    private StartupTiming()
    {
        using var self = Process.GetCurrentProcess();
        mainAt = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Starts the clock when <paramref name="enabled"/>; call it first thing in the program.</summary>
    public static StartupTiming? Begin(bool enabled) => enabled ? new StartupTiming() : null;

    private double Now => mainAt + Stopwatch.GetElapsedTime(mainStamp).TotalMilliseconds;

    public void Mark(string name) => marks.Add((name, Now));

    /// <summary>After a frame is on screen.</summary>
    public void FrameShown()
    {
        if (interactiveSeen) return;
        var scene = SceneManager.GetActiveScene()?.name;
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            Mark("first frame");
        }
        if (scene != null && scene != CapsidGame.BootScene)
        {
            interactiveSeen = true;
            Mark("first interactive scene (" + scene + ")");
            Report();
        }
    }

    /// <summary>At exit: reports what was reached, if the interactive scene never was.</summary>
    public void Finish()
    {
        if (interactiveSeen) return;
        marks.Add(("no interactive scene reached", Now));
        Report();
    }

    private void Report()
    {
        var parts = new List<string> { "main " + Ms(mainAt) };
        foreach (var (name, ms) in marks) parts.Add(name + " " + Ms(ms));
        Console.WriteLine("timing: ms from process start: " + string.Join(", ", parts));
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);
}
