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

    /// <summary>Going fullscreen and back moves and resizes the window under a pointer resting on a button: its
    /// window coordinates change, the window system may tell the new window place a frame late, and still the
    /// pointer has not moved, so the keyboard keeps its focus frame.</summary>
    [Fact]
    public void A_window_going_fullscreen_under_a_still_pointer_is_no_move()
    {
        var motion = new PointerMotion();
        Vector2 windowed = new(400, 200), sized = new(540, 960), full = Vector2.Zero, screen = new(1920, 1080);
        var pointer = new Vector2(670, 680); // on the desktop
        var steps = new (Vector2 at, Vector2 origin, Vector2 size, bool moved)[]
        {
            (pointer - windowed, windowed, sized, false),
            (pointer - windowed, windowed, sized, false),
            (pointer - full, windowed, sized, false),   // the pointer's report first, the window's a frame later
            (pointer - full, full, screen, false),
            (pointer - full, full, screen, false),
            (pointer - full, full, screen, false),
            (pointer - full, full, screen, false),
            (pointer - full + new Vector2(4, 0), full, screen, true), // the player moves it
            (pointer - windowed, windowed, sized, false),              // and back to the window, still again
        };
        for (int i = 0; i < steps.Length; i++)
        {
            if (i == 2 || i == steps.Length - 1) motion.Settle(); // the host switches the window
            Assert.True(steps[i].moved == motion.Update(steps[i].at, true, steps[i].origin, steps[i].size), "step " + i);
        }
    }
}
