namespace Capsid.Engine;

/// <summary>A sound held in memory as PCM float samples, interleaved by channel.</summary>
public sealed class AudioClip
{
    private float[]? data;
    private Task<float[]>? pending;

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    private AudioClip(string name, float[]? data, int samples, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip of known size whose samples are still being made (decoded, synthesized) on another thread.
    /// It can be configured and scheduled at once; the first mix that needs its samples waits for them.</summary>
    public static AudioClip CreateLoading(string name, int lengthSamples, int channels, int frequency, Task<float[]> interleaved)
    {
        Validate(lengthSamples, channels, frequency);
        return new AudioClip(name, null, lengthSamples, channels, frequency) { pending = interleaved };
    }

    /// <summary>Whether the samples are in memory (always, except for a clip still loading).</summary>
    public bool isReady => data != null || pending!.IsCompleted;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Validate(lengthSamples, channels, frequency);
        return new AudioClip(name, new float[lengthSamples * channels], lengthSamples, channels, frequency);
    }

    /// <summary>A clip over already interleaved samples (the array is kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count isn't a whole number of frames.", nameof(interleaved));
        Validate(interleaved.Length / channels, channels, frequency);
        return new AudioClip(name, interleaved, interleaved.Length / channels, channels, frequency);
    }

    private static void Validate(int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 1) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip holds at least one frame.");
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetSamples"/> on.</summary>
    public void GetData(Span<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > samples * channels) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        Data.AsSpan(start, interleaved.Length).CopyTo(interleaved);
    }

    internal float[] Data => data ?? Await();

    private float[] Await()
    {
        var d = pending!.GetAwaiter().GetResult();
        if (d.Length != samples * channels) throw new InvalidDataException("Clip " + name + " was made with " + d.Length + " samples instead of " + samples * channels + ".");
        data = d;
        pending = null;
        return d;
    }

    public override string ToString() => name;
}
