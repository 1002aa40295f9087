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

    /// <summary>The play position in frames of the clip.</summary>
    public int timeSamples => (int)position;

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

        if (c.channels == 1)
        {
            for (int i = offset; i < frames; i++)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                float s0 = d[idx];
                float s1 = idx + 1 < n ? d[idx + 1] : looping ? d[0] : 0f;
                float s = (s0 + (s1 - s0) * frac) * g;
                output[2 * i] += s;
                output[2 * i + 1] += s;
                g += dg;
                pos += step;
                if (pos >= n)
                {
                    if (!looping) return Finish();
                    pos %= n;
                }
            }
        }
        else
        {
            for (int i = offset; i < frames; i++)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                int a = idx * 2;
                int b = idx + 1 < n ? a + 2 : looping ? 0 : -1;
                float l0 = d[a], r0 = d[a + 1];
                float l1 = b >= 0 ? d[b] : 0f, r1 = b >= 0 ? d[b + 1] : 0f;
                output[2 * i] += (l0 + (l1 - l0) * frac) * g;
                output[2 * i + 1] += (r0 + (r1 - r0) * frac) * g;
                g += dg;
                pos += step;
                if (pos >= n)
                {
                    if (!looping) return Finish();
                    pos %= n;
                }
            }
        }
        position = pos;
        return true;
    }

    private bool Finish()
    {
        state = State.Stopped;
        position = 0;
        return false;
    }
}
