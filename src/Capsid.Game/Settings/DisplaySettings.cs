using Capsid.Game.Core;

namespace Capsid.Game.Settings;

/// <summary>How much of an effect (screen shake, flashes) the player wants.</summary>
public enum EffectLevel { Off = 0, Reduced = 1, Full = 2 }

/// <summary>The display settings, stored through <see cref="PrefsManager"/> and read by the desktop window every
/// frame: a change made here (by the display screen or a window key) applies at once. Unstored settings read as
/// their defaults; a stored value out of range reads as the nearest sound one.</summary>
public static class DisplaySettings
{
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [60, 120, 144, Unlimited];
    public const int Unlimited = 0;
    public const int DefaultFrameCap = 60;

    /// <summary>Counts every change, so that the window applies only what changed since it last looked.</summary>
    public static int Revision { get; private set; }

    public static bool Fullscreen
    {
        get => PrefsManager.HasKey(PrefKey.Config_Display_Fullscreen) && PrefsManager.GetBool(PrefKey.Config_Display_Fullscreen);
        set => SetBool(PrefKey.Config_Display_Fullscreen, value, Fullscreen);
    }

    /// <summary>On unless turned off; the frame cap still holds when the driver ignores it.</summary>
    public static bool VSync
    {
        get => !PrefsManager.HasKey(PrefKey.Config_Display_VSync) || PrefsManager.GetBool(PrefKey.Config_Display_VSync);
        set => SetBool(PrefKey.Config_Display_VSync, value, VSync);
    }

    /// <summary>Frames per second at most, one of <see cref="FrameCaps"/>.</summary>
    public static int FrameCap
    {
        get
        {
            if (!PrefsManager.HasKey(PrefKey.Config_Display_FrameCap)) return DefaultFrameCap;
            int v = PrefsManager.GetInt(PrefKey.Config_Display_FrameCap);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
        }
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "not an offered frame cap");
            if (PrefsManager.HasKey(PrefKey.Config_Display_FrameCap) && FrameCap == value) return;
            PrefsManager.SetInt(PrefKey.Config_Display_FrameCap, value);
            Revision++;
        }
    }

    /// <summary>The player's choice, or null for automatic: on with a real GPU, off under a software renderer.</summary>
    public static bool? Antialiasing
    {
        get => PrefsManager.HasKey(PrefKey.Config_Display_Antialiasing) ? PrefsManager.GetBool(PrefKey.Config_Display_Antialiasing) : null;
        set
        {
            if (value == Antialiasing) return;
            if (value is bool on) PrefsManager.SetBool(PrefKey.Config_Display_Antialiasing, on);
            else PrefsManager.DeleteKey(PrefKey.Config_Display_Antialiasing);
            Revision++;
        }
    }

    /// <summary>The player's render scale in per cent (one of <see cref="RenderScaleChoice.Percents"/>), or null for
    /// automatic: full with a GPU, under a software renderer as much as this machine draws in a frame's time.</summary>
    public static int? RenderScale
    {
        get
        {
            if (!PrefsManager.HasKey(PrefKey.Config_Display_RenderScale)) return null;
            int v = PrefsManager.GetInt(PrefKey.Config_Display_RenderScale);
            return Array.IndexOf(RenderScaleChoice.Percents, v) >= 0 ? v : null;
        }
        set
        {
            if (value == RenderScale) return;
            if (value is int p)
            {
                if (Array.IndexOf(RenderScaleChoice.Percents, p) < 0) throw new ArgumentOutOfRangeException(nameof(value), p, "not an offered render scale");
                PrefsManager.SetInt(PrefKey.Config_Display_RenderScale, p);
            }
            else PrefsManager.DeleteKey(PrefKey.Config_Display_RenderScale);
            Revision++;
        }
    }

    /// <summary>The render scale the last run under a software renderer settled on by itself, in per cent; null
    /// before one did (or when the stored one isn't offered).</summary>
    public static int? AutoRenderScale
    {
        get
        {
            if (!PrefsManager.HasKey(PrefKey.Window_AutoRenderScale)) return null;
            int v = PrefsManager.GetInt(PrefKey.Window_AutoRenderScale);
            return Array.IndexOf(RenderScaleChoice.Percents, v) >= 0 ? v : null;
        }
        set
        {
            if (value is int p && Array.IndexOf(RenderScaleChoice.Percents, p) >= 0 && p != AutoRenderScale)
                PrefsManager.SetInt(PrefKey.Window_AutoRenderScale, p);
        }
    }

    /// <summary>The strength of each <see cref="EffectLevel"/>, by its number.</summary>
    public static readonly float[] EffectStrengths = [0, ReducedStrength, 1];
    public const float ReducedStrength = 0.35f;

    /// <summary>How strongly the camera shakes: 0 (not at all), <see cref="ReducedStrength"/> or 1 (fully).</summary>
    public static float ShakeStrength
    {
        get => GetStrength(PrefKey.Config_Display_ShakeStrength);
        set => SetStrength(PrefKey.Config_Display_ShakeStrength, value);
    }

    /// <summary>How bright flashes are: 0 (none), <see cref="ReducedStrength"/> or 1 (full).</summary>
    public static float FlashStrength
    {
        get => GetStrength(PrefKey.Config_Display_FlashStrength);
        set => SetStrength(PrefKey.Config_Display_FlashStrength, value);
    }

    public static EffectLevel ShakeLevel
    {
        get => LevelOf(ShakeStrength);
        set => ShakeStrength = EffectStrengths[(int)value];
    }

    public static EffectLevel FlashLevel
    {
        get => LevelOf(FlashStrength);
        set => FlashStrength = EffectStrengths[(int)value];
    }

    private static EffectLevel LevelOf(float strength) => (EffectLevel)Array.IndexOf(EffectStrengths, Snap(strength));

    /// <summary>The offered strength nearest to <paramref name="value"/> (an older slider stored any value).</summary>
    public static float Snap(float value)
    {
        float best = EffectStrengths[0];
        foreach (var s in EffectStrengths) if (MathF.Abs(s - value) < MathF.Abs(best - value)) best = s;
        return best;
    }

    /// <summary>The frame-time overlay (frames per second and milliseconds per frame) in a corner.</summary>
    public static bool FrameTimeOverlay
    {
        get => PrefsManager.HasKey(PrefKey.Config_Display_FrameTimes) && PrefsManager.GetBool(PrefKey.Config_Display_FrameTimes);
        set => SetBool(PrefKey.Config_Display_FrameTimes, value, FrameTimeOverlay);
    }

    /// <summary>The frame rate the window holds to: the player's cap, else the game's own target; with no cap, the
    /// monitor's refresh rate while VSync is on (in case the driver ignores VSync), else none (0).</summary>
    public static int TargetFrameRate(int gameTarget, int refreshRate)
    {
        int cap = PrefsManager.HasKey(PrefKey.Config_Display_FrameCap) ? FrameCap : Math.Max(0, gameTarget);
        if (cap != Unlimited) return cap;
        return VSync ? (refreshRate > 0 ? refreshRate : DefaultFrameCap) : 0;
    }

    /// <summary>The GL renderer of the last run, to open the window with the right antialiasing before this run's
    /// renderer is known.</summary>
    public static string? LastRenderer
    {
        get => PrefsManager.HasKey(PrefKey.Window_Renderer) ? PrefsManager.GetString(PrefKey.Window_Renderer) : null;
        set
        {
            if (value != null && value != LastRenderer) PrefsManager.SetString(PrefKey.Window_Renderer, value);
        }
    }

    /// <summary>Whether antialiasing is on: the player's choice, else on unless the renderer is a software one.</summary>
    public static bool AntialiasingFor(string? glRenderer) => Antialiasing ?? !IsSoftwareRenderer(glRenderer);

    /// <summary>Whether the window opens multisampled, before this run's renderer is known: as the last run's
    /// renderer wants it, or as the player chose. A first start doesn't know it, and opens plain: a software
    /// renderer would pay for every sample of every frame, and a GPU gets antialiasing from the next start.</summary>
    public static bool MultisampleAtStart(string? lastRenderer) =>
        Antialiasing ?? (!string.IsNullOrWhiteSpace(lastRenderer) && !IsSoftwareRenderer(lastRenderer));

    /// <summary>Mesa's CPU renderers and the other software rasterisers by their GL renderer string.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "SwiftShader", "GDI Generic", "Microsoft Basic Render"];

    private static void SetBool(PrefKey key, bool value, bool current)
    {
        if (current == value) return;
        PrefsManager.SetBool(key, value);
        Revision++;
    }

    private static float GetStrength(PrefKey key)
    {
        if (!PrefsManager.HasKey(key)) return 1;
        float v = PrefsManager.GetFloat(key);
        return float.IsNaN(v) ? 1 : Snap(v);
    }

    private static void SetStrength(PrefKey key, float value)
    {
        value = float.IsNaN(value) ? 1 : Snap(value);
        if (GetStrength(key) == value) return;
        PrefsManager.SetFloat(key, value);
        Revision++;
    }
}
