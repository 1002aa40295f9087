using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Capsid.Bench;

/// <summary>What a minimised game costs: the desktop build plays the game scene in a window, is minimised (the
/// window's WM_STATE set to iconic, as a window manager does) and restored, and its process's CPU time is
/// measured in each state. Needs an X display (run under xvfb-run); goal: under 2% of a core while minimised.</summary>
public static unsafe class WindowSleepBench
{
    private const int IconicState = 3, NormalState = 1;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window-sleep: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Capsid.Desktop", "bin", "Release", "net10.0", "Capsid.dll");
        if (!File.Exists(game))
        {
            Console.WriteLine("window-sleep: skipped (build src/Capsid.Desktop in Release first)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("capsid-sleep-");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.GetFullPath(game));
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add("Game");
        psi.Environment["CAPSID_DATA_DIR"] = data.FullName;
        using var p = Process.Start(psi)!;
        try
        {
            Thread.Sleep(4000);
            double playing = CoreShare(p, 3);
            if (!SetState(IconicState)) { Console.WriteLine("window-sleep: the game's window was not found"); return; }
            Thread.Sleep(1000);
            double minimised = CoreShare(p, 5);
            SetState(NormalState);
            Thread.Sleep(1000);
            double restored = CoreShare(p, 3);
            Console.WriteLine($"window-sleep: playing {playing:P1} of a core, minimised {minimised:P1} (goal under 2%), restored {restored:P1}");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            data.Delete(recursive: true);
        }
    }

    private static double CoreShare(Process p, double seconds)
    {
        p.Refresh();
        var cpu = p.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        p.Refresh();
        return (p.TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Sets WM_STATE on the top-level window whose title starts with "Capsid".</summary>
    private static bool SetState(int state)
    {
        nint display = X.XOpenDisplay(null);
        if (display == 0) return false;
        try
        {
            nuint window = Find(display, X.XDefaultRootWindow(display));
            if (window == 0) return false;
            nuint atom = X.XInternAtom(display, "WM_STATE", 0);
            var values = stackalloc nint[2] { state, 0 };
            X.XChangeProperty(display, window, atom, atom, 32, 0, (byte*)values, 2);
            X.XFlush(display);
            return true;
        }
        finally { X.XCloseDisplay(display); }
    }

    private static nuint Find(nint display, nuint window)
    {
        if (X.XFetchName(display, window, out var name) != 0 && name != 0)
        {
            bool match = Marshal.PtrToStringUTF8(name)?.StartsWith("Capsid", StringComparison.Ordinal) == true;
            X.XFree(name);
            if (match) return window;
        }
        if (X.XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(display, ((nuint*)children)[i]);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != 0) X.XFree(children); }
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern nint XOpenDisplay(string? name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] public static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport(Lib)] public static extern int XFetchName(nint display, nuint window, out nint name);
        [DllImport(Lib)] public static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport(Lib)] public static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int elements);
        [DllImport(Lib)] public static extern int XFlush(nint display);
        [DllImport(Lib)] public static extern int XFree(nint data);
    }
}
