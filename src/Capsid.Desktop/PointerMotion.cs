using System.Numerics;

namespace Capsid.Desktop;

/// <summary>Tells a move of the pointer itself from what only looks like one: before the window system has said
/// where the pointer is, raylib reports (0, 0), and the first real place is no move; a view that shifts under a
/// still pointer (a resize) is none either, since window coordinates are compared, not view ones.</summary>
public sealed class PointerMotion
{
    private Vector2 last;
    private bool known;

    /// <summary>The pointer in window coordinates this frame; true when it moved since the last known place.</summary>
    public bool Update(Vector2 window, bool onWindow)
    {
        if (!onWindow) return false;
        bool moved = known && window != last;
        last = window;
        known = true;
        return moved;
    }
}
