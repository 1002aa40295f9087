namespace Capsid.Engine;

/// <summary>Plays an <see cref="AudioClip"/> through the software mixer: volume, pitch (resampled), loop, an
/// output group, and starts now or at an exact time of the audio clock. While scheduled and not yet audible it
/// already counts as playing.</summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Scheduled, Playing, Paused }

    private AudioClip? clipValue;
    private float volumeValue = 1;
    private float pitchValue = 1;
    private State state;
    private double position;
    private long scheduledStartFrame;
    private float lastGain;
    internal int voiceIndex = -1;

    public bool loop;
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (clipValue == value) return;
            Stop();
            clipValue = value;
        }
    }

    public float volume { get => volumeValue; set => volumeValue = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch together (1 = as recorded, 2 = an octave up and twice as fast).</summary>
    public float pitch { get => pitchValue; set => pitchValue = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f); }

    /// <summary>Playing now, or scheduled to start.</summary>
    public bool isPlaying => state is State.Playing or State.Scheduled;

    /// <summary>The play position in seconds of the clip.</summary>
    public float time => clipValue == null ? 0 : (float)(position / clipValue.frequency);

    /// <summary>Starts the clip now; a paused source continues where it was paused, a playing one restarts.</summary>
    public void Play()
    {
        if (clipValue == null) return;
        if (state != State.Paused) position = 0;
        BeginAt(AudioSettings.mixerEngine.mixedFrames);
    }

    /// <summary>Starts the clip at <paramref name="dspTime"/> seconds of the audio clock, to the sample (now if
    /// that moment has already been mixed). A paused source continues from where it was paused.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (clipValue == null) return;
        if (state != State.Paused) position = 0;
        var engine = AudioSettings.mixerEngine;
        BeginAt((long)Math.Round(dspTime * engine.sampleRate));
    }

    private void BeginAt(long frame)
    {
        scheduledStartFrame = frame;
        state = State.Scheduled;
        AudioSettings.mixerEngine.Add(this);
    }

    /// <summary>Holds the play position; a scheduled start is dropped and the source waits at its position.</summary>
    public void Pause()
    {
        if (!isPlaying) return;
        state = State.Paused;
        AudioSettings.mixerEngine.Remove(this);
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        BeginAt(AudioSettings.mixerEngine.mixedFrames);
    }

    /// <summary>Stops and rewinds; a scheduled start is cancelled.</summary>
    public void Stop()
    {
        state = State.Stopped;
        position = 0;
        AudioSettings.mixerEngine.Remove(this);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => AudioSettings.mixerEngine.Remove(this);

    private float TargetGain() => volumeValue * (outputAudioMixerGroup?.EffectiveGain ?? 1f);

    /// <summary>Adds this block's share of the clip into <paramref name="output"/> (stereo interleaved). Returns
    /// false once the source has finished. The gain ramps across the block, so volume changes never click.</summary>
    internal bool MixInto(Span<float> output, long blockStart, int frames, int outputRate)
    {
        var c = clipValue;
        if (c == null) { state = State.Stopped; position = 0; return false; }
        int offset = 0;
        if (state == State.Scheduled)
        {
            long rel = scheduledStartFrame - blockStart;
            if (rel >= frames) return true;
            offset = rel > 0 ? (int)rel : 0;
            state = State.Playing;
            // A start lines up with what precedes it (an intro's end): no ramp from silence.
            lastGain = TargetGain();
        }

        float target = TargetGain();
        float g = lastGain;
        float dg = (target - g) / (frames - offset);
        lastGain = target;
        double step = c.frequency / (double)outputRate * pitchValue;
        float[] d = c.Data;
        int n = c.samples;
        double pos = position;
        bool looping = loop;

        bool finished = c.channels == 1
            ? MixMono(output, d, n, offset, frames, step, looping, ref pos, ref g, dg)
            : MixStereo(output, d, n, offset, frames, step, looping, ref pos, ref g, dg);
        if (finished) return Finish();
        position = pos;
        return true;
    }

    // The inner loops run once per sample of every voice: pointers, no bounds checks. Returns true when a
    // clip that doesn't loop has played to its end.
    private static unsafe bool MixMono(Span<float> output, float[] data, int n, int from, int frames, double step,
        bool looping, ref double pos, ref float g, float dg)
    {
        fixed (float* src = data)
        fixed (float* dst = output)
        {
            double p = pos;
            float gain = g;
            for (int i = from; i < frames; i++)
            {
                int idx = (int)p;
                float frac = (float)(p - idx);
                float s0 = src[idx];
                float s1 = idx + 1 < n ? src[idx + 1] : looping ? src[0] : 0f;
                float v = (s0 + (s1 - s0) * frac) * gain;
                dst[2 * i] += v;
                dst[2 * i + 1] += v;
                gain += dg;
                p += step;
                if (p >= n)
                {
                    if (!looping) return true;
                    p %= n;
                }
            }
            pos = p;
            g = gain;
        }
        return false;
    }

    private static unsafe bool MixStereo(Span<float> output, float[] data, int n, int from, int frames, double step,
        bool looping, ref double pos, ref float g, float dg)
    {
        fixed (float* src = data)
        fixed (float* dst = output)
        {
            double p = pos;
            float gain = g;
            for (int i = from; i < frames; i++)
            {
                int idx = (int)p;
                float frac = (float)(p - idx);
                float* a = src + 2 * idx;
                float l1, r1;
                if (idx + 1 < n) { l1 = a[2]; r1 = a[3]; }
                else if (looping) { l1 = src[0]; r1 = src[1]; }
                else { l1 = 0; r1 = 0; }
                dst[2 * i] += (a[0] + (l1 - a[0]) * frac) * gain;
                dst[2 * i + 1] += (a[1] + (r1 - a[1]) * frac) * gain;
                gain += dg;
                p += step;
                if (p >= n)
                {
                    if (!looping) return true;
                    p %= n;
                }
            }
            pos = p;
            g = gain;
        }
        return false;
    }

    private bool Finish()
    {
        state = State.Stopped;
        position = 0;
        return false;
    }
}
