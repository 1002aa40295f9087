using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Bot;

namespace Capsid.Game.Tests.Audio;

/// <summary>What leaves the master bus: no clipping, no DC offset, a steady loudness, also in the thick of a game.</summary>
public class MixLevelTests : GameTest
{
    private static float[] Samples(AudioClip c)
    {
        var all = new float[c.samples * c.channels];
        c.GetData(all, 0);
        return all;
    }

    [Fact]
    public void Every_synthesized_clip_is_centred_on_zero()
    {
        var clips = GameSounds.EffectNames.Select(GameSounds.Effect).Append(GameSounds.MainTrackIntro).Append(GameSounds.MainTrackLoop)
            .Append(GameSounds.MenuTrackLoop).Append(GameSounds.BossTrackLoop);
        foreach (var clip in clips)
        {
            var d = Samples(clip);
            for (int c = 0; c < clip.channels; c++)
            {
                double mean = 0;
                for (int i = c; i < d.Length; i += clip.channels) mean += d[i];
                mean /= clip.samples;
                Assert.True(Math.Abs(mean) < 0.002, $"{clip.name} channel {c}: DC {mean:F4}");
            }
            Assert.True(MathF.Abs(d[0]) < 0.01f || clip.channels == 2, clip.name + " starts on a click");
        }
    }

    [Fact]
    public void A_busy_minute_of_play_stays_clear_of_full_scale_at_a_steady_loudness()
    {
        BotGame.Start(6);
        var sink = new MeterSink();
        AudioSettings.mixerEngine.AddSink(sink);
        string[] burst = [.. GameSounds.EnemyDieSoundNames.Take(6), .. GameSounds.HijackSoundNames.Take(2), "Explosion", "ShieldFix"];

        // The bot's own game, and every seven seconds ten sounds at once on top of it: a chain of kills,
        // two hijacks, a burst and a pick-up in the same frame.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (frame % (7 * 60) == 3 * 60)
                foreach (var name in burst) AppServices.Find<AudioManager>()!.Play(name);
            Loop.Step(BotGame.FrameTime);
        }

        Assert.InRange(sink.Frames, 59 * 44100, 61 * 44100);
        Assert.True(sink.PeakDb <= -1.0, $"peak {sink.PeakDb:F2} dBFS");
        Assert.Equal(0, sink.Clipped);
        Assert.True(Math.Abs(sink.Dc) < 0.002, $"DC {sink.Dc:F4}");
        Assert.InRange(sink.RmsDb, -18.0, -12.0);
    }

    /// <summary>Peak, clipped samples (at 16-bit full scale), mean and RMS of everything mixed.</summary>
    private sealed class MeterSink : IAudioSink
    {
        private double sum, squares;
        private float peak;
        private long count;
        public int Clipped { get; private set; }
        public long Frames => count / 2;
        public double PeakDb => 20 * Math.Log10(peak);
        public double Dc => sum / count;
        public double RmsDb => 10 * Math.Log10(squares / count);

        public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
        {
            foreach (var s in interleaved)
            {
                float a = MathF.Abs(s);
                peak = MathF.Max(peak, a);
                if (a >= 32767f / 32768f) Clipped++;
                sum += s;
                squares += (double)s * s;
                count++;
            }
        }
    }
}
