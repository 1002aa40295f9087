namespace Capsid.Engine;

/// <summary>The software mixer: sums every playing source into an interleaved stereo float block, block by
/// block, and hands each block to the sinks. The audio clock is the number of frames mixed so far. Mixing a
/// block allocates nothing.</summary>
public sealed class AudioMixerEngine
{
    public const int Channels = 2;
    public const int DefaultSampleRate = 44100;
    public const int DefaultBlockFrames = 512;

    private readonly float[] block;
    private readonly List<AudioSource> voices = new(64);
    private readonly List<IAudioSink> sinks = new(2);

    public AudioMixerEngine(int sampleRate = DefaultSampleRate, int blockFrames = DefaultBlockFrames)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (blockFrames < 1) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        this.sampleRate = sampleRate;
        this.blockFrames = blockFrames;
        block = new float[blockFrames * Channels];
    }

    public int sampleRate { get; }
    public int blockFrames { get; }
    /// <summary>Frames mixed since the start: the audio clock in samples.</summary>
    public long mixedFrames { get; private set; }
    public double dspTime => mixedFrames / (double)sampleRate;
    /// <summary>Sources playing or waiting for a scheduled start.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>When set, the number of frames that should have been mixed by now (a real-time clock); the
    /// audio system mixes up to it each frame instead of following the frame's unscaled delta.</summary>
    public Func<long>? pace;

    /// <summary>When set, the master bus runs through it instead of being hard-clipped at full scale.</summary>
    public MasterLimiter? limiter;

    public void AddSink(IAudioSink sink) { if (!sinks.Contains(sink)) sinks.Add(sink); }
    public void RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    internal void Add(AudioSource source)
    {
        if (source.voiceIndex >= 0) return;
        source.voiceIndex = voices.Count;
        voices.Add(source);
    }

    internal void Remove(AudioSource source)
    {
        int i = source.voiceIndex;
        if (i < 0 || i >= voices.Count || voices[i] != source) { source.voiceIndex = -1; return; }
        int last = voices.Count - 1;
        if (i != last)
        {
            voices[i] = voices[last];
            voices[i].voiceIndex = i;
        }
        voices.RemoveAt(last);
        source.voiceIndex = -1;
    }

    /// <summary>Mixes the next block, passes it to the sinks and returns it (valid until the next call).</summary>
    public ReadOnlySpan<float> MixBlock() => MixBlock(blockFrames);

    /// <summary>Mixes a block of <paramref name="frames"/> (at most <see cref="blockFrames"/>).</summary>
    public ReadOnlySpan<float> MixBlock(int frames)
    {
        if (frames < 1 || frames > blockFrames) throw new ArgumentOutOfRangeException(nameof(frames));
        var output = block.AsSpan(0, frames * Channels);
        output.Clear();
        // Backwards, so that a finished voice can be swapped out with one already mixed.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.MixInto(output, mixedFrames, frames, sampleRate)) Remove(v);
        }
        limiter?.Process(output, Channels, sampleRate);
        for (int i = 0; i < output.Length; i++)
        {
            float s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
        mixedFrames += frames;
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(output, Channels, sampleRate);
        return output;
    }

    /// <summary>Mixes blocks until exactly <paramref name="targetFrames"/> frames are mixed (the last one shorter
    /// when needed); returns how many blocks.</summary>
    public int MixUntil(long targetFrames)
    {
        int n = 0;
        while (mixedFrames < targetFrames)
        {
            MixBlock((int)Math.Min(blockFrames, targetFrames - mixedFrames));
            n++;
        }
        return n;
    }

    /// <summary>Drops every voice, sink and pace and rewinds the clock (tests, restart).</summary>
    internal void Reset()
    {
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].voiceIndex = -1;
        voices.Clear();
        sinks.Clear();
        pace = null;
        limiter = null;
        mixedFrames = 0;
        Array.Clear(block);
    }
}
