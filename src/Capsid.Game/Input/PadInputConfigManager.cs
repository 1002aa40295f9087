using Capsid.Game.Core;

namespace Capsid.Game.Input;

/// <summary>The player's touch-control settings: pad style, pad size, DNA-gun gesture and three switches.
/// Loaded once at start-up; every change is stored at once.</summary>
public static class PadInputConfigManager
{
    public enum PadType
    {
        Clock = 0,
        Simple = 1,
        Gamepad = 2,
    }

    public enum PadSize
    {
        Small = 0,
        Regular = 1,
        Big = 2,
    }

    public enum HijackTriggerType
    {
        DoubleTap = 0,
        Swipe = 1,
        Release = 2,
    }

    private static bool hasDeadArea;
    private static bool canVibrate;
    private static bool isFixed;
    private static PadSize size;
    private static PadType type;
    private static HijackTriggerType hijack;

    private static Dictionary<PadType, string> padTypeNames = new();
    public static Dictionary<PadSize, float> sizeScales = new();
    private static Dictionary<HijackTriggerType, string> hijackTriggerTypeNames = new();

    public static bool HasDeadArea
    {
        get => hasDeadArea;
        set
        {
            if (value != hasDeadArea) PrefsManager.SetBool(PrefKey.Config_Pad_HasDeadArea, value);
            hasDeadArea = value;
        }
    }

    public static bool CanVibrate
    {
        get => canVibrate;
        set
        {
            if (value != canVibrate) PrefsManager.SetBool(PrefKey.Config_Pad_CanVibrate, value);
            canVibrate = value;
        }
    }

    public static bool IsFixed
    {
        get => isFixed;
        set
        {
            if (value != isFixed) PrefsManager.SetBool(PrefKey.Config_Pad_IsFixed, value);
            isFixed = value;
        }
    }

    public static PadSize Size
    {
        get => size;
        set
        {
            if (value != size) PrefsManager.SetInt(PrefKey.Config_Pad_Size, (int)value);
            size = value;
        }
    }

    public static PadType Type
    {
        get => type;
        set
        {
            if (value != type) PrefsManager.SetString(PrefKey.Config_Pad_Type, padTypeNames[value]);
            type = value;
        }
    }

    public static HijackTriggerType Hijack
    {
        get => hijack;
        set
        {
            if (value != hijack) PrefsManager.SetString(PrefKey.Config_Pad_Hijack, hijackTriggerTypeNames[value]);
            hijack = value;
        }
    }

    /// <summary>Fills the tables, then loads each setting or stores its default. Runs once, after the preference
    /// tables exist.</summary>
    public static void SetupPadConfig()
    {
        padTypeNames = new Dictionary<PadType, string>
        {
            { PadType.Clock, "Clock" },
            { PadType.Simple, "Simple" },
            { PadType.Gamepad, "Gamepad" },
        };
        sizeScales = new Dictionary<PadSize, float>
        {
            { PadSize.Small, 0.8f },
            { PadSize.Regular, 1f },
            { PadSize.Big, 1.2f },
        };
        hijackTriggerTypeNames = new Dictionary<HijackTriggerType, string>
        {
            { HijackTriggerType.DoubleTap, "DoubleTap" },
            { HijackTriggerType.Swipe, "Swipe" },
            { HijackTriggerType.Release, "Release" },
        };

        if (PrefsManager.HasKey(PrefKey.Config_Pad_HasDeadArea)) HasDeadArea = PrefsManager.GetBool(PrefKey.Config_Pad_HasDeadArea);
        else
        {
            HasDeadArea = false;
            PrefsManager.SetBool(PrefKey.Config_Pad_HasDeadArea, false);
        }

        if (PrefsManager.HasKey(PrefKey.Config_Pad_CanVibrate)) CanVibrate = PrefsManager.GetBool(PrefKey.Config_Pad_CanVibrate);
        else
        {
            CanVibrate = true;
            PrefsManager.SetBool(PrefKey.Config_Pad_CanVibrate, true);
        }

        if (PrefsManager.HasKey(PrefKey.Config_Pad_IsFixed)) IsFixed = PrefsManager.GetBool(PrefKey.Config_Pad_IsFixed);
        else
        {
            IsFixed = false;
            PrefsManager.SetBool(PrefKey.Config_Pad_IsFixed, false);
        }

        // A size with no scale (only an outside edit of the store makes one) would break the pad: such a value
        // counts as missing and the default takes its place.
        if (PrefsManager.HasKey(PrefKey.Config_Pad_Size) && sizeScales.ContainsKey((PadSize)PrefsManager.GetInt(PrefKey.Config_Pad_Size)))
            Size = (PadSize)PrefsManager.GetInt(PrefKey.Config_Pad_Size);
        else
        {
            Size = PadSize.Regular;
            PrefsManager.SetInt(PrefKey.Config_Pad_Size, (int)PadSize.Regular);
        }

        if (PrefsManager.HasKey(PrefKey.Config_Pad_Type)) Type = ParseName(padTypeNames, PrefsManager.GetString(PrefKey.Config_Pad_Type));
        else
        {
            Type = PadType.Clock;
            PrefsManager.SetString(PrefKey.Config_Pad_Type, padTypeNames[PadType.Clock]);
        }

        if (PrefsManager.HasKey(PrefKey.Config_Pad_Hijack)) Hijack = ParseName(hijackTriggerTypeNames, PrefsManager.GetString(PrefKey.Config_Pad_Hijack));
        else
        {
            Hijack = HijackTriggerType.DoubleTap;
            PrefsManager.SetString(PrefKey.Config_Pad_Hijack, hijackTriggerTypeNames[HijackTriggerType.DoubleTap]);
        }
    }

    /// <summary>The value whose stored name is exactly <paramref name="stored"/>; the first value when none is.</summary>
    private static T ParseName<T>(Dictionary<T, string> names, string stored) where T : struct, Enum
    {
        foreach (var (value, name) in names)
            if (string.Equals(name, stored, StringComparison.Ordinal)) return value;
        return default;
    }

    /// <summary>Back to the values before set-up, without touching the store (tests).</summary>
    internal static void ResetValues()
    {
        hasDeadArea = false;
        canVibrate = false;
        isFixed = false;
        size = default;
        type = default;
        hijack = default;
        padTypeNames = new();
        sizeScales = new();
        hijackTriggerTypeNames = new();
    }
}
