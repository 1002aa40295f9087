namespace Capsid.Engine;

/// <summary>Receives every block the mixer produces (a sound device, a WAV recorder).</summary>
public interface IAudioSink
{
    /// <summary><paramref name="interleaved"/> holds one block of frames; it is reused after the call returns.</summary>
    void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate);
}
