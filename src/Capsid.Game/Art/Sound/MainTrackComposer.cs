/*
 * Renders five instruments onto one 20-bar timeline in memory, then cuts the intro and the loop
 * out of it. Each Render method walks the timeline's bars, asks LoopBarOf which bar of the music
 * belongs there, and adds its notes sample by sample to a buffer of its own, so the five can run
 * at once. Compose waits for them, mixes both clips with MixDown and then levels them with
 * RemoveLoopDc. GameSounds runs Compose in the background and states the clip lengths beforehand
 * from the bar constants, so the returned arrays have to agree with those.
 */
using static Capsid.Game.Art.Sound.Synth;

namespace Capsid.Game.Art.Sound;

/// <summary>Writes the main track, an arcade groove in A minor at 125 beats a minute: a pulsing saw bass that
/// ducks on every beat, a pad, a sixteenth-note arpeggio with a ping-pong echo, light drums and, in the second
/// half, a lead. The loop is 16 bars (30.72 s); the intro is its last two bars, opening up, so that the loop
/// follows the intro exactly as it follows itself: tails and echoes match on both seams.</summary>
public static class MainTrackComposer
{
    /// <summary>
    /// A sixteenth lasts 60 / 125 / 4 = 0.12 s, and 0.12 × 44100 is exactly 5292, so steps do not
    /// drift against the beat.
    /// </summary>
    public const int SixteenthFrames = 5292; // 125 BPM at 44.1 kHz
    public const int BarFrames = 16 * SixteenthFrames;
    public const int LoopBars = 16;
    public const int IntroBars = 2;

    // Rendered bars: the intro, the loop's last two bars once more (so that the loop's start hears the same
    // tails as after itself), then the loop.
    private const int PrerollBars = 2;
    /// <summary>
    /// 2 + 2 + 16 = 20 bars: the intro is bars 0 and 1, the preroll bars 2 and 3, the loop bars 4
    /// to 19.
    /// </summary>
    private const int TimelineBars = IntroBars + PrerollBars + LoopBars;
    private const int LoopStartBar = IntroBars + PrerollBars;

    /// <summary>
    /// MIDI roots, two bars to a chord: 45 is A, 41 F, 48 C and 43 G. This array and ChordMinor are
    /// indexed by loop bar, so both need LoopBars entries.
    /// </summary>
    private static readonly int[] ChordRoots = [45, 45, 41, 41, 48, 48, 43, 43, 45, 45, 41, 41, 48, 48, 43, 43];
    private static readonly bool[] ChordMinor = [true, true, false, false, false, false, false, false, true, true, false, false, false, false, false, false];
    /// <summary>
    /// Rungs of the five-note ladder built in RenderArp, one for each sixteenth of a bar, so the
    /// values must stay within 0 to 4.
    /// </summary>
    private static readonly int[] ArpSteps = [0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 4, 3, 2, 1];
    // Lead over the second half: (loop bar, sixteenth, midi, length in sixteenths).
    private static readonly (int bar, int step, int midi, int len)[] Lead =
    [
        (8, 0, 76, 6), (8, 6, 74, 2), (8, 8, 72, 4), (8, 12, 69, 4), (9, 0, 72, 6), (9, 6, 74, 2), (9, 8, 76, 8),
        (10, 0, 77, 6), (10, 6, 76, 2), (10, 8, 72, 4), (10, 12, 69, 4), (11, 0, 72, 12), (11, 12, 74, 4),
        (12, 0, 76, 6), (12, 6, 79, 2), (12, 8, 76, 4), (12, 12, 72, 4), (13, 0, 74, 6), (13, 6, 76, 2), (13, 8, 79, 8),
        (14, 0, 79, 6), (14, 6, 81, 2), (14, 8, 79, 4), (14, 12, 74, 4), (15, 0, 74, 8), (15, 8, 71, 4), (15, 12, 74, 4),
    ];

    /// <summary>
    /// Timeline bars 0 to 3 give loop bars 14, 15, 14, 15; bar 4 gives 0 and bar 19 gives 15. The
    /// alternation ends on 15 right before the loop only while LoopStartBar is even.
    /// </summary>
    private static int LoopBarOf(int timelineBar) =>
        timelineBar < LoopStartBar ? LoopBars - 2 + timelineBar % 2 : timelineBar - LoopStartBar;

    /// <summary>
    /// Bass, drum hits and lead skip this bar; the pad and the arpeggio still play in it.
    /// </summary>
    private static bool IsIntroOpening(int timelineBar) => timelineBar == 0;

    /// <summary>Interleaved stereo intro and loop.</summary>
    public static (float[] intro, float[] loop) Compose()
    {
        int frames = TimelineBars * BarFrames;
        var bass = new float[frames];
        var pad = new float[frames];
        var drums = new float[frames];
        var lead = new float[frames];
        var arp = new float[frames * 2];
        Parallel.Invoke(
            () => RenderBass(bass),
            () => RenderPad(pad),
            () => RenderDrums(drums),
            () => RenderLead(lead),
            () => RenderArp(arp));

        var intro = new float[IntroBars * BarFrames * 2];
        var loop = new float[LoopBars * BarFrames * 2];
        // Bars 2 and 3 go into neither clip: they are rendered only so that their tails ring into
        // bar 4.
        MixDown(bass, pad, drums, lead, arp, 0, intro);
        MixDown(bass, pad, drums, lead, arp, LoopStartBar * BarFrames, loop);
        // The loop's own mean comes off both clips alike, so that the intro still runs into the loop without a step.
        RemoveLoopDc(loop, intro);
        return (intro, loop);
    }

    /// <summary>
    /// The from argument counts frames, while into and arp hold two samples a frame, hence the
    /// doubled indexes. The length of into decides how much is mixed.
    /// </summary>
    private static void MixDown(float[] bass, float[] pad, float[] drums, float[] lead, float[] arp, int from, float[] into)
    {
        int n = into.Length / 2;
        for (int i = 0; i < n; i++)
        {
            int t = from + i;
            float centre = bass[t] * 0.55f + pad[t] * 0.22f + drums[t] * 0.6f;
            float l = centre + arp[2 * t] * 0.3f + lead[t] * 0.26f;
            float r = centre + arp[2 * t + 1] * 0.3f + lead[t] * 0.22f;
            into[2 * i] = SoftClip(l * 0.9f);
            into[2 * i + 1] = SoftClip(r * 0.9f);
        }
    }

    private static void RemoveLoopDc(float[] loop, float[] intro)
    {
        for (int c = 0; c < 2; c++)
        {
            // A channel of the loop has 1,354,752 samples, enough for a float sum to lose
            // precision. The mean is complete before any sample changes.
            double sum = 0;
            for (int i = c; i < loop.Length; i += 2) sum += loop[i];
            float offset = (float)(sum / (loop.Length / 2));
            for (int i = c; i < loop.Length; i += 2) loop[i] -= offset;
            for (int i = c; i < intro.Length; i += 2) intro[i] -= offset;
        }
    }

    /// <summary>
    /// A cheap curve close to tanh. At x = 3 it gives 3 × 36 / 108 = 1, so the clamps join it
    /// without a step; beyond 3 the formula itself would climb past 1.
    /// </summary>
    internal static float SoftClip(float x)
    {
        if (x > 3) return 1;
        if (x < -3) return -1;
        float x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>The ducking on every beat that makes the bass and pad pulse.</summary>
    private static float Pump(int timelineFrame)
    {
        // Time since the last beat, 0.48 s apart. The level drops to 0.35 on the beat, is back to
        // about 0.76 after 0.09 s and almost 1 by the next one.
        double tb = (timelineFrame % (4 * SixteenthFrames)) / (double)Rate;
        return (float)(0.35 + 0.65 * (1 - Math.Exp(-tb / 0.09)));
    }

    /// <summary>
    /// Root, third and fifth as MIDI notes: loop bar 0 gives 45, 48, 52 (minor) and bar 2 gives 41,
    /// 45, 48 (major).
    /// </summary>
    private static int[] ChordTones(int loopBar)
    {
        int root = ChordRoots[loopBar];
        int third = ChordMinor[loopBar] ? 3 : 4;
        return [root, root + third, root + 7];
    }

    private static void RenderBass(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            if (IsIntroOpening(bar)) continue;
            int lb = LoopBarOf(bar);
            int root = ChordRoots[lb];
            for (int eighth = 0; eighth < 8; eighth++)
            {
                int midi = eighth % 2 == 0 ? root : root + 12;
                // The loop's last two eighths leave the octave pattern to lead back to the start:
                // over root 43 they are 50 and 53.
                if (lb == LoopBars - 1 && eighth >= 6) midi = root + (eighth == 6 ? 7 : 10);
                int start = bar * BarFrames + eighth * 2 * SixteenthFrames;
                BassNote(d, start, Hz(midi), 2 * SixteenthFrames * 0.85 / Rate);
            }
        }
    }

    private static void BassNote(float[] d, int start, double f, double length)
    {
        var svf = new Svf();
        int n = Frames(length + 0.03);
        // A note that reaches the end of the timeline is cut, not wrapped; the loop's start
        // already has that tail from the preroll.
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            float osc = Saw(f * t) * 0.7f + Square(f * 0.5 * t) * 0.3f;
            svf.Process(osc, 180 + 1700 * Math.Exp(-t / 0.07), 2.2);
            d[start + i] += svf.Low * Gate(t, 0.004, length, 0.03) * Pump(start + i);
        }
    }

    private static void RenderPad(float[] d)
    {
        // One chord each two bars, started on even loop bars (the intro starts on loop bar 14 too).
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            int lb = LoopBarOf(bar);
            // The opening bar is not skipped here, because its chord also has to last through bar
            // 1, where none starts.
            if (lb % 2 != 0) continue;
            int start = bar * BarFrames;
            // The chord's release begins 0.25 s before the next chord but takes 0.6 s, so
            // neighbouring chords overlap by 0.35 s.
            double length = 2 * BarFrames / (double)Rate - 0.25;
            foreach (var tone in ChordTones(lb)) PadNote(d, start, Hz(tone + 12), length);
        }
    }

    private static void PadNote(float[] d, int start, double f, double length)
    {
        var svf = new Svf();
        int n = Frames(length + 0.6);
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            // Two saws 0.4% above and below the pitch beat slowly against each other; the 0.37
            // offset keeps them from starting in phase.
            float osc = Saw(f * 1.004 * t) + Saw(f * 0.996 * t + 0.37);
            svf.Process(osc, 900 + 300 * Math.Sin(2 * Math.PI * 0.25 * t), 0.8);
            d[start + i] += svf.Low * 0.33f * Gate(t, 0.35, length, 0.6) * Pump(start + i);
        }
    }

    private static void RenderArp(float[] stereo)
    {
        int frames = stereo.Length / 2;
        var dry = new float[frames];
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            int lb = LoopBarOf(bar);
            var tones = ChordTones(lb);
            int[] ladder = [tones[0] + 24, tones[1] + 24, tones[2] + 24, tones[0] + 36, tones[1] + 36];
            for (int step = 0; step < 16; step++)
            {
                int start = bar * BarFrames + step * SixteenthFrames;
                // The intro opens with the arpeggio alone, its filter opening across the bar.
                double open = IsIntroOpening(bar) ? 0.25 + 0.75 * step / 16.0 : 1;
                // In the opening bar the factor climbs from 0.25 on step 0 to about 0.95 on step
                // 15, and is 1 from the next bar on. The first step of each beat is accented.
                ArpNote(dry, start, Hz(ladder[ArpSteps[step]]), open, step % 4 == 0 ? 1f : 0.75f);
            }
        }
        // Ping-pong echo three sixteenths apart.
        int delay = 3 * SixteenthFrames;
        var left = new float[delay];
        var right = new float[delay];
        for (int i = 0; i < frames; i++)
        {
            int k = i % delay;
            // Slot k still holds what was written one delay (0.36 s) ago, so both sides must be
            // read before they are overwritten. A note enters on the left, returns there at 0.45,
            // then on the right at 0.38 × 0.55 = 0.21, then on the left again, losing 0.38 a hop.
            float dl = left[k], dr = right[k];
            left[k] = dry[i] + dr * 0.38f;
            right[k] = dl * 0.38f;
            stereo[2 * i] = dry[i] + dl * 0.45f;
            stereo[2 * i + 1] = dry[i] * 0.8f + dr * 0.55f;
        }
    }

    private static void ArpNote(float[] d, int start, double f, double open, float gain)
    {
        var svf = new Svf();
        int n = Frames(0.16);
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            float osc = Square(f * t, 0.35) * 0.6f + Triangle(f * t) * 0.4f;
            svf.Process(osc, (700 + 4200 * Math.Exp(-t / 0.05)) * open, 1.4);
            d[start + i] += svf.Low * Pluck(t, 0.002, 0.06) * gain;
        }
    }

    private static void RenderDrums(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            if (IsIntroOpening(bar)) continue;
            int lb = LoopBarOf(bar);
            int bs = bar * BarFrames;
            for (int beat = 0; beat < 4; beat++) Kick(d, bs + beat * 4 * SixteenthFrames);
            Snare(d, bs + 4 * SixteenthFrames, Seed(lb, 4), 1f);
            Snare(d, bs + 12 * SixteenthFrames, Seed(lb, 12), 1f);
            for (int step = 2; step < 16; step += 4) Hat(d, bs + step * SixteenthFrames, Seed(lb, step), 0.05, 0.8f);
            // The second half adds quieter hats between the others. The 100 keeps their seeds
            // apart from those of the fill snares on steps 13 and 15 of the last bar.
            if (lb >= 8)
                for (int step = 1; step < 16; step += 2) Hat(d, bs + step * SixteenthFrames, Seed(lb, step + 100), 0.02, 0.35f);
            // A snare fill into the loop's start, at gains 0.4, 0.6 and 0.8.
            if (lb == LoopBars - 1)
                for (int step = 13; step < 16; step++) Snare(d, bs + step * SixteenthFrames, Seed(lb, step), 0.4f + 0.2f * (step - 13));
        }
        // A rising noise sweep under the intro's opening, ended before the groove comes in.
        var noise = new Noise(977);
        var svf = new Svf();
        int riser = BarFrames - Frames(0.05);
        for (int i = 0; i < BarFrames; i++)
        {
            double p = i / (double)riser;
            // The level grows with the square of p, then falls linearly to zero over the last 0.05
            // s; stopping at full level would click. There p passes 1, so the cutoff below caps
            // it.
            float env = i < riser ? (float)(p * p) : (float)((BarFrames - i) / (double)(BarFrames - riser));
            svf.Process(noise.Next(), 400 + 5000 * Math.Min(p, 1), 3);
            d[i] += svf.Band * 0.25f * env;
        }
    }

    /// <summary>
    /// Seeded by loop bar, not timeline bar, so a repeated bar gets the very same noise in the
    /// intro, the preroll and the loop, and its tails match.
    /// </summary>
    private static uint Seed(int loopBar, int step) => (uint)(loopBar * 131 + step * 7 + 1);

    internal static void Kick(float[] d, int start)
    {
        int n = Frames(0.3);
        double phase = 0;
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            // The pitch falls from 158 Hz towards 48 Hz, so phase is summed step by step;
            // multiplying the current frequency by t would give a wrong pitch.
            phase += (48 + 110 * Math.Exp(-t / 0.03)) / Rate;
            d[start + i] += Sine(phase) * Pluck(t, 0.001, 0.11);
        }
    }

    internal static void Snare(float[] d, int start, uint seed, float gain)
    {
        var noise = new Noise(seed);
        var svf = new Svf();
        int n = Frames(0.2);
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            svf.Process(noise.Next(), 2800, 0.9);
            d[start + i] += gain * (svf.Band * 0.9f * Pluck(t, 0.001, 0.05) + Sine(185 * t) * 0.35f * Pluck(t, 0.001, 0.04));
        }
    }

    internal static void Hat(float[] d, int start, uint seed, double decay, float gain)
    {
        var noise = new Noise(seed);
        var svf = new Svf();
        // The rendered length follows the decay: 0.25 s for the main hats, 0.1 s for the quiet
        // ones.
        int n = Frames(decay * 5);
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            svf.Process(noise.Next(), 7000, 1.0);
            d[start + i] += svf.High * 0.35f * gain * Pluck(t, 0.0005, decay);
        }
    }

    private static void RenderLead(float[] d)
    {
        for (int bar = 0; bar < TimelineBars; bar++)
        {
            if (IsIntroOpening(bar)) continue;
            int lb = LoopBarOf(bar);
            foreach (var (nb, step, midi, len) in Lead)
            {
                // Lead has notes for loop bars 8 to 15 only, so the first half stays without a
                // melody, while bar 15's notes are also heard in the intro's second bar.
                if (nb != lb) continue;
                // Six sixteenths give 0.72 - 0.02 = 0.70 s before the release, whose 0.12 s then
                // runs 0.10 s into the next note.
                LeadNote(d, bar * BarFrames + step * SixteenthFrames, Hz(midi), len * SixteenthFrames / (double)Rate - 0.02);
            }
        }
    }

    private static void LeadNote(float[] d, int start, double f, double length)
    {
        var svf = new Svf();
        int n = Frames(length + 0.12);
        double phase = 0;
        for (int i = 0; i < n && start + i < d.Length; i++)
        {
            double t = i / (double)Rate;
            // Vibrato of 0.6% either way sets in after 0.15 s, so short notes stay mostly
            // straight. Its factor jumps at that moment, but the summed phase keeps the waveform
            // unbroken.
            double vib = t > 0.15 ? 1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) : 1;
            phase += f * vib / Rate;
            float osc = Saw(phase) * 0.5f + Square(phase, 0.5) * 0.3f + Sine(phase) * 0.4f;
            svf.Process(osc, 2600, 1.1);
            d[start + i] += svf.Low * Gate(t, 0.01, length, 0.12);
        }
    }
}
