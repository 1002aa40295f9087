using Capsid.Engine;

namespace Capsid.Engine.Tests.Audio;

/// <summary>Keeps everything mixed, as interleaved stereo.</summary>
internal sealed class CaptureSink : IAudioSink
{
    public readonly List<float> samples = new();

    public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate) => samples.AddRange(interleaved);

    public float Left(long frame) => samples[(int)(2 * frame)];
    public float Right(long frame) => samples[(int)(2 * frame + 1)];
    public int Frames => samples.Count / 2;

    /// <summary>Index of the first frame whose left sample isn't silent, or -1.</summary>
    public int FirstSound(int from = 0)
    {
        for (int f = from; f < Frames; f++) if (MathF.Abs(Left(f)) > 1e-6f) return f;
        return -1;
    }

    public static CaptureSink Attach()
    {
        var sink = new CaptureSink();
        AudioSettings.mixerEngine.AddSink(sink);
        return sink;
    }
}
