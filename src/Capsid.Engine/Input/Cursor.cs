namespace Capsid.Engine;

/// <summary>Whether the mouse cursor is drawn; the game hides it over the play field while the keyboard or a pad
/// steers, and the backend applies it.</summary>
public static class Cursor
{
    public static bool visible { get; set; } = true;

    internal static void Reset() => visible = true;
}
