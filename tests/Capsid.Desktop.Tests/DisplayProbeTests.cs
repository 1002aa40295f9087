using Capsid.Desktop;

namespace Capsid.Desktop.Tests;

public class DisplayProbeTests
{
    [Theory]
    // DISPLAY, WAYLAND_DISPLAY (null: unset), whether a window may be opened
    [InlineData(null, null, false)]
    [InlineData("", null, false)]
    [InlineData(":987", null, false)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_counts_only_when_a_server_answers_there(string? display, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the window library finds its display itself
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Assert.Equal(expected, DisplayProbe.HasDisplay());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
