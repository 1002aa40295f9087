using System.Numerics;

namespace Capsid.Desktop;

/// <summary>Tells a move of the pointer itself from what only looks like one: before the window system has said
/// where the pointer is, raylib reports (0, 0), and the first real place is no move; a view that shifts under a
/// still pointer (a resize) is none either, since window coordinates are compared, not view ones; and a window
/// that moves or changes size under a still pointer (going fullscreen and back) is none: the pointer's place on
/// the desktop is compared, and the frames while the window settles say nothing.</summary>
public sealed class PointerMotion
{
    /// <summary>Frames after a window move or resize in which the pointer's reports only set its new place: the
    /// window system may tell the window's new place a frame or two after the pointer's.</summary>
    public const int SettleFrames = 3;

    private Vector2 last, lastOrigin, lastSize;
    private bool known, windowKnown;
    private int settling;

    /// <summary>The window is about to change (fullscreen and back): the next reports only set the pointer's place.</summary>
    public void Settle() => settling = SettleFrames;

    /// <summary>The pointer in window coordinates this frame; true when it moved since the last known place.</summary>
    public bool Update(Vector2 window, bool onWindow) => Update(window, onWindow, Vector2.Zero, Vector2.Zero);

    /// <summary>The same, with the window's place on the desktop and its size.</summary>
    public bool Update(Vector2 window, bool onWindow, Vector2 windowOrigin, Vector2 windowSize)
    {
        if (windowKnown && (windowOrigin != lastOrigin || windowSize != lastSize)) settling = SettleFrames;
        lastOrigin = windowOrigin;
        lastSize = windowSize;
        windowKnown = true;
        bool settled = settling == 0;
        if (settling > 0) settling--;
        if (!onWindow) return false;
        var desktop = window + windowOrigin;
        bool moved = known && settled && desktop != last;
        last = desktop;
        known = true;
        return moved;
    }
}
