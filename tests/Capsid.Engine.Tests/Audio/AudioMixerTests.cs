/*
 * Mixes looping constant-level clips through the shared AudioSettings.mixerEngine and reads the
 * output from a CaptureSink or from a WAV file on disk. A sink has to be attached before the
 * blocks it should hear are mixed. Some tests ask for blocks directly, while the clock tests add
 * an AudioSystem and let the frame loop decide how much to mix. Both ways advance the same
 * mixedFrames counter.
 */
using Capsid.Engine;

namespace Capsid.Engine.Tests.Audio;

public class AudioMixerTests : EngineTest
{
    /// <summary>
    /// One second at a fixed level, looped, so the voice never runs out and a mixed frame's
    /// expected value is simply level times gain.
    /// </summary>
    private static AudioSource Dc(float level, AudioMixerGroup? group) =>
        new GameObject("dc").AddComponent<AudioSource>(s =>
        {
            s.clip = AudioClip.FromSamples("dc", Enumerable.Repeat(level, 44100).ToArray(), 1, 44100);
            s.outputAudioMixerGroup = group;
            s.loop = true;
        });

    [Fact]
    public void Exposed_parameters_set_and_read_group_levels_in_decibels()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        Assert.True(mixer.SetFloat("MusicVolume", -13.86f));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-13.86f, db);
        Assert.False(mixer.SetFloat("Nothing", 0));
        Assert.False(mixer.GetFloat("Nothing", out _));
        Assert.Same(music, mixer.FindGroup("Music"));
        Assert.Same(mixer.master, music.parent);
    }

    /// <summary>
    /// Gain is 10^(dB/20) and multiplies up the tree: -6.0206 dB gives 0.5, and two of them 0.25.
    /// Plain conversion of -80 dB would leave 0.8 * 0.0001 = 0.00008, which rounds to 0.0001 at
    /// four places, so that row needs -80 to count as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, 0f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.25f)]
    [InlineData(-80f, 0f, 0f)]
    [InlineData(-184f, 0f, 0f)]
    public void Sources_are_scaled_by_their_group_and_every_group_above(float groupDb, float masterDb, float gain)
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("Sound");
        sfx.volumeDecibels = groupDb;
        mixer.master.volumeDecibels = masterDb;
        var sink = CaptureSink.Attach();
        Dc(0.8f, sfx).Play();
        AudioSettings.mixerEngine.MixBlock();
        Assert.Equal(0.8f * gain, sink.Left(10), 4);
    }

    [Fact]
    public void The_mix_is_clamped_to_full_scale()
    {
        var sink = CaptureSink.Attach();
        Dc(0.9f, null).Play();
        Dc(0.9f, null).Play();
        AudioSettings.mixerEngine.MixBlock();
        // The two voices sum to 1.8, which has to come out as exactly 1.
        Assert.Equal(1f, sink.Left(0));
    }

    [Fact]
    public void Without_a_device_the_clock_follows_unscaled_real_time()
    {
        Loop.AddSystem(new AudioSystem());
        // Scaled time would reach only 0.001 s in these 60 frames, so a clock near one second must
        // come from unscaled time.
        Time.timeScale = 0.001f;
        Loop.RunFrames(60, 1f / 60f);
        Assert.InRange(AudioSettings.dspTime, 1.0 - 1e-9, 1.0 + 512 / 44100.0);
    }

    [Fact]
    public void A_pace_drives_the_clock_instead_of_frame_time()
    {
        Loop.AddSystem(new AudioSystem());
        // The pace lambda captures this variable, so changing it later moves the mixer's target.
        // While it stays 0, ten frames mix nothing; then a single step has to catch up 88200
        // frames.
        long target = 0;
        AudioSettings.mixerEngine.pace = () => target;
        Loop.RunFrames(10);
        Assert.Equal(0, AudioSettings.mixerEngine.mixedFrames);
        target = 44100 * 2;
        Loop.Step(1f / 60f);
        Assert.InRange(AudioSettings.mixerEngine.mixedFrames, target, target + 511);
    }

    [Fact]
    public void The_wav_writer_records_every_block_as_16_bit_pcm()
    {
        var path = Path.Combine(Path.GetTempPath(), "capsid-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // The writer is taken off the mixer and disposed before the file is read, so the file
            // is closed and nothing more is written to it.
            using (var wav = new WavWriter(path))
            {
                AudioSettings.mixerEngine.AddSink(wav);
                Dc(0.5f, null).Play();
                AudioSettings.mixerEngine.MixUntil(44100);
                AudioSettings.mixerEngine.RemoveSink(wav);
            }
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(2, BitConverter.ToUInt16(bytes, 22));
            Assert.Equal(44100u, BitConverter.ToUInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToUInt16(bytes, 34));
            uint dataSize = BitConverter.ToUInt32(bytes, 40);
            Assert.Equal(bytes.Length - 44, (int)dataSize);
            // A frame takes 4 bytes: two channels of two bytes. The count comes from mixedFrames
            // because the mix may run past the 44100 frames asked for.
            Assert.Equal(AudioSettings.mixerEngine.mixedFrames * 4, dataSize);
            // 400 bytes past the 44-byte header is the left sample of frame 100. Half scale is
            // 16383.5 or 16384 depending on the scale factor, so both neighbours pass.
            Assert.InRange(BitConverter.ToInt16(bytes, 44 + 400), (short)16383, (short)16384);
        }
        finally { File.Delete(path); }
    }
}
