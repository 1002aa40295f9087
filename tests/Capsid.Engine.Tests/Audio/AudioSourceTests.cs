/*
 * Plays short clips with known samples and compares the mixed output frame by frame, covering
 * scheduling, resampling, looping, pausing and volume ramps. The tests call MixBlock or MixUntil
 * themselves, so playback time moves only when they ask for it. MixUntil takes an absolute frame
 * count, not a duration, and seconds turn into frames by multiplying with the sample rate. The
 * last tests do the same for clips whose samples arrive from a task.
 */
using Capsid.Engine;

namespace Capsid.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    private const int Rate = AudioMixerEngine.DefaultSampleRate;
    private static AudioMixerEngine Mixer => AudioSettings.mixerEngine;

    /// <summary>
    /// Values run from 1/frames up to exactly 1. The first is already above zero, so FirstSound can
    /// find the clip's very first frame, and each value tells which frame of the clip is playing.
    /// </summary>
    private static AudioClip Ramp(int frames, int frequency = Rate, string name = "ramp")
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (i + 1) / (float)frames;
        return AudioClip.FromSamples(name, data, 1, frequency);
    }

    private static AudioSource NewSource(AudioClip clip, Action<AudioSource>? cfg = null) =>
        new GameObject("Speaker").AddComponent<AudioSource>(s => { s.clip = clip; cfg?.Invoke(s); });

    [Fact]
    public void Clip_reports_its_size_in_frames_and_seconds()
    {
        // The second argument counts frames per channel, so 44100 stereo frames at 22050 Hz last 2
        // seconds, and samples reports 44100 rather than 88200.
        var clip = AudioClip.Create("two seconds", 2 * 22050, 2, 22050);
        Assert.Equal(44100, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(2f, clip.length, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", 0, 1, Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("surround", 10, 6, Rate));
    }

    [Fact]
    public void Mono_clips_play_on_both_sides_and_stereo_clips_keep_their_sides()
    {
        var sink = CaptureSink.Attach();
        NewSource(AudioClip.FromSamples("mono", [0.5f, 0.25f], 1, Rate)).Play();
        NewSource(AudioClip.FromSamples("stereo", [0.1f, -0.1f, 0.2f, -0.2f], 2, Rate)).Play();
        Mixer.MixBlock();
        // Left is 0.5 + 0.1 and right is 0.5 - 0.1. In the next frame they are 0.25 + 0.2 and 0.25
        // - 0.2.
        Assert.Equal(0.6f, sink.Left(0), 5);
        Assert.Equal(0.4f, sink.Right(0), 5);
        Assert.Equal(0.45f, sink.Left(1), 5);
        Assert.Equal(0.05f, sink.Right(1), 5);
        // Both clips are two frames long, so frame 2 is silent and both voices are gone by the end
        // of the same block.
        Assert.Equal(0f, sink.Left(2));
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void A_scheduled_start_lands_on_its_exact_sample_and_counts_as_playing_before()
    {
        var sink = CaptureSink.Attach();
        var source = NewSource(Ramp(100));
        // The start lies 137 frames inside the fourth block, so it is hit only if a voice can
        // begin in the middle of a block.
        long startFrame = 3 * Mixer.blockFrames + 137;
        source.PlayScheduled(startFrame / (double)Rate);
        Assert.True(source.isPlaying);
        Mixer.MixUntil(startFrame + 200);
        Assert.Equal((int)startFrame, sink.FirstSound());
        Assert.Equal(1 / 100f, sink.Left(startFrame), 6);
        Assert.Equal(1f, sink.Left(startFrame + 99), 6);
        Assert.Equal(0f, sink.Left(startFrame + 100));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Two_clips_scheduled_back_to_back_join_without_a_gap()
    {
        var sink = CaptureSink.Attach();
        var intro = NewSource(AudioClip.FromSamples("intro", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, Rate));
        var body = NewSource(AudioClip.FromSamples("body", Enumerable.Repeat(0.5f, 300).ToArray(), 1, Rate), s => s.loop = true);
        // 0.01 s is frame 441, so the body starts at 1441. One frame late would leave a 0 and one
        // frame early would add up to 1, and either breaks the check for a steady 0.5. The
        // 300-frame body loops several times before frame 4000, so its own seams are checked too.
        double t = 0.01;
        intro.PlayScheduled(t);
        body.PlayScheduled(t + intro.clip!.samples / (double)intro.clip.frequency);
        Mixer.MixUntil(4000);
        int first = sink.FirstSound();
        Assert.Equal((int)Math.Round(t * Rate), first);
        for (int f = first; f < sink.Frames; f++) Assert.Equal(0.5f, sink.Left(f), 6);
    }

    /// <summary>
    /// The expected length is 400 / pitch * Rate / clipFrequency; at half the clip frequency, 400
    /// frames become 800.
    /// </summary>
    [Theory]
    [InlineData(1f, Rate, 400)]
    [InlineData(2f, Rate, 200)]
    [InlineData(0.5f, Rate, 800)]
    [InlineData(1f, Rate / 2, 800)]
    public void Pitch_and_clip_frequency_resample_the_clip(float pitch, int clipFrequency, int expectedFrames)
    {
        var sink = CaptureSink.Attach();
        NewSource(Ramp(400, clipFrequency), s => s.pitch = pitch).Play();
        Mixer.MixUntil(2000);
        int last = -1;
        for (int f = 0; f < sink.Frames; f++) if (sink.Left(f) != 0) last = f;
        Assert.InRange(last + 1, expectedFrames - 1, expectedFrames + 1);
        // Linear interpolation: the ramp stays a ramp, without steps larger than the resampled slope.
        float maxStep = 0;
        // The scan ends before the last sounding frame, so the drop to silence isn't counted as a
        // step. In the 800-frame case the limit is 0.002, while repeating samples without
        // interpolation would step by 1/400 = 0.0025.
        for (int f = 1; f < last; f++) maxStep = MathF.Max(maxStep, MathF.Abs(sink.Left(f) - sink.Left(f - 1)));
        Assert.True(maxStep <= 1f / expectedFrames * 1.6f, "step " + maxStep);
    }

    [Fact]
    public void Looping_wraps_and_time_follows_the_position()
    {
        var source = NewSource(Ramp(Rate / 10), s => s.loop = true);
        source.Play();
        Mixer.MixUntil(Rate / 4);
        Assert.True(source.isPlaying);
        // The position is worked out from mixedFrames since the mix may pass the 11025 frames
        // asked for. At exactly 11025 it would be 11025 % 4410 = 2205 frames, or 0.05 s.
        float expected = (Mixer.mixedFrames % (Rate / 10)) / (float)Rate;
        Assert.Equal(expected, source.time, 4);
    }

    [Fact]
    public void Pause_keeps_the_place_play_resumes_it_and_stop_rewinds()
    {
        var source = NewSource(Ramp(Rate));
        source.Play();
        Mixer.MixUntil(Rate / 2);
        source.Pause();
        float at = source.time;
        Assert.False(source.isPlaying);
        // The mixer's clock keeps running during the pause, so an unchanged time shows that the
        // source's place doesn't depend on that clock.
        Mixer.MixUntil(Rate);
        Assert.Equal(at, source.time);
        source.Play();
        Mixer.MixUntil(Mixer.mixedFrames + 1024);
        Assert.True(source.time > at);
        source.Pause();
        source.UnPause();
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.Equal(0f, source.time);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stopping_cancels_a_scheduled_start()
    {
        var sink = CaptureSink.Attach();
        var source = NewSource(Ramp(100));
        source.PlayScheduled(0.1);
        source.Stop();
        // Mixing to 0.2 s goes well past the cancelled start at 0.1 s, so a start that survived
        // would be heard.
        Mixer.MixUntil(Rate / 5);
        Assert.Equal(-1, sink.FirstSound());
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void A_deactivated_source_stops()
    {
        var source = NewSource(Ramp(Rate), s => s.loop = true);
        source.Play();
        // A looping voice would never end by itself, and no block is mixed afterwards, so the
        // deactivation alone has to remove it.
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void Volume_changes_ramp_across_a_block_instead_of_jumping()
    {
        var sink = CaptureSink.Attach();
        var source = NewSource(AudioClip.FromSamples("dc", Enumerable.Repeat(1f, Rate).ToArray(), 1, Rate));
        source.Play();
        // This block plays at full volume and gives the ramp its starting level; the change to 0
        // is then spread over the second block.
        Mixer.MixBlock();
        source.volume = 0;
        Mixer.MixBlock();
        int n = Mixer.blockFrames;
        Assert.Equal(1f, sink.Left(n - 1), 5);
        Assert.InRange(sink.Left(n + n / 2), 0.4f, 0.6f);
        // A linear fade drops 1/n per frame, so 2.5/n leaves some slack, while a jump would drop
        // by 1 at once. The loop starts at n to include the border between the two blocks.
        for (int f = n; f < 2 * n; f++) Assert.True(sink.Left(f - 1) - sink.Left(f) < 2.5f / n);
    }
}

/// <summary>
/// A loading clip is given its length, channels and frequency up front and its samples later
/// through a task. Its size can be read and its start scheduled before there is any data, and the
/// promised size is checked against what arrives.
/// </summary>
public class LoadingClipTests : EngineTest
{
    [Fact]
    public void A_clip_still_loading_can_be_scheduled_and_plays_its_samples_once_made()
    {
        var made = new TaskCompletionSource<float[]>();
        var clip = AudioClip.CreateLoading("later", 4, 1, 44100, made.Task);
        Assert.False(clip.isReady);
        Assert.Equal(4, clip.samples);
        var source = new GameObject("s").AddComponent<AudioSource>(s => s.clip = clip);
        source.PlayScheduled(0.01);
        // The samples arrive after scheduling but before any mixing. The start at 0.01 s is frame
        // 441, so the four samples land on frames 441 to 444.
        made.SetResult([0.1f, 0.2f, 0.3f, 0.4f]);
        var sink = CaptureSink.Attach();
        AudioSettings.mixerEngine.MixUntil(1000);
        Assert.True(clip.isReady);
        Assert.Equal(0.1f, sink.Left(441), 6);
        Assert.Equal(0.4f, sink.Left(444), 6);
    }

    [Fact]
    public void A_loading_clip_that_comes_out_the_wrong_size_is_an_error()
    {
        // The task is already finished with 3 values where 10 were promised. Creating the clip
        // still succeeds; the mismatch surfaces when the samples are first asked for.
        var clip = AudioClip.CreateLoading("short", 10, 1, 44100, Task.FromResult(new float[3]));
        Assert.Throws<InvalidDataException>(() => clip.GetData(new float[1], 0));
    }
}
