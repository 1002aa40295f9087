using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Audio;

/// <summary>A clean engine with the audio clock running on frame time, the preference tables built and no
/// audio manager left from an earlier test.</summary>
public abstract class AudioTest : IDisposable
{
    protected const int Rate = AudioMixerEngine.DefaultSampleRate;
    protected readonly List<string> warnings = new();
    private readonly Action<LogLevel, string> listener;

    protected AudioTest()
    {
        Loop.Reset(keepScenes: false);
        PlayerPrefs.Store = new KeyValueStore();
        PrefsManager.SetupKeyNames();
        RandomSource.Seed(7);
        Loop.AddSystem(new AudioSystem());
        listener = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        Log.MessageLogged += listener;
    }

    public void Dispose()
    {
        Log.MessageLogged -= listener;
        Loop.Reset(keepScenes: false);
        RandomSource.Unseed();
    }

    protected static Scene LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        return SceneManager.LoadSceneImmediate(name);
    }

    /// <summary>A sine of <paramref name="hz"/> lasting <paramref name="seconds"/>, starting at phase
    /// <paramref name="startFrame"/> of an endless sine, so that clips cut from it join seamlessly.</summary>
    protected static AudioClip Sine(string name, double seconds, double hz = 441, float amp = 0.5f, long startFrame = 0)
    {
        int n = (int)Math.Round(seconds * Rate);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = amp * (float)Math.Sin(2 * Math.PI * hz * (startFrame + i) / Rate);
        return AudioClip.FromSamples(name, d, 1, Rate);
    }

    protected static float ExpectedSine(long frame, double hz = 441, float amp = 0.5f) =>
        amp * (float)Math.Sin(2 * Math.PI * hz * frame / Rate);
}

/// <summary>Keeps everything mixed, as interleaved stereo.</summary>
internal sealed class CaptureSink : IAudioSink
{
    private readonly List<float> samples = new();
    public long firstFrame;

    public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate) => samples.AddRange(interleaved);

    public static CaptureSink Attach()
    {
        var sink = new CaptureSink { firstFrame = AudioSettings.mixerEngine.mixedFrames };
        AudioSettings.mixerEngine.AddSink(sink);
        return sink;
    }

    /// <summary>The left sample of an absolute frame of the audio clock.</summary>
    public float At(long frame) => samples[(int)(2 * (frame - firstFrame))];
    public long EndFrame => firstFrame + samples.Count / 2;
}
