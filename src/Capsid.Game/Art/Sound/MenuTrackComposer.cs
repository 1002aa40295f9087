using static Capsid.Game.Art.Sound.Synth;

namespace Capsid.Game.Art.Sound;

/// <summary>Writes the menu's music: quiet and slow, at 90 beats a minute in A minor, the main track's chords
/// (Am, F, C, G) as a soft pad over a low sine, with a bell arpeggio in eighths and a long echo. The loop is 8 bars
/// (21.3 s); what rings on past its end is written over its start, so that it wraps around as it runs on.</summary>
public static class MenuTrackComposer
{
    public const int SixteenthFrames = 7350; // 90 BPM at 44.1 kHz
    public const int BarFrames = 16 * SixteenthFrames;
    public const int LoopBars = 8;
    public const int LoopFrames = LoopBars * BarFrames;

    private static readonly int[] ChordRoots = [45, 45, 41, 41, 48, 48, 43, 43];
    private static readonly bool[] ChordMinor = [true, true, false, false, false, false, false, false];
    private static readonly int[] ArpSteps = [0, 2, 1, 3, 2, 4, 3, 1];

    /// <summary>The interleaved stereo loop.</summary>
    public static float[] Compose()
    {
        var pad = new float[LoopFrames];
        var low = new float[LoopFrames];
        var bells = new float[LoopFrames];
        Parallel.Invoke(() => RenderPad(pad), () => RenderLow(low), () => RenderBells(bells));

        var loop = new float[LoopFrames * 2];
        int delay = 3 * SixteenthFrames;
        var echoL = new float[delay];
        var echoR = new float[delay];
        // The echo runs over the loop twice, kept from the second pass: its start then hears the echoes of its end.
        for (int t = 0; t < 2 * LoopFrames; t++)
        {
            int k = t % delay;
            int i = t % LoopFrames;
            float dl = echoL[k], dr = echoR[k];
            echoL[k] = bells[i] + dr * 0.45f;
            echoR[k] = dl * 0.45f;
            if (t < LoopFrames) continue;
            float centre = pad[i] * 0.3f + low[i] * 0.4f;
            loop[2 * i] = MainTrackComposer.SoftClip((centre + bells[i] * 0.22f + dl * 0.16f) * 0.9f);
            loop[2 * i + 1] = MainTrackComposer.SoftClip((centre + bells[i] * 0.18f + dr * 0.2f) * 0.9f);
        }
        RemoveDc(loop, 2, seamlessLoop: true);
        return loop;
    }

    private static int[] ChordTones(int bar)
    {
        int root = ChordRoots[bar % LoopBars];
        return [root, root + (ChordMinor[bar % LoopBars] ? 3 : 4), root + 7];
    }

    private static void RenderPad(float[] d)
    {
        for (int bar = 0; bar < LoopBars; bar += 2)
        {
            double length = 2 * BarFrames / (double)Rate - 0.4;
            foreach (var tone in ChordTones(bar)) PadNote(d, bar * BarFrames, Hz(tone + 12), length);
        }
    }

    private static void PadNote(float[] d, int start, double f, double length)
    {
        var svf = new Svf();
        int n = Frames(length + 1.2);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float osc = Saw(f * 1.003 * t) + Triangle(f * 0.997 * t + 0.21);
            svf.Process(osc, 650 + 250 * Math.Sin(2 * Math.PI * 0.15 * t), 0.7);
            d[(start + i) % d.Length] += svf.Low * 0.3f * Gate(t, 0.9, length, 1.2);
        }
    }

    private static void RenderLow(float[] d)
    {
        for (int bar = 0; bar < LoopBars; bar++)
        {
            double f = Hz(ChordRoots[bar % LoopBars] - 12);
            int start = bar * BarFrames;
            int n = Frames(BarFrames / (double)Rate + 0.3);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                d[(start + i) % d.Length] += Sine(f * t) * Gate(t, 0.25, BarFrames / (double)Rate - 0.2, 0.45);
            }
        }
    }

    private static void RenderBells(float[] d)
    {
        for (int bar = 0; bar < LoopBars; bar++)
        {
            var tones = ChordTones(bar);
            int[] ladder = [tones[0] + 24, tones[1] + 24, tones[2] + 24, tones[0] + 36, tones[1] + 36];
            for (int eighth = 0; eighth < 8; eighth++)
            {
                // Every other bar rests on its last two eighths: room to breathe.
                if (bar % 2 == 1 && eighth >= 6) continue;
                int start = bar * BarFrames + eighth * 2 * SixteenthFrames;
                Bell(d, start, Hz(ladder[ArpSteps[eighth]]), eighth % 4 == 0 ? 0.5f : 0.32f);
            }
        }
    }

    private static void Bell(float[] d, int start, double f, float gain)
    {
        int n = Frames(0.9);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float env = Pluck(t, 0.004, 0.28);
            d[(start + i) % d.Length] += gain * env * (float)Math.Sin(2 * Math.PI * f * t + 1.2 * env * Math.Sin(2 * Math.PI * 3 * f * t));
        }
    }
}
