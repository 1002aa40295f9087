namespace Capsid.Game.Art.Sound;

/// <summary>Small building blocks for the game's synthesized sounds: oscillators, envelopes, noise and filters.
/// Everything is deterministic, so the same sounds come out at every start.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    /// <summary>Phase in cycles (any real); the fractional part is used.</summary>
    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase)) - 1);

    public static float Square(double phase, double duty = 0.5) => phase - Math.Floor(phase) < duty ? 1f : -1f;

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>Attack, then exponential decay with time constant <paramref name="decay"/>; 0 before the start.</summary>
    public static float Pluck(double t, double attack, double decay) =>
        t < 0 ? 0f : t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, hold at 1 until <paramref name="length"/>, then linear release.</summary>
    public static float Gate(double t, double attack, double length, double release)
    {
        if (t < 0) return 0;
        if (t < attack) return (float)(t / attack);
        if (t < length) return 1;
        if (t < length + release) return (float)(1 - (t - length) / release);
        return 0;
    }

    /// <summary>A fast, seeded white noise source.</summary>
    public struct Noise
    {
        private uint state;
        public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A state-variable filter (Chamberlin): low, band and high pass at once.</summary>
    public struct Svf
    {
        private float low, band;
        public float Low => low;
        public float Band => band;
        public float High { get; private set; }

        /// <summary>Feeds one sample; <paramref name="cutoff"/> in Hz (kept below a sixth of the rate for
        /// stability), <paramref name="q"/> from 0.5 (soft) to 10 (resonant).</summary>
        public void Process(float input, double cutoff, double q)
        {
            double fc = Math.Clamp(cutoff, 20, Rate / 6.0);
            float f = (float)(2 * Math.Sin(Math.PI * fc / Rate));
            float damp = (float)(1 / q);
            low += f * band;
            High = input - low - damp * band;
            band += f * High;
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> from frame <paramref name="at"/>;
    /// what runs past the end is dropped.</summary>
    public static void MixInto(float[] into, float[] source, int at, float gain = 1)
    {
        int n = Math.Min(source.Length, into.Length - at);
        for (int i = 0; i < n; i++) into[at + i] += source[i] * gain;
    }

    /// <summary>Ramps the last few milliseconds to silence so a one-shot never ends on a click, takes out its DC
    /// offset (lopsided waves and envelopes leave one, and offsets of many voices add up on the master bus) and
    /// scales so that the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] samples, float peak = 0.9f)
    {
        int tail = Math.Min(samples.Length, Frames(0.005));
        for (int i = samples.Length - tail; i < samples.Length; i++) samples[i] *= (samples.Length - i) / (float)tail;
        RemoveDc(samples, 1, seamlessLoop: false);
        Normalize(samples, peak);
        return samples;
    }

    /// <summary>Subtracts each channel's mean from an interleaved clip. A one-shot takes the correction in and
    /// out over a few milliseconds, so that it still starts and ends at silence; a loop takes it as a constant,
    /// so that its seam stays seamless.</summary>
    public static void RemoveDc(float[] interleaved, int channels, bool seamlessLoop)
    {
        int frames = interleaved.Length / channels;
        if (frames == 0) return;
        int ramp = seamlessLoop ? 0 : Math.Min(frames / 2, Frames(0.004));
        double weightSum = 0;
        for (int f = 0; f < frames; f++) weightSum += DcWeight(f, frames, ramp);
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int f = 0; f < frames; f++) sum += interleaved[f * channels + c];
            double offset = sum / weightSum;
            for (int f = 0; f < frames; f++) interleaved[f * channels + c] -= (float)(offset * DcWeight(f, frames, ramp));
        }
    }

    private static double DcWeight(int frame, int frames, int ramp)
    {
        if (ramp == 0) return 1;
        int edge = Math.Min(frame, frames - 1 - frame);
        return edge >= ramp ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * edge / ramp);
    }

    /// <summary>Scales so that the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        float g = max > 0 ? peak / max : 0;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
    }
}
