using Capsid.Engine;
using Capsid.Game.Display;
using Capsid.Game.Settings;

namespace Capsid.Game.Tests.Display;

public class WindowPlacementTests : GameTest
{
    private static readonly PixelRect Left = new(0, 0, 1920, 1080);
    private static readonly PixelRect Right = new(1920, 0, 2560, 1440);

    private static (PixelRect rect, int monitor) Choose((int, int)? size, PixelRect? stored, int storedMonitor, params PixelRect[] monitors)
    {
        var (rect, monitor, placed) = WindowPlacement.Choose(size, stored is { } s ? (s, storedMonitor) : null, monitors);
        Assert.True(placed);
        return (rect, monitor);
    }

    [Fact]
    public void A_first_start_opens_the_default_window_centred_on_the_primary_monitor()
    {
        Assert.Equal((new PixelRect(690, 60, 540, 960), 0), Choose(null, null, 0, Left, Right));
        // A monitor too short for it gets the default shrunk in its own 9:16 shape.
        var (small, _) = Choose(null, null, 0, new PixelRect(0, 0, 1366, 768));
        Assert.Equal(729, small.Height);
        Assert.Equal(410, small.Width);
    }

    [Fact]
    public void The_window_comes_back_where_it_was_on_the_monitor_it_was_on()
    {
        var was = new PixelRect(2300, 200, 600, 800);
        Assert.Equal((was, 1), Choose(null, was, 1, Left, Right));
    }

    [Theory]
    // The right monitor is gone: the window moves onto the primary one, inside it.
    [InlineData(2300, 200, 600, 800, 1, 1320, 200, 600, 800)]
    // Left partly off the desktop's edge: pulled back inside.
    [InlineData(-300, -50, 600, 800, 0, 0, 0, 600, 800)]
    // Bigger than the monitor: as big as the monitor.
    [InlineData(100, 100, 2400, 1600, 0, 0, 0, 1920, 1080)]
    public void A_stored_window_off_every_monitor_is_moved_onto_one(int x, int y, int w, int h, int monitor, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((new PixelRect(ex, ey, ew, eh), 0), Choose(null, new PixelRect(x, y, w, h), monitor, Left));
    }

    [Fact]
    public void The_size_given_on_the_command_line_wins_and_keeps_the_stored_place()
    {
        var was = new PixelRect(100, 50, 540, 960);
        Assert.Equal((new PixelRect(100, 50, 600, 800), 0), Choose((600, 800), was, 0, Left));
        Assert.Equal(new PixelRect(660, 140, 600, 800), Choose((600, 800), null, 0, Left).rect);
        // Even the command line can't open a window smaller than the game can be played in.
        Assert.Equal(new PixelRect(100, 50, 180, 320), Choose((10, 10), was, 0, Left).rect);
    }

    [Fact]
    public void Only_a_complete_stored_window_counts()
    {
        Assert.Null(WindowPlacement.Load());
        WindowPlacement.Save(new PixelRect(10, 20, 600, 800), 1);
        Assert.Equal((new PixelRect(10, 20, 600, 800), 1), WindowPlacement.Load());

        PlayerPrefs.DeleteKey("Window_Monitor");
        Assert.Null(WindowPlacement.Load());
        WindowPlacement.Save(new PixelRect(10, 20, 0, 800), 0);
        Assert.Null(WindowPlacement.Load());
    }

    [Theory]
    // stored x, y, width, height; what the window opens with before it is fitted onto a monitor
    [InlineData(10, 20, 100000, 100000, 10, 20, WindowPlacement.MaxSide, WindowPlacement.MaxSide)]
    [InlineData(10, 20, 5, 7, 10, 20, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    [InlineData(int.MaxValue, int.MinValue, 600, 800, WindowPlacement.MaxOffset, -WindowPlacement.MaxOffset, 600, 800)]
    [InlineData(-40000, 70000, int.MaxValue, 800, -WindowPlacement.MaxOffset, WindowPlacement.MaxOffset, WindowPlacement.MaxSide, 800)]
    public void A_stored_window_beyond_what_a_window_can_be_is_brought_within_bounds_on_loading(
        int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        WindowPlacement.Save(new PixelRect(x, y, w, h), 0);
        Assert.Equal((new PixelRect(ex, ey, ew, eh), 0), WindowPlacement.Load());
        // Where no monitor is known, that is the size it keeps.
        var (rect, _, _) = WindowPlacement.Choose(null, WindowPlacement.Load(), []);
        Assert.Equal((ew, eh), (rect.Width, rect.Height));
    }
}
