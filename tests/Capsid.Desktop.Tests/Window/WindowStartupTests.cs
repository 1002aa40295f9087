using Capsid.Desktop.Window;

namespace Capsid.Desktop.Tests.Window;

/// <summary>The log's display line says what the window really has, not only what the setting wants.</summary>
public sealed class WindowStartupTests
{
    [Theory]
    [InlineData("llvmpipe", false, true, "Display: llvmpipe, antialiasing off, window multisampled (switched off; a plain window from the next start)")]
    [InlineData("llvmpipe", false, false, "Display: llvmpipe, antialiasing off, window not multisampled")]
    [InlineData("NVIDIA GeForce", true, false, "Display: NVIDIA GeForce, antialiasing on, window not multisampled (antialiasing from the next start)")]
    [InlineData("NVIDIA GeForce", true, true, "Display: NVIDIA GeForce, antialiasing on, window multisampled")]
    [InlineData(null, false, false, "Display: unknown renderer, antialiasing off, window not multisampled")]
    public void The_display_line_names_the_renderer_the_setting_and_the_window_s_samples(string? renderer, bool on, bool multisampled, string line)
    {
        Assert.Equal(line, WindowStartup.Describe(renderer, on, multisampled));
    }
}
