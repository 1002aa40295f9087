using System.Diagnostics;
using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop.Audio;

/// <summary>Streams the engine's mix to the sound card through a raylib audio stream, and records it to a WAV
/// file when asked. The mix is paced by a stopwatch, never by how fast the device takes samples (a null
/// device drains far faster than real time). Without a device the game runs silently and the engine's audio
/// system keeps the clock going on frame time.</summary>
public sealed unsafe class DesktopAudio : IAudioSink, IDisposable
{
    // Two device buffers of this size; the mix runs this far ahead of real time so that a buffer is ready
    // whenever the device asks, at any frame rate above ~30.
    private const int DeviceBufferFrames = 1024;
    private const int LeadFrames = 2 * DeviceBufferFrames;
    private const int RingFrames = 16 * DeviceBufferFrames;
    private const int Channels = AudioMixerEngine.Channels;

    private readonly AudioMixerEngine engine = AudioSettings.mixerEngine;
    private readonly Stopwatch clock = new();
    private readonly float[] ring = new float[RingFrames * Channels];
    private readonly float[] deviceBuffer = new float[DeviceBufferFrames * Channels];
    private int ringStart, ringFrames;
    private long pacedFrom;
    private AudioStream stream;
    private bool deviceOpen;
    private WavWriter? recorder;

    public bool HasDevice => deviceOpen;

    /// <summary>Opens the sound device (if any) and the recording (if <paramref name="wavPath"/> is given).</summary>
    public static DesktopAudio Open(string? wavPath)
    {
        var audio = new DesktopAudio();
        audio.OpenDevice();
        if (wavPath != null)
        {
            audio.recorder = new WavWriter(wavPath, Channels, audio.engine.sampleRate);
            audio.engine.AddSink(audio.recorder);
            Log.Info("Audio: recording the mix to " + wavPath);
        }
        return audio;
    }

    private void OpenDevice()
    {
        // raylib reports a missing device itself and ALSA prints dozens of lines on stderr: all of it goes to
        // the log file, and one line of our own is enough on the console.
        Capsid.Desktop.Window.NativeOutput.Quietly("audio device", Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("Audio: no sound device could be opened; the game runs silently.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        stream = Raylib.LoadAudioStream((uint)engine.sampleRate, 32, Channels);
        Raylib.PlayAudioStream(stream);
        deviceOpen = true;
        engine.AddSink(this);
        engine.pace = Pace;
    }

    /// <summary>Frames that should be mixed by now: real time since the first frame, plus the lead.</summary>
    private long Pace()
    {
        if (!clock.IsRunning)
        {
            pacedFrom = engine.mixedFrames;
            clock.Start();
        }
        return pacedFrom + (long)(clock.Elapsed.TotalSeconds * engine.sampleRate) + LeadFrames;
    }

    /// <summary>Stops the device while nothing is mixed (the window is minimised).</summary>
    public void Suspend()
    {
        if (!deviceOpen || suspended) return;
        suspended = true;
        Raylib.PauseAudioStream(stream);
    }

    /// <summary>Goes on from where the mix stopped, without catching up on the time asleep.</summary>
    public void Resume()
    {
        if (!suspended) return;
        suspended = false;
        if (clock.IsRunning)
        {
            pacedFrom = engine.mixedFrames - LeadFrames;
            clock.Restart();
        }
        Raylib.ResumeAudioStream(stream);
    }

    private bool suspended;

    public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int frames = interleaved.Length / Channels;
        for (int f = 0; f < frames; f++)
        {
            if (ringFrames == RingFrames)
            {
                // The device fell behind real time: drop the oldest audio rather than drift.
                ringStart = (ringStart + 1) % RingFrames;
                ringFrames--;
            }
            int at = (ringStart + ringFrames) % RingFrames * Channels;
            ring[at] = interleaved[f * Channels];
            ring[at + 1] = interleaved[f * Channels + 1];
            ringFrames++;
        }
    }

    /// <summary>Hands ready audio to the device; call once per frame, after the engine stepped.</summary>
    public void Pump()
    {
        if (!deviceOpen) return;
        while (ringFrames >= DeviceBufferFrames && Raylib.IsAudioStreamProcessed(stream))
        {
            for (int f = 0; f < DeviceBufferFrames; f++)
            {
                int at = (ringStart + f) % RingFrames * Channels;
                deviceBuffer[f * Channels] = ring[at];
                deviceBuffer[f * Channels + 1] = ring[at + 1];
            }
            ringStart = (ringStart + DeviceBufferFrames) % RingFrames;
            ringFrames -= DeviceBufferFrames;
            fixed (float* p = deviceBuffer) Raylib.UpdateAudioStream(stream, p, DeviceBufferFrames);
        }
    }

    public void Dispose()
    {
        if (recorder != null)
        {
            engine.RemoveSink(recorder);
            recorder.Dispose();
            Log.Info("Audio: recorded " + (recorder.FramesWritten / (double)engine.sampleRate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s to " + recorder.Path);
            recorder = null;
        }
        if (!deviceOpen) return;
        deviceOpen = false;
        engine.RemoveSink(this);
        engine.pace = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
