using System.Runtime.InteropServices;

namespace Capsid.Desktop;

/// <summary>Whether a window can be opened at all: on Linux an X server must answer at $DISPLAY (opening a
/// window against a missing one crashes inside the window library), or a Wayland compositor be named.</summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display found (DISPLAY is not set or no X server answers there); run it on a desktop or under xvfb-run.";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib the window library cannot use X either; let it report what it finds.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
