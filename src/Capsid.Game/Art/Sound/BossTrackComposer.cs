using static Capsid.Game.Art.Sound.Synth;

namespace Capsid.Game.Art.Sound;

/// <summary>Writes the boss's music: 140 beats a minute in E minor with a Phrygian F, darker and faster than the
/// main track. A driving sixteenth-note bass, four-to-the-floor kick with a snare on two and four, offbeat chord
/// stabs and, over the second half, a siren lead. The loop is 8 bars (13.7 s), rendered after two bars of its
/// own end so that its seams hear the same tails.</summary>
public static class BossTrackComposer
{
    public const int SixteenthFrames = 4725; // 140 BPM at 44.1 kHz
    public const int BarFrames = 16 * SixteenthFrames;
    public const int LoopBars = 8;
    public const int LoopFrames = LoopBars * BarFrames;
    private const int PrerollBars = 2;
    private const int TimelineBars = PrerollBars + LoopBars;

    // Bass roots per loop bar: E, E, F, E, C, D, F, B.
    private static readonly int[] Roots = [40, 40, 41, 40, 36, 38, 41, 35];
    // The bass's sixteenths: 0 the root, 12 its octave, -1 a rest.
    private static readonly int[] BassSteps = [0, 0, 12, 0, 0, 12, 0, -1, 0, 0, 12, 0, 7, 0, 12, 0];
    // Siren lead over bars 4-7: (loop bar, sixteenth, midi, sixteenths).
    private static readonly (int bar, int step, int midi, int len)[] Lead =
    [
        (4, 0, 76, 8), (4, 8, 77, 8), (5, 0, 79, 12), (5, 12, 77, 4),
        (6, 0, 76, 8), (6, 8, 74, 4), (6, 12, 77, 4), (7, 0, 76, 16),
    ];

    private static int LoopBarOf(int bar) => bar < PrerollBars ? LoopBars - PrerollBars + bar : bar - PrerollBars;

    /// <summary>The interleaved stereo loop.</summary>
    public static float[] Compose()
    {
        int frames = TimelineBars * BarFrames;
        var bass = new float[frames];
        var drums = new float[frames];
        var stabs = new float[frames];
        var lead = new float[frames];
        Parallel.Invoke(() => RenderBass(bass), () => RenderDrums(drums), () => RenderStabs(stabs), () => RenderLead(lead));

        var loop = new float[LoopFrames * 2];
        int from = PrerollBars * BarFrames;
        for (int i = 0; i < LoopFrames; i++)
        {
            int t = from + i;
            float centre = bass[t] * 0.5f + drums[t] * 0.62f;
            loop[2 * i] = MainTrackComposer.SoftClip((centre + stabs[t] * 0.26f + lead[t] * 0.22f) * 0.9f);
            loop[2 * i + 1] = MainTrackComposer.SoftClip((centre + stabs[t] * 0.2f + lead[t] * 0.26f) * 0.9f);
        }
        RemoveDc(loop, 2, seamlessLoop: true);
        return loop;
    }

    private static void RenderBass(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            int root = Roots[LoopBarOf(bar)];
            for (int step = 0; step < 16; step++)
            {
                if (BassSteps[step] < 0) continue;
                int start = bar * BarFrames + step * SixteenthFrames;
                BassNote(d, start, Hz(root + BassSteps[step]), SixteenthFrames * 0.8 / Rate, step % 4 == 0 ? 1f : 0.8f);
            }
        }
    }

    private static void BassNote(float[] d, int start, double f, double length, float gain)
    {
        var svf = new Svf();
        int n = Frames(length + 0.02);
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            float osc = Saw(f * t) * 0.7f + Saw(f * 1.007 * t + 0.3) * 0.3f;
            svf.Process(osc, 220 + 2400 * Math.Exp(-t / 0.03), 3);
            d[start + i] += svf.Low * gain * Gate(t, 0.002, length, 0.02);
        }
    }

    private static void RenderDrums(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            int lb = LoopBarOf(bar);
            int bs = bar * BarFrames;
            for (int beat = 0; beat < 4; beat++) MainTrackComposer.Kick(d, bs + beat * 4 * SixteenthFrames);
            MainTrackComposer.Snare(d, bs + 4 * SixteenthFrames, (uint)(lb * 31 + 5), 0.8f);
            MainTrackComposer.Snare(d, bs + 12 * SixteenthFrames, (uint)(lb * 31 + 13), 0.8f);
            for (int step = 0; step < 16; step++)
                MainTrackComposer.Hat(d, bs + step * SixteenthFrames, (uint)(lb * 97 + step + 3), step % 2 == 0 ? 0.012 : 0.02, step % 4 == 2 ? 0.6f : 0.4f);
            if (lb == LoopBars - 1)
                for (int step = 12; step < 16; step++) MainTrackComposer.Snare(d, bs + step * SixteenthFrames, (uint)(step + 200), 0.35f + 0.15f * (step - 12));
        }
    }

    private static void RenderStabs(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            int root = Roots[LoopBarOf(bar)] + 24;
            int[] chord = [root, root + 3, root + 7];
            for (int step = 2; step < 16; step += 4)
                foreach (var tone in chord) Stab(d, bar * BarFrames + step * SixteenthFrames, Hz(tone));
        }
    }

    private static void Stab(float[] d, int start, double f)
    {
        var svf = new Svf();
        int n = Frames(0.14);
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            float osc = Square(f * t, 0.3) * 0.5f + Saw(f * 1.005 * t) * 0.5f;
            svf.Process(osc, 800 + 3000 * Math.Exp(-t / 0.04), 1.2);
            d[start + i] += svf.Low * 0.35f * Pluck(t, 0.002, 0.05);
        }
    }

    private static void RenderLead(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            int lb = LoopBarOf(bar);
            foreach (var (nb, step, midi, len) in Lead)
                if (nb == lb) LeadNote(d, bar * BarFrames + step * SixteenthFrames, Hz(midi), len * SixteenthFrames / (double)Rate - 0.03);
        }
    }

    private static void LeadNote(float[] d, int start, double f, double length)
    {
        var svf = new Svf();
        int n = Frames(length + 0.1);
        double phase = 0;
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            // The siren: a slide up into the note and a wide, slow vibrato.
            double bend = Math.Pow(2, -2.0 / 12 * Math.Exp(-t / 0.05));
            double vib = 1 + 0.012 * Math.Sin(2 * Math.PI * 6 * t) * Math.Min(1, t / 0.2);
            phase += f * bend * vib / Rate;
            float osc = Saw(phase) * 0.6f + Square(phase, 0.5) * 0.4f;
            svf.Process(osc, 2200, 1.3);
            d[start + i] += svf.Low * Gate(t, 0.01, length, 0.1);
        }
    }
}
