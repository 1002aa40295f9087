using Capsid.Game.Core;

namespace Capsid.Game.Settings;

/// <summary>A rectangle in desktop pixels: a window's client area or a monitor.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int CenterX => X + Width / 2;
    public int CenterY => Y + Height / 2;
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    public override string ToString() => Width + "x" + Height + " at " + X + "," + Y;
}

/// <summary>Where the window opens: the size and place stored at the last exit, moved onto a monitor that exists
/// now, with the size given on the command line taking precedence.</summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 180, MinHeight = 320;
    /// <summary>The largest side a window opens with, and how far from the desktop's origin it is placed: X
    /// refuses a window whose size or place does not fit in 16 bits, before the monitors can be asked.</summary>
    public const int MaxSide = 16384, MaxOffset = 16384;

    /// <summary>The window stored at the last exit, or null when nothing (or something incomplete) is stored. A
    /// size or place beyond what a window can have (a hand-edited file) is brought within bounds here, since the
    /// window opens at the stored size before it can be fitted onto a monitor.</summary>
    public static (PixelRect rect, int monitor)? Load()
    {
        PrefKey[] keys = [PrefKey.Window_X, PrefKey.Window_Y, PrefKey.Window_Width, PrefKey.Window_Height, PrefKey.Window_Monitor];
        foreach (var k in keys) if (!PrefsManager.HasKey(k)) return null;
        int width = PrefsManager.GetInt(PrefKey.Window_Width), height = PrefsManager.GetInt(PrefKey.Window_Height);
        if (width <= 0 || height <= 0) return null;
        var r = new PixelRect(Math.Clamp(PrefsManager.GetInt(PrefKey.Window_X), -MaxOffset, MaxOffset),
            Math.Clamp(PrefsManager.GetInt(PrefKey.Window_Y), -MaxOffset, MaxOffset),
            Math.Clamp(width, MinWidth, MaxSide), Math.Clamp(height, MinHeight, MaxSide));
        return (r, PrefsManager.GetInt(PrefKey.Window_Monitor));
    }

    public static void Save(PixelRect window, int monitor)
    {
        PrefsManager.SetInt(PrefKey.Window_X, window.X);
        PrefsManager.SetInt(PrefKey.Window_Y, window.Y);
        PrefsManager.SetInt(PrefKey.Window_Width, window.Width);
        PrefsManager.SetInt(PrefKey.Window_Height, window.Height);
        PrefsManager.SetInt(PrefKey.Window_Monitor, monitor);
    }

    /// <summary>The window to open and the monitor it is on. <paramref name="size"/> is the command line's size, if
    /// any; <paramref name="stored"/> the last exit's window; <paramref name="monitors"/> what the desktop has now
    /// (the first is the primary one).</summary>
    public static (PixelRect rect, int monitor, bool placed) Choose((int width, int height)? size,
        (PixelRect rect, int monitor)? stored, IReadOnlyList<PixelRect> monitors)
    {
        if (monitors.Count == 0)
        {
            var (w, h) = size ?? (stored is { } s0 ? (s0.rect.Width, s0.rect.Height) : (DefaultWidth, DefaultHeight));
            return (new PixelRect(0, 0, Math.Max(MinWidth, w), Math.Max(MinHeight, h)), 0, false);
        }
        int monitor = 0;
        if (stored is { } s)
        {
            if (s.monitor >= 0 && s.monitor < monitors.Count) monitor = s.monitor;
            else
            {
                // The stored monitor is gone: take the one under the window's centre, else the primary one.
                int under = IndexOf(monitors, s.rect.CenterX, s.rect.CenterY);
                if (under >= 0) monitor = under;
            }
        }
        var m = monitors[monitor];
        int width, height;
        if (size is { } given) (width, height) = given;
        else if (stored is { } st) (width, height) = (st.rect.Width, st.rect.Height);
        else (width, height) = FitDefault(m);
        width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, m.Width));
        height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, m.Height));

        if (stored is not { } place) return (Centered(m, width, height), monitor, true);
        int x = Math.Clamp(place.rect.X, m.X, Math.Max(m.X, m.X + m.Width - width));
        int y = Math.Clamp(place.rect.Y, m.Y, Math.Max(m.Y, m.Y + m.Height - height));
        return (new PixelRect(x, y, width, height), monitor, true);
    }

    /// <summary>The monitor holding the point, or -1.</summary>
    public static int IndexOf(IReadOnlyList<PixelRect> monitors, int x, int y)
    {
        for (int i = 0; i < monitors.Count; i++) if (monitors[i].Contains(x, y)) return i;
        return -1;
    }

    /// <summary>The default 540x960, shrunk in its own shape onto a monitor too small for it.</summary>
    private static (int, int) FitDefault(PixelRect m)
    {
        float scale = MathF.Min(1, MathF.Min(m.Width / (float)DefaultWidth, m.Height * 0.95f / DefaultHeight));
        return ((int)(DefaultWidth * scale), (int)(DefaultHeight * scale));
    }

    private static PixelRect Centered(PixelRect m, int w, int h) => new(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2, w, h);
}
