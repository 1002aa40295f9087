using System.Runtime.InteropServices;
using Capsid.Engine;
using Capsid.Game.Display;
using Raylib_cs;
using Capsid.Game.Settings;

namespace Capsid.Desktop.Window;

/// <summary>The window as raylib sees it: focus and visibility for <see cref="WindowState"/>, its rectangle on the
/// desktop, the monitors, and the OpenGL calls raylib does not offer (the renderer's name, multisampling, a few pixels read back).</summary>
public sealed unsafe class RaylibWindow : IWindowStateSource
{
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsHidden => Raylib.IsWindowHidden();

    /// <summary>The client area in desktop pixels.</summary>
    public static PixelRect Rect
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new PixelRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public static void Place(PixelRect r)
    {
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
    }

    public static List<PixelRect> Monitors()
    {
        var list = new List<PixelRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new PixelRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>The monitor under the window's centre (raylib's own pick as the fallback).</summary>
    public static int CurrentMonitor()
    {
        var r = Rect;
        int i = WindowPlacement.IndexOf(Monitors(), r.CenterX, r.CenterY);
        return i >= 0 ? i : Raylib.GetCurrentMonitor();
    }

    private const uint GL_RENDERER = 0x1F01, GL_MULTISAMPLE = 0x809D;
    private static nint gl;

    private static nint Gl(string name)
    {
        if (gl == 0)
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out gl)) gl = -1;
        }
        return gl != -1 && NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
    }

    /// <summary>The GL renderer string of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? Renderer()
    {
        var f = (delegate* unmanaged<uint, byte*>)Gl("glGetString");
        return f == null ? null : Marshal.PtrToStringUTF8((nint)f(GL_RENDERER));
    }

    /// <summary>Turns multisampling of a multisampled window on or off.</summary>
    public static void SetMultisample(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        var f = (delegate* unmanaged<uint, void>)Gl(on ? "glEnable" : "glDisable");
        if (f != null) f(GL_MULTISAMPLE);
    }

    private const uint GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;

    /// <summary>The pixels at <paramref name="points"/> (framebuffer pixels) of the buffer being drawn into, or
    /// null when OpenGL can't be asked.</summary>
    public static Rgb[]? ReadPixels((int X, int Y)[] points)
    {
        var f = (delegate* unmanaged<int, int, int, int, uint, uint, byte*, void>)Gl("glReadPixels");
        if (f == null) return null;
        var pixels = new Rgb[points.Length];
        byte* p = stackalloc byte[4];
        for (int i = 0; i < points.Length; i++)
        {
            f(points[i].X, points[i].Y, 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, p);
            pixels[i] = new Rgb(p[0], p[1], p[2]);
        }
        return pixels;
    }
}
