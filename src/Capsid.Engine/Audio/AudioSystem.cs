namespace Capsid.Engine;

/// <summary>Keeps the mixer running at the end of every frame: up to the pace a sound device output sets, or,
/// with no device, as many frames as real time (unscaled) elapsed, so that the clock and playback run anyway.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private double elapsedFrames;

    public int Order => 1000;

    public void FrameEnd()
    {
        var engine = AudioSettings.mixerEngine;
        if (engine.pace is { } pace)
        {
            engine.MixUntil(pace());
            return;
        }
        elapsedFrames += Time.unscaledDeltaTime * (double)engine.sampleRate;
        engine.MixUntil((long)elapsedFrames);
    }

    public void Reset() => elapsedFrames = 0;
}
