namespace Capsid.Engine;

/// <summary>The audio clock and the one mixer every source plays through.</summary>
public static class AudioSettings
{
    public static AudioMixerEngine mixerEngine { get; } = new();

    /// <summary>Seconds of audio mixed since the start: the clock scheduled starts are measured on.</summary>
    public static double dspTime => mixerEngine.dspTime;

    internal static void Reset() => mixerEngine.Reset();
}
