using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Display;
using Capsid.Game.Settings;

namespace Capsid.Game.Tests.Display;

public class DisplaySettingsTests : GameTest
{
    [Fact]
    public void An_empty_store_reads_as_the_defaults_and_stores_nothing()
    {
        Assert.False(DisplaySettings.Fullscreen);
        Assert.True(DisplaySettings.VSync);
        Assert.Equal(60, DisplaySettings.FrameCap);
        Assert.Null(DisplaySettings.Antialiasing);
        Assert.Equal(1f, DisplaySettings.ShakeStrength);
        Assert.Equal(1f, DisplaySettings.FlashStrength);
        Assert.False(DisplaySettings.FrameTimeOverlay);
        Assert.Null(DisplaySettings.RenderScale);
        Assert.Null(DisplaySettings.AutoRenderScale);
        Assert.Empty(PlayerPrefs.Store.Keys);
    }

    [Fact]
    public void Broken_stored_values_read_as_the_nearest_sound_ones()
    {
        PlayerPrefs.SetInt("Config_Display_FrameCap", 75);
        PlayerPrefs.SetFloat("Config_Display_ShakeStrength", 3.5f);
        PlayerPrefs.SetFloat("Config_Display_FlashStrength", float.NaN);
        Assert.Equal(60, DisplaySettings.FrameCap);
        Assert.Equal(1f, DisplaySettings.ShakeStrength);
        Assert.Equal(1f, DisplaySettings.FlashStrength);

        DisplaySettings.ShakeStrength = -0.5f;
        Assert.Equal(0f, PlayerPrefs.GetFloat("Config_Display_ShakeStrength"));
        Assert.Throws<ArgumentOutOfRangeException>(() => DisplaySettings.FrameCap = 75);

        // A scale that isn't offered is automatic, and an automatic one not offered is none found yet.
        PlayerPrefs.SetInt("Config_Display_RenderScale", 33);
        PlayerPrefs.SetInt("Window_AutoRenderScale", 10);
        Assert.Null(DisplaySettings.RenderScale);
        Assert.Null(DisplaySettings.AutoRenderScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => DisplaySettings.RenderScale = 33);
        DisplaySettings.AutoRenderScale = 20;
        Assert.Equal(10, PlayerPrefs.GetInt("Window_AutoRenderScale"));
    }

    [Fact]
    public void Only_a_real_change_is_stored_and_counted()
    {
        int before = DisplaySettings.Revision;
        DisplaySettings.VSync = true;
        DisplaySettings.Antialiasing = null;
        Assert.Equal(before, DisplaySettings.Revision);

        DisplaySettings.VSync = false;
        DisplaySettings.Antialiasing = true;
        DisplaySettings.FrameCap = DisplaySettings.Unlimited;
        Assert.Equal(before + 3, DisplaySettings.Revision);
        Assert.Equal(0, PlayerPrefs.GetInt("Config_Display_VSync"));
        Assert.Equal(0, PlayerPrefs.GetInt("Config_Display_FrameCap"));

        // Back to automatic removes the choice instead of storing one.
        DisplaySettings.Antialiasing = null;
        Assert.False(PrefsManager.HasKey(PrefKey.Config_Display_Antialiasing));
    }

    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "softpipe", false)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(null, null, true)]
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Antialiasing_follows_the_renderer_unless_the_player_chose(bool? choice, string? renderer, bool on)
    {
        DisplaySettings.Antialiasing = choice;
        Assert.Equal(on, DisplaySettings.AntialiasingFor(renderer));
    }

    [Theory]
    [InlineData(null, null, false)]     // a first start: the renderer isn't known yet, so no samples to pay for
    [InlineData(null, "", false)]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(true, null, true)]      // the player asked for it
    [InlineData(false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void The_window_opens_multisampled_only_for_a_renderer_known_to_want_it(bool? choice, string? lastRenderer, bool multisampled)
    {
        DisplaySettings.Antialiasing = choice;
        Assert.Equal(multisampled, DisplaySettings.MultisampleAtStart(lastRenderer));
    }

    [Theory]
    [InlineData(null, true, 60, 144, 60)]      // nothing chosen: the game's own target
    [InlineData(null, true, 0, 144, 144)]      // the game asks for none: VSync's refresh rate as the fallback
    [InlineData(120, true, 60, 60, 120)]       // the player's cap wins over the game's target
    [InlineData(0, true, 60, 144, 144)]        // unlimited with VSync: never faster than the monitor
    [InlineData(0, true, 60, 0, 60)]           // ... and 60 when the monitor doesn't say
    [InlineData(0, false, 60, 144, 0)]         // unlimited without VSync: no limit at all
    [InlineData(144, false, 60, 60, 144)]
    public void The_frame_rate_target_takes_the_cap_then_the_game_then_the_monitor(int? cap, bool vsync, int game, int refresh, int expected)
    {
        if (cap is int c) DisplaySettings.FrameCap = c;
        DisplaySettings.VSync = vsync;
        Assert.Equal(expected, DisplaySettings.TargetFrameRate(game, refresh));
    }

    [Theory]
    // view pixels, renderer, cost (ms per million pixels; none: the first guess), the player's choice -> the scale
    [InlineData(1080, 1920, false, 40f, null, 1f)]      // a GPU draws at full scale, however slow it once was
    [InlineData(540, 960, true, null, null, 1f)]        // the first guess: a small window fits at full scale
    [InlineData(1080, 1920, true, null, null, 1f)]      // ... and a 1080p one just does
    [InlineData(1215, 2160, true, null, null, 0.75f)]   // 4K's view does not
    [InlineData(1080, 1920, true, 4f, null, 1f)]        // a fast machine measured: full scale
    [InlineData(1080, 1920, true, 12f, null, 0.75f)]    // a slower one: three quarters
    [InlineData(1080, 1920, true, 20f, null, 0.5f)]     // slower still: half
    [InlineData(1215, 2160, true, 60f, null, 0.5f)]     // slower than half can help: the smallest offered
    [InlineData(1080, 1920, true, 12f, 100, 1f)]        // the player's choice wins
    [InlineData(540, 960, false, null, 50, 0.5f)]
    public void The_render_scale_is_the_largest_that_fits_a_frame_unless_the_player_chose(int w, int h, bool software, float? cost, int? chosen, float expected)
    {
        DisplaySettings.RenderScale = chosen;
        Assert.Equal(expected, RenderScaleChoice.For(DisplaySettings.RenderScale, software, w, h, cost));
    }

    [Theory]
    // the scale started at; the busiest frames' milliseconds of each stretch -> the scale after each
    [InlineData(100, new[] { 12f, 15f }, new[] { 100, 100 })]               // fits: stays
    [InlineData(100, new[] { 30f, 18f, 12f }, new[] { 75, 50, 50 })]        // too slow: down a step a stretch
    [InlineData(100, new[] { 30f, 31f }, new[] { 75, 100 })]                // smaller was no faster: back up
    [InlineData(75, new[] { 52f, 44f, 38f }, new[] { 50, 100, 100 })]       // a guess below full: full tried too, and kept as the fastest
    [InlineData(50, new[] { 40f, 45f, 38f, 50f }, new[] { 75, 100, 100, 50 })] // all tried: the fastest seen
    [InlineData(75, new[] { 6f, 9f }, new[] { 100, 100 })]                  // well under a frame: larger tried
    [InlineData(75, new[] { 12f }, new[] { 75 })]                           // ... not when the frames are close to full
    [InlineData(100, new[] { float.NaN, -1f }, new[] { 100, 100 })]         // nonsense measures nothing
    public void The_automatic_scale_steps_by_what_each_stretch_measured(int start, float[] busiest, int[] after)
    {
        var auto = new AutoRenderScale(start);
        for (int i = 0; i < busiest.Length; i++)
        {
            auto.Observe(busiest[i]);
            Assert.Equal(after[i], auto.Percent);
        }
    }
}
