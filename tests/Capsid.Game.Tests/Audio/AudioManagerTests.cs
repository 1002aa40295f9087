using Capsid.Engine;
using Capsid.Game.Audio;

namespace Capsid.Game.Tests.Audio;

public class AudioManagerTests : AudioTest
{
    private static AudioMixerEngine Mixer => AudioSettings.mixerEngine;
    private readonly AudioMixer mixer = new("Test");
    private readonly AudioMixerGroup sfx, music;

    public AudioManagerTests()
    {
        sfx = mixer.AddGroup("Sound");
        music = mixer.AddGroup("Music");
    }

    private AudioManager MakeManager(Action<AudioManager>? cfg = null)
    {
        AudioManager? made = null;
        LoadScene("Audio", _ =>
        {
            made = new GameObject("AudioManager").AddComponent<AudioManager>(m =>
            {
                m.soundMixer = sfx;
                m.trackMixer = music;
                m.sounds =
                [
                    new Sound { name = "Blip", clip = Sine("blip", 0.2), volume = 0.8f, pitch = 1, randomizePitch = true },
                    new Sound { name = "UIGo", clip = Sine("go", 0.1) },
                    new Sound { name = "UIOk", clip = Sine("ok", 0.1) },
                    new Sound { name = "UIBack", clip = Sine("back", 0.1) },
                ];
                m.tracks =
                [
                    new Sound { name = "MainTrack", introClip = Sine("intro", 2.0), clip = Sine("loop", 1.0, startFrame: 2 * Rate), volume = 0.9f },
                    new Sound { name = "Other", clip = Sine("other", 1.0, hz: 220), volume = 0.5f },
                ];
                cfg?.Invoke(m);
            });
        });
        return made!;
    }

    private static Sound Track(AudioManager m, string name) => m.tracks.First(t => t.name == name);

    /// <summary>Mixes silence until the audio clock reads <paramref name="seconds"/>.</summary>
    private static void ClockTo(double seconds) => Mixer.MixUntil((long)Math.Round(seconds * Rate));

    [Fact]
    public void Creation_gives_every_sound_and_track_its_routed_source()
    {
        var m = MakeManager();
        var blip = m.sounds[0];
        Assert.Same(blip.clip, blip.source!.clip);
        Assert.Equal(0.8f, blip.source.volume);
        Assert.Same(sfx, blip.source.outputAudioMixerGroup);
        Assert.False(blip.source.loop);
        var main = Track(m, "MainTrack");
        Assert.True(main.source!.loop);
        Assert.Same(music, main.source.outputAudioMixerGroup);
        Assert.False(main.introSource!.loop);
        Assert.Same(music, main.introSource.outputAudioMixerGroup);
        Assert.Equal(0.9f, main.introSource.volume);
        Assert.Equal(2.0, main.introDuration, 9);
        Assert.Null(Track(m, "Other").introSource);
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_copy_destroys_itself()
    {
        var first = MakeManager();
        var second = MakeManager();
        Loop.Step(1f / 60f);
        Assert.Same(first, AppServices.Find<AudioManager>());
        Assert.False(first.gameObject.IsDestroyed);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Equal(4 + 3, first.gameObject.ComponentCount - 1);
    }

    [Fact]
    public void A_randomized_pitch_stays_within_its_window_and_does_vary()
    {
        var m = MakeManager();
        var pitches = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            m.Play("Blip");
            float p = m.sounds[0].source!.pitch;
            Assert.InRange(p, 0.9f, 1.1f);
            pitches.Add(p);
        }
        Assert.True(pitches.Count > 50);
        Assert.True(m.sounds[0].source!.isPlaying);
    }

    [Fact]
    public void Playing_a_sound_again_restarts_it_from_its_start()
    {
        var m = MakeManager();
        var src = m.sounds[1].source!;
        m.Play("UIGo");
        Mixer.MixUntil(Mixer.mixedFrames + 2048);
        Assert.True(src.time > 0.04f);
        m.Pause("UIGo");
        Assert.False(src.isPlaying);
        m.Play("UIGo");
        Assert.Equal(0f, src.time);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Names_are_compared_exactly_and_a_missing_one_only_warns()
    {
        var m = MakeManager();
        m.PlayTrack("maintrack", true, false, null);
        m.Play("blip");
        Assert.False(m.IsTrackPlaying("maintrack"));
        Assert.False(m.IsTrackPlaying("MainTrack"));
        Assert.Equal(new[] { "Sound: maintrack not found.", "Sound: blip not found.", "Sound: maintrack not found." }, warnings);
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void The_intro_starts_half_a_second_ahead_and_the_loop_joins_it_without_a_gap_or_click()
    {
        var m = MakeManager();
        var sink = CaptureSink.Attach();
        ClockTo(100.0);
        Assert.Equal(100.0, AudioSettings.dspTime);
        m.PlayTrack("MainTrack", true, false, null);
        Assert.True(m.IsTrackPlaying("MainTrack"));
        ClockTo(104.0);

        long introStart = (long)(100.5 * Rate), loopStart = (long)(102.5 * Rate);
        for (long f = sink.firstFrame; f < introStart; f++) Assert.Equal(0f, sink.At(f));
        // From the intro's first sample on, the output is one unbroken sine, through the seam and the loop's wrap.
        float worst = 0;
        for (long f = introStart; f < sink.EndFrame; f++)
            worst = MathF.Max(worst, MathF.Abs(sink.At(f) - 0.9f * ExpectedSine(f - introStart)));
        Assert.True(worst < 1e-4f, "largest deviation " + worst);
        Assert.NotEqual(0f, sink.At(introStart + 25));
        float jump = MathF.Abs(sink.At(loopStart) - sink.At(loopStart - 1));
        Assert.True(jump < 0.9f * 0.5f * 2 * MathF.PI * 441 / Rate * 1.01f, "seam step " + jump);
        Track(m, "MainTrack").source!.Stop();
        Assert.True(Track(m, "MainTrack").introSource!.time == 0);
    }

    [Fact]
    public void Playing_a_track_that_already_plays_changes_nothing_even_from_the_start()
    {
        var m = MakeManager();
        m.PlayTrack("Other", true, false, null);
        var src = Track(m, "Other").source!;
        Mixer.MixUntil(Mixer.mixedFrames + Rate / 4);
        float t = src.time;
        m.PlayTrack("Other", true, true, null);
        Assert.Equal(t, src.time);
        Assert.Equal(0.5f, src.volume);
    }

    [Fact]
    public void Pausing_during_the_intro_cancels_the_loop_and_a_later_play_schedules_both_again()
    {
        var m = MakeManager();
        var main = Track(m, "MainTrack");
        m.PlayTrack("MainTrack", true, false, null);
        ClockTo(1.5);
        m.PauseTrack("MainTrack", false, null);
        Assert.False(main.introSource!.isPlaying);
        Assert.False(main.source!.isPlaying);
        var sink = CaptureSink.Attach();
        ClockTo(4.0);
        for (long f = sink.firstFrame; f < sink.EndFrame; f++) Assert.Equal(0f, sink.At(f));

        // The intro continues from where it was paused, at T + 0.5; the loop waits for the whole intro length.
        double t = AudioSettings.dspTime;
        m.PlayTrack("MainTrack", false, false, null);
        Assert.True(main.source.isPlaying);
        ClockTo(t + 0.5);
        Assert.Equal(1.0f, main.introSource.time, 3);
        ClockTo(t + 0.5 + 0.1);
        Assert.Equal(1.1f, main.introSource.time, 3);
        ClockTo(t + 0.5 + 2.0);
        Assert.Equal(0f, main.source.time);
        ClockTo(t + 0.5 + 2.0 + 0.25);
        Assert.Equal(0.25f, main.source.time, 3);
    }

    [Fact]
    public void A_fade_out_halves_the_volume_half_way_and_ends_paused_at_zero()
    {
        var m = MakeManager(mm => mm.fadeTime = 3);
        var other = Track(m, "Other");
        other.volume = 1;
        m.PlayTrack("Other", true, false, null);
        m.PauseTrack("Other", true, null);
        Assert.False(m.IsTrackPlaying("Other"));
        Loop.RunFrames(90, 1f / 60f);
        Assert.InRange(other.source!.volume, 0.45f, 0.55f);
        Assert.True(other.source.isPlaying);
        Loop.RunFrames(100, 1f / 60f);
        Assert.Equal(0f, other.source.volume);
        Assert.False(other.source.isPlaying);
        float at = other.source.time;
        m.PlayTrack("Other", false, false, null);
        Assert.Equal(at, other.source.time);
        Assert.Equal(1f, other.source.volume);
    }

    [Fact]
    public void A_fade_in_rises_to_the_track_volume_and_keeps_playing()
    {
        var m = MakeManager(mm => mm.fadeTime = 1);
        var other = Track(m, "Other");
        m.PlayTrack("Other", true, true, null);
        Assert.InRange(other.source!.volume, 0f, 0.05f);
        Loop.RunFrames(30, 1f / 60f);
        Assert.InRange(other.source.volume, 0.2f, 0.3f);
        Loop.RunFrames(40, 1f / 60f);
        Assert.Equal(0.5f, other.source.volume);
        Assert.True(other.source.isPlaying);
    }

    [Fact]
    public void A_new_pause_stops_the_running_fade_in()
    {
        var m = MakeManager(mm => mm.fadeTime = 1);
        var other = Track(m, "Other");
        m.PlayTrack("Other", true, true, null);
        Loop.RunFrames(30, 1f / 60f);
        m.PauseTrack("Other", false, null);
        float v = other.source!.volume;
        Loop.RunFrames(60, 1f / 60f);
        Assert.Equal(v, other.source.volume);
        Assert.False(other.source.isPlaying);
    }

    [Fact]
    public void Pausing_the_current_tracks_pauses_every_one()
    {
        var m = MakeManager();
        m.PlayTrack("MainTrack", true, false, null);
        m.PlayTrack("Other", true, false, null);
        ClockTo(0.2);
        m.PauseCurrentTracks(false);
        Assert.False(m.IsTrackPlaying("MainTrack"));
        Assert.False(m.IsTrackPlaying("Other"));
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void The_menu_fades_out_the_music()
    {
        var m = MakeManager(mm => mm.fadeTime = 0.5f);
        m.PlayTrack("Other", true, false, null);
        LoadScene("Menu", _ => new GameObject("Menu audio").AddComponent<MenuAudio>());
        Loop.RunFrames(2, 1f / 60f);
        Assert.False(m.IsTrackPlaying("Other"));
        Assert.True(Track(m, "Other").source!.isPlaying);
        Loop.RunFrames(40, 1f / 60f);
        Assert.False(Track(m, "Other").source!.isPlaying);
    }

    [Theory]
    [InlineData(ButtonSoundEnum.Go, true, "UIGo")]
    [InlineData(ButtonSoundEnum.Ok, true, "UIOk")]
    [InlineData(ButtonSoundEnum.Back, true, "UIBack")]
    [InlineData(ButtonSoundEnum.Go, false, null)]
    [InlineData((ButtonSoundEnum)7, true, null)]
    public void Buttons_play_their_interface_sound_when_clicked(ButtonSoundEnum kind, bool playSound, string? expected)
    {
        var m = MakeManager();
        var button = new GameObject("Button").AddComponent<Button>();
        button.gameObject.AddComponent<ButtonSounds>(b => { b.sound = kind; b.playSound = playSound; });
        Loop.Step(1f / 60f);
        button.Press();
        var playing = m.sounds.Where(s => s.source!.isPlaying).Select(s => s.name).ToArray();
        Assert.Equal(expected == null ? [] : new[] { expected }, playing);
    }

    [Fact]
    public void Buttons_stay_silent_without_an_audio_manager()
    {
        LoadScene("Menu", _ => new GameObject("Button").With<Button>().With<ButtonSounds>());
        Loop.Step(1f / 60f);
        GameObject.Find("Button")!.GetComponent<Button>()!.Press();
        Assert.Equal(0, Mixer.VoiceCount);
    }
}
