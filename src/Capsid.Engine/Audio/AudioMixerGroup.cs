namespace Capsid.Engine;

/// <summary>A bus of an <see cref="AudioMixer"/>: sources routed here are scaled by its volume and by every
/// group above it.</summary>
public sealed class AudioMixerGroup
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float SilentDecibels = -80f;

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>The group's level in decibels (0 = unchanged).</summary>
    public float volumeDecibels { get; set; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    /// <summary>The linear gain of this group and its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1;
            for (var grp = this; grp != null; grp = grp.parent) g *= DecibelsToGain(grp.volumeDecibels);
            return g;
        }
    }

    public static float DecibelsToGain(float db) =>
        db <= SilentDecibels || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    public override string ToString() => name;
}
