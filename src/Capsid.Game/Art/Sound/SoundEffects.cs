using static Capsid.Game.Art.Sound.Synth;

namespace Capsid.Game.Art.Sound;

/// <summary>The game's one-shot effects, mono at 44.1 kHz: small, bright and short, like the blips of a cell
/// seen under a microscope.</summary>
public static class SoundEffects
{
    /// <summary>The A minor pentatonic the music is written in; the death and hijack notes come from it.</summary>
    public static readonly int[] DieNotes = [69, 72, 74, 76, 79, 81, 84, 86];
    public static readonly int[] HijackNotes = [76, 79, 81, 84, 88];

    /// <summary>The gun: a quick downward pulse chirp with a breath of noise.</summary>
    public static float[] Shoot()
    {
        var d = new float[Frames(0.11)];
        var noise = new Noise(11);
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 300 + 1100 * Math.Exp(-t / 0.025);
            phase += f / Rate;
            float env = Pluck(t, 0.002, 0.03);
            d[i] = (Square(phase, 0.3) * 0.6f + noise.Next() * 0.15f * (float)Math.Exp(-t / 0.01)) * env;
        }
        return Finish(d, 0.7f);
    }

    /// <summary>The player bursting: a low thump under noise that closes down.</summary>
    public static float[] Explosion()
    {
        var d = new float[Frames(1.4)];
        var noise = new Noise(23);
        var svf = new Svf();
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            svf.Process(noise.Next(), 200 + 4500 * Math.Exp(-t / 0.18), 0.9);
            double f = 30 + 90 * Math.Exp(-t / 0.08);
            phase += f / Rate;
            float rumble = Sine(phase) * Pluck(t, 0.003, 0.35);
            d[i] = svf.Low * Pluck(t, 0.004, 0.4) * 1.2f + rumble * 0.9f;
        }
        return Finish(d, 0.95f);
    }

    /// <summary>A shield part cracking: a glassy tick.</summary>
    public static float[] Tick()
    {
        var d = new float[Frames(0.09)];
        var noise = new Noise(37);
        var svf = new Svf();
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            svf.Process(noise.Next(), 6000, 4);
            d[i] = (Sine(2600 * t) * 0.6f + Sine(3900 * t) * 0.3f) * Pluck(t, 0.001, 0.018) + svf.Band * Pluck(t, 0.0005, 0.006) * 0.6f;
        }
        return Finish(d, 0.7f);
    }

    /// <summary>The shield restored: a rising sparkle of three notes.</summary>
    public static float[] ShieldFix()
    {
        var d = new float[Frames(0.6)];
        int[] notes = [81, 85, 88, 93];
        for (int n = 0; n < notes.Length; n++) Bell(d, Frames(0.06 * n), Hz(notes[n]), 0.18, 0.35f);
        return Finish(d, 0.75f);
    }

    public static float[] UIGo() => Blips(0.75f, (76, 0.0), (81, 0.07));
    public static float[] UIOk() => Blips(0.65f, (81, 0.0));
    public static float[] UIBack() => Blips(0.65f, (81, 0.0), (76, 0.07));

    /// <summary>A confirmation thud: a square that drops in pitch.</summary>
    public static float[] Kill()
    {
        var d = new float[Frames(0.32)];
        var noise = new Noise(41);
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (90 + 420 * Math.Exp(-t / 0.06)) / Rate;
            d[i] = (Square(phase) * 0.5f + noise.Next() * 0.25f * (float)Math.Exp(-t / 0.03)) * Pluck(t, 0.002, 0.09);
        }
        return Finish(d, 0.75f);
    }

    /// <summary>A warm rising sweep with vibrato.</summary>
    public static float[] Heal()
    {
        var d = new float[Frames(0.55)];
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 420 + 520 * (t / 0.55) + 12 * Math.Sin(2 * Math.PI * 9 * t);
            phase += f / Rate;
            d[i] = (Sine(phase) * 0.7f + Triangle(phase * 2) * 0.2f) * Gate(t, 0.03, 0.35, 0.2);
        }
        return Finish(d, 0.7f);
    }

    /// <summary>A gun with nothing to fire: a dull click.</summary>
    public static float[] BulletEmpty()
    {
        var d = new float[Frames(0.08)];
        var noise = new Noise(53);
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            phase += 140.0 / Rate;
            d[i] = (Square(phase) * 0.5f * Pluck(t, 0.001, 0.02)) + noise.Next() * 0.4f * Pluck(t, 0.0003, 0.003);
        }
        return Finish(d, 0.6f);
    }

    /// <summary>The DNA gun pressed before it is charged: two short low buzzes, the second a step lower, soft
    /// enough to repeat.</summary>
    public static float[] NotReady()
    {
        var d = new float[Frames(0.2)];
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            bool second = t >= 0.09;
            double local = second ? t - 0.09 : t;
            phase += (second ? 196.0 : 233.0) / Rate;
            d[i] = (Square(phase, 0.4) * 0.45f + Triangle(phase * 2) * 0.25f) * Gate(local, 0.004, 0.05, 0.025);
        }
        return Finish(d, 0.55f);
    }

    /// <summary>An enemy popping: a plucked note, pulse and triangle, with a tiny click of noise on top.</summary>
    public static float[] DieNote(int midi)
    {
        var d = new float[Frames(0.32)];
        var noise = new Noise((uint)midi * 97);
        double f = Hz(midi);
        var svf = new Svf();
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            float tone = Square(f * t, 0.25) * 0.35f + Triangle(f * t) * 0.6f;
            svf.Process(tone, 900 + 5000 * Math.Exp(-t / 0.05), 1.2);
            d[i] = svf.Low * Pluck(t, 0.002, 0.08) + noise.Next() * 0.2f * Pluck(t, 0.0005, 0.004);
        }
        return Finish(d, 0.7f);
    }

    /// <summary>A hijack: a rising zap, then a bell note and its octave, brighter than anything else in the fight.</summary>
    public static float[] HijackNote(int midi)
    {
        var d = new float[Frames(0.7)];
        // The DNA taking hold: a quick rising zap, then the bell and its octave.
        double phase = 0;
        int zap = Frames(0.09);
        for (int i = 0; i < zap; i++)
        {
            double t = i / (double)Rate;
            phase += Hz(midi - 24) * Math.Pow(2, 2 * t / 0.09) / Rate;
            d[i] += Square(phase, 0.4) * 0.22f * Gate(t, 0.005, 0.07, 0.02);
        }
        Bell(d, Frames(0.08), Hz(midi), 0.25, 0.55f);
        Bell(d, Frames(0.15), Hz(midi + 12), 0.2, 0.35f);
        return Finish(d, 0.75f);
    }

    /// <summary>The boss arriving: two low horn blasts a fifth apart over a rumble, rising at the end.</summary>
    public static float[] BossEntrance()
    {
        var d = new float[Frames(1.6)];
        var noise = new Noise(61);
        var svf = new Svf();
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            double f = t < 0.7 ? Hz(45) : Hz(52) * (1 + 0.04 * Math.Max(0, t - 1.1));
            phase += f / Rate;
            float horn = (Saw(phase) * 0.5f + Square(phase * 2, 0.4) * 0.2f) * (Gate(t, 0.03, 0.55, 0.12) + Gate(t - 0.75, 0.03, 0.7, 0.15));
            svf.Process(horn, 500 + 1800 * Gate(t - 0.75, 0.3, 0.6, 0.3), 1.4);
            float rumble = noise.Next() * 0.25f * Gate(t, 0.2, 1.2, 0.3);
            d[i] = svf.Low + rumble * 0.4f;
        }
        return Finish(d, 0.85f);
    }

    /// <summary>The phage hit: a sharp crack, then a falling wail, unlike anything else in the game.</summary>
    public static float[] PlayerHit()
    {
        var d = new float[Frames(0.75)];
        var noise = new Noise(71);
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (880 * Math.Exp(-t / 0.35) + 110) / Rate;
            float wail = (Triangle(phase) * 0.6f + Square(phase * 1.01, 0.5) * 0.25f) * Gate(t, 0.01, 0.5, 0.25);
            float crack = noise.Next() * Pluck(t, 0.0005, 0.02);
            d[i] = wail + crack * 0.8f;
        }
        return Finish(d, 0.85f);
    }

    /// <summary>A shot caught by the phage's own shield: a bright metallic clank.</summary>
    public static float[] ShieldHit()
    {
        var d = new float[Frames(0.25)];
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            float env = Pluck(t, 0.001, 0.05);
            d[i] = (Sine(1250 * t) * 0.5f + Sine(1870 * t) * 0.35f + Sine(3130 * t) * 0.2f) * env
                + Square(200 * t) * 0.3f * Pluck(t, 0.001, 0.015);
        }
        return Finish(d, 0.75f);
    }

    /// <summary>A hit that did not kill: a short, dry snap with a knock under it, quick enough to come many a second
    /// and bright enough to cut through the music, unlike a plate's glassy tick.</summary>
    public static float[] EnemyHit()
    {
        var d = new float[Frames(0.07)];
        var noise = new Noise(83);
        var svf = new Svf();
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (260 + 900 * Math.Exp(-t / 0.008)) / Rate;
            svf.Process(noise.Next(), 3200, 1.6);
            float knock = Triangle(phase) * Pluck(t, 0.0005, 0.016);
            d[i] = knock * 0.8f + svf.Band * Pluck(t, 0.0003, 0.006) * 1.4f;
        }
        return Finish(d, 0.8f);
    }

    /// <summary>A bacterium bursting: a wet pop of noise closing down over a falling thump; <paramref name="size"/>
    /// 0 is a small frail one (shorter and higher), 1 an ordinary one, 2 the boss (a long, deep blast).</summary>
    public static float[] Burst(int size)
    {
        double length = size switch { 0 => 0.22, 1 => 0.38, _ => 2.2 };
        double body = size switch { 0 => 0.05, 1 => 0.09, _ => 0.6 };
        double pitch = size switch { 0 => 1.5, 1 => 1, _ => 0.55 };
        var d = new float[Frames(length)];
        var noise = new Noise(101 + (uint)size * 17);
        var svf = new Svf();
        double phase = 0, sub = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            svf.Process(noise.Next(), (300 + 5200 * Math.Exp(-t / (body * 0.8))) * pitch, 1.1);
            phase += (70 + 260 * Math.Exp(-t / (body * 0.5))) * pitch / Rate;
            float thump = Sine(phase) * Pluck(t, 0.002, body);
            float pop = svf.Low * Pluck(t, 0.001, body * 0.9) * 1.3f;
            float crackle = 0;
            if (size == 2)
            {
                // The colony's heart going: a rumble that outlasts the blast.
                sub += (38 + 30 * Math.Exp(-t / 0.3)) / Rate;
                crackle = Sine(sub) * Pluck(t, 0.01, 0.7) * 0.8f + noise.Next() * 0.12f * Gate(t, 0.05, 1.2, 0.8);
            }
            d[i] = pop + thump * 0.9f + crackle;
        }
        return Finish(d, size == 2 ? 0.95f : 0.85f);
    }

    /// <summary>A laser charging: a whine rising an octave and a half with a quickening tremolo, for the time the
    /// beam takes to wind up, ending on the beam's edge.</summary>
    public static float[] LaserWindUp()
    {
        const double length = 0.7;
        var d = new float[Frames(length)];
        var svf = new Svf();
        double phase = 0, trem = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            double p = t / length;
            phase += 180 * Math.Pow(2, 2.6 * p) / Rate;
            trem += (6 + 30 * p) / Rate;
            float osc = Saw(phase) * 0.6f + Square(phase * 2, 0.3) * 0.25f;
            svf.Process(osc, 600 + 3800 * p, 2.5);
            float env = (float)(0.25 + 0.75 * p * p) * (0.75f + 0.25f * Sine(trem)) * Gate(t, 0.02, length - 0.03, 0.03);
            d[i] = svf.Low * env;
        }
        return Finish(d, 0.75f);
    }

    /// <summary>The boss changing its attack: a heavy hit with a growl that falls a fourth, for its pause between
    /// stages.</summary>
    public static float[] BossStage()
    {
        var d = new float[Frames(0.9)];
        var noise = new Noise(131);
        var svf = new Svf();
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)Rate;
            phase += Hz(40) * Math.Pow(2, -5.0 / 12 * Math.Min(1, t / 0.6)) / Rate;
            float growl = (Saw(phase) * 0.6f + Square(phase * 0.5, 0.5) * 0.3f) * Gate(t, 0.01, 0.6, 0.25);
            svf.Process(growl + noise.Next() * 0.3f * Pluck(t, 0.001, 0.05), 300 + 2500 * Math.Exp(-t / 0.12), 1.5);
            d[i] = svf.Low;
        }
        return Finish(d, 0.85f);
    }

    /// <summary>A two-operator FM bell whose brightness fades with its volume.</summary>
    private static void Bell(float[] into, int at, double f, double decay, float gain)
    {
        for (int i = at; i < into.Length; i++)
        {
            double t = (i - at) / (double)Rate;
            float env = Pluck(t, 0.002, decay);
            double index = 2.5 * env;
            into[i] += gain * env * (float)Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * 2 * f * t));
        }
    }

    private static float[] Blips(float peak, params (int midi, double at)[] notes)
    {
        var d = new float[Frames(0.2)];
        foreach (var (midi, at) in notes)
        {
            double f = Hz(midi);
            int start = Frames(at);
            for (int i = start; i < d.Length; i++)
            {
                double t = (i - start) / (double)Rate;
                d[i] += (Square(f * t) * 0.3f + Sine(f * t) * 0.7f) * Pluck(t, 0.002, 0.035);
            }
        }
        return Finish(d, peak);
    }
}
