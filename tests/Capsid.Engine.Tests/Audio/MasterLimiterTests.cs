/*
 * Feeds sine waves to MasterLimiter, first directly through Process and then as the mixer's master
 * stage. Process changes the interleaved buffer in place, and the limiter carries its gain from
 * one call to the next, which the release test relies on. Peaks are compared with a ceiling of -1
 * dB, which is 10^(-1/20), or about 0.891.
 */
using Capsid.Engine;

namespace Capsid.Engine.Tests.Audio;

public class MasterLimiterTests : EngineTest
{
    private const int Rate = 44100;

    private static float[] Stereo(int frames, Func<int, float> at)
    {
        var d = new float[frames * 2];
        for (int f = 0; f < frames; f++) d[2 * f] = d[2 * f + 1] = at(f);
        return d;
    }

    private static float Sine(int f, float amp) => amp * MathF.Sin(2 * MathF.PI * 440 * f / Rate);

    /// <summary>
    /// The fixed gain alone sets the peak: 0.3 * 10^(-2/20) = 0.2383. None of the rows reaches the
    /// ceiling, so CurrentGain, which leaves the fixed gain out, has to stay at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(-6.0206f, 0.8f, 0.4f)]
    [InlineData(-2f, 0.3f, 0.2383f)]
    public void Quiet_signals_only_take_the_headroom_gain(float gainDb, float amp, float expectedPeak)
    {
        var limiter = new MasterLimiter(gainDb, -1f);
        var d = Stereo(Rate / 10, f => Sine(f, amp));
        limiter.Process(d, 2, Rate);
        Assert.Equal(expectedPeak, d.Max(MathF.Abs), 3);
        Assert.Equal(1f, limiter.CurrentGain);
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(4f)]
    [InlineData(40f)]
    public void A_pile_up_never_passes_the_ceiling_and_keeps_its_shape(float amp)
    {
        var limiter = new MasterLimiter(0, -1f);
        var d = Stereo(Rate / 5, f => Sine(f, amp));
        limiter.Process(d, 2, Rate);
        float ceiling = MathF.Pow(10, -1f / 20);
        Assert.True(d.Max(MathF.Abs) <= ceiling + 1e-6f);
        // Turned down, not squared off: once the gain has settled only the sine's crests touch the ceiling
        // (a clipped sine would sit there most of the time).
        var settled = d.Skip(Rate / 10 * 2).ToArray();
        int atCeiling = settled.Count(s => MathF.Abs(s) > ceiling * 0.999f);
        Assert.True(atCeiling < settled.Length / 10, "samples at the ceiling: " + atCeiling);
    }

    [Fact]
    public void After_a_peak_the_gain_comes_back_over_the_release()
    {
        var limiter = new MasterLimiter(0, -1f, releaseSeconds: 0.1f);
        var burst = Stereo(Rate / 50, f => Sine(f, 3f));
        limiter.Process(burst, 2, Rate);
        // Holding a peak of 3 under the ceiling takes a gain of about 0.891 / 3 = 0.297.
        Assert.True(limiter.CurrentGain < 0.35f);

        // A quiet tail: a little turned down at first, untouched half a second later.
        var tail = Stereo(Rate / 2, f => Sine(f, 0.5f));
        limiter.Process(tail, 2, Rate);
        // Buffers hold two floats per frame, so Rate / 20 * 2 values are 50 ms. The first 50 ms
        // fall within the 0.1 s release, and the last come long after it.
        float early = tail.Take(Rate / 20 * 2).Max(MathF.Abs);
        float late = tail.Skip(Rate / 2 * 2 - Rate / 20 * 2).Max(MathF.Abs);
        Assert.True(early < 0.45f, "early " + early);
        Assert.Equal(0.5f, late, 2);
    }

    [Fact]
    public void The_mixer_runs_its_master_through_the_limiter_instead_of_clipping()
    {
        var loud = AudioClip.FromSamples("loud", Enumerable.Range(0, Rate).Select(f => Sine(f, 0.9f)).ToArray(), 1, Rate);
        for (int i = 0; i < 3; i++)
            new GameObject("voice").AddComponent<AudioSource>(s => { s.clip = loud; s.loop = true; }).Play();
        // The three voices play the same sine in phase and sum to 2.7, or about 2.14 after the -2
        // dB gain. The lower bound of 0.8 further down rules out a limiter that simply mutes the
        // mix.
        AudioSettings.mixerEngine.limiter = new MasterLimiter(-2f, -1f);
        var sink = CaptureSink.Attach();

        AudioSettings.mixerEngine.MixUntil(Rate / 2);

        float peak = sink.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.8f, MathF.Pow(10, -1f / 20) + 1e-6f);
    }

    [Fact]
    public void An_engine_reset_takes_the_limiter_off()
    {
        AudioSettings.mixerEngine.limiter = new MasterLimiter(0, -1);
        Loop.Reset(keepScenes: false);
        Assert.Null(AudioSettings.mixerEngine.limiter);
    }
}
