namespace Capsid.Engine;

/// <summary>What the window system says about the game's window; the desktop reads its window library, tests set
/// a fake.</summary>
public interface IWindowStateSource
{
    bool IsFocused { get; }
    bool IsMinimized { get; }
    bool IsHidden { get; }
}

/// <summary>The window's focus and visibility as of the last <see cref="Poll"/>. The host polls once a frame before
/// stepping the engine; the game pauses on the frame's <see cref="Input.focusLost"/> and the host stops drawing while
/// <see cref="Asleep"/>. Without a source (tests, headless runs) the window counts as focused and shown.</summary>
public static class WindowState
{
    public static bool IsFocused { get; private set; } = true;
    public static bool IsMinimized { get; private set; }
    public static bool IsHidden { get; private set; }

    /// <summary>True for the frame in which the window lost focus or was minimised or hidden.</summary>
    public static bool LostFocus { get; private set; }

    /// <summary>Minimised or hidden: nothing the game draws can be seen.</summary>
    public static bool Asleep => IsMinimized || IsHidden;

    private static bool Attentive => IsFocused && !Asleep;

    public static void Poll(IWindowStateSource source)
    {
        bool was = Attentive;
        IsFocused = source.IsFocused;
        IsMinimized = source.IsMinimized;
        IsHidden = source.IsHidden;
        LostFocus = was && !Attentive;
        // An input event of the coming frame, so that what the game does about it is recorded and replayed.
        if (LostFocus) Input.pending.focusLost = true;
    }

    internal static void Reset()
    {
        IsFocused = true;
        IsMinimized = false;
        IsHidden = false;
        LostFocus = false;
    }
}
