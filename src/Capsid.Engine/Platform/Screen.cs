namespace Capsid.Engine;

/// <summary>The size in pixels of the game view (on the desktop, the 9:16 area inside the window).</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
