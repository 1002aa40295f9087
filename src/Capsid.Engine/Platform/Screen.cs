namespace Capsid.Engine;

/// <summary>The size in pixels of the game view (on the desktop, the 9:16 area inside the window). A replay
/// pins the size its game was played at, so that the simulation sees the recorded size whatever the window;
/// the draw pass always sees the real one.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static int realWidth = DefaultWidth, realHeight = DefaultHeight;
    private static int pinnedWidth, pinnedHeight;
    private static bool drawing;

    public static int width => IsPinned && !drawing ? pinnedWidth : realWidth;
    public static int height => IsPinned && !drawing ? pinnedHeight : realHeight;

    /// <summary>The size of the view itself, pinned or not.</summary>
    public static int realWidthPixels => realWidth;
    public static int realHeightPixels => realHeight;

    public static bool IsPinned { get; private set; }

    public static void SetSize(int w, int h)
    {
        realWidth = Math.Max(1, w);
        realHeight = Math.Max(1, h);
    }

    public static void Pin(int w, int h)
    {
        pinnedWidth = Math.Max(1, w);
        pinnedHeight = Math.Max(1, h);
        IsPinned = true;
    }

    public static void Unpin() => IsPinned = false;

    /// <summary>While drawing, the real size is in effect.</summary>
    internal static void BeginDraw() => drawing = true;
    internal static void EndDraw() => drawing = false;

    internal static void Reset()
    {
        SetSize(DefaultWidth, DefaultHeight);
        IsPinned = false;
        drawing = false;
    }
}
