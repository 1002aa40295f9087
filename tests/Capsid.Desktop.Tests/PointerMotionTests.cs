using System.Numerics;
using Capsid.Desktop;

namespace Capsid.Desktop.Tests;

/// <summary>Only a pointer that really moves makes the mouse the device in use: not the window's first report of
/// where the pointer is (raylib says (0, 0) until then), not a pointer outside the window.</summary>
public class PointerMotionTests
{
    [Fact]
    public void The_first_place_the_window_reports_is_no_move_later_changes_are()
    {
        var motion = new PointerMotion();
        var steps = new (Vector2 at, bool onWindow, bool moved)[]
        {
            (Vector2.Zero, false, false),           // before the window system said anything
            (new Vector2(270, 480), true, false),   // where the pointer already was
            (new Vector2(270, 480), true, false),
            (new Vector2(275, 480), true, true),    // the player moves it
            (new Vector2(900, 10), false, false),   // out of the window
            (new Vector2(300, 400), true, true),    // back in elsewhere: it was moved
        };
        foreach (var (at, onWindow, moved) in steps) Assert.Equal(moved, motion.Update(at, onWindow));
    }
}
