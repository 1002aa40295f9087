namespace Capsid.Engine;

/// <summary>The master bus's last stage: a gain for headroom, then a peak limiter whose gain follows the louder
/// channel with an instant attack and a smooth release, so that a pile-up of sounds gets quieter for a moment
/// instead of clipping. Below the threshold the signal passes unchanged; nothing ever exceeds the ceiling.</summary>
public sealed class MasterLimiter
{
    private float envelope;
    private float releaseCoefficient;

    /// <summary>Gain applied before limiting, in decibels (negative leaves headroom).</summary>
    public float gainDecibels { get; set; }
    /// <summary>The highest level that leaves the limiter, as a linear amplitude.</summary>
    public float ceiling { get; }
    /// <summary>Seconds for the gain to recover most of the way after a peak.</summary>
    public float releaseSeconds { get; }

    public MasterLimiter(float gainDecibels, float ceilingDecibels, float releaseSeconds = 0.12f)
    {
        if (ceilingDecibels > 0) throw new ArgumentOutOfRangeException(nameof(ceilingDecibels), "The ceiling must be at or below full scale.");
        if (releaseSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(releaseSeconds));
        this.gainDecibels = gainDecibels;
        ceiling = MathF.Pow(10, ceilingDecibels / 20);
        this.releaseSeconds = releaseSeconds;
    }

    /// <summary>How much the limiter is turning down right now (1 = not at all).</summary>
    public float CurrentGain => envelope > ceiling ? ceiling / envelope : 1f;

    /// <summary>Processes an interleaved block in place.</summary>
    public void Process(Span<float> interleaved, int channels, int sampleRate)
    {
        if (releaseCoefficient == 0 || sampleRateSeen != sampleRate)
        {
            sampleRateSeen = sampleRate;
            releaseCoefficient = MathF.Exp(-1f / (releaseSeconds * sampleRate));
        }
        float gain = MathF.Pow(10, gainDecibels / 20);
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float s = interleaved[i + c] * gain;
                interleaved[i + c] = s;
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            // Instant attack: the envelope is never below the frame's peak, so the output stays under the ceiling.
            envelope = MathF.Max(peak, envelope * releaseCoefficient);
            if (envelope <= ceiling) continue;
            float g = ceiling / envelope;
            for (int c = 0; c < channels; c++) interleaved[i + c] *= g;
        }
    }

    private int sampleRateSeen;

    public void Reset() => envelope = 0;
}
