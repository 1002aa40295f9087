using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Core;

namespace Capsid.Game.Tests.Audio;

public class SoundConfigurationTests : AudioTest
{
    private readonly AudioMixer mixer = new("Test");

    public SoundConfigurationTests()
    {
        mixer.ExposeVolume("SoundVolume", mixer.AddGroup("Sound"));
        mixer.ExposeVolume("MusicVolume", mixer.AddGroup("Music"));
    }

    private float Level(string parameter)
    {
        Assert.True(mixer.GetFloat(parameter, out var db));
        return db;
    }

    private SoundConfiguration Screen(bool withSliders)
    {
        SoundConfiguration? config = null;
        LoadScene("Sound", _ =>
        {
            var canvas = new GameObject("Canvas").With<Canvas>();
            Slider? sound = null, music = null;
            if (withSliders)
            {
                var s = canvas.NewChild("Sound");
                s.Rect(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(800, 100));
                sound = Slider.Build(s, 0.0001f, 1, 1, Color.Gray, Color.White, Color.White);
                var m = canvas.NewChild("Music");
                m.Rect(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(800, 100));
                music = Slider.Build(m, 0.0001f, 1, 1, Color.Gray, Color.White, Color.White);
            }
            config = new GameObject("Config").AddComponent<SoundConfiguration>(c =>
            {
                c.audioMixer = mixer;
                c.soundSlider = sound;
                c.musicSlider = music;
            });
        });
        Loop.Step(1f / 60f);
        return config!;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -13.8629f)]
    [InlineData(0.1f, -46.0517f)]
    [InlineData(0.01f, -92.1034f)]
    [InlineData(0.0001f, -184.2068f)]
    public void Slider_values_become_twenty_times_their_natural_logarithm(float volume, float db)
    {
        Assert.Equal(db, SoundConfiguration.NormalSliderToMixerVolume(volume), 3);
    }

    [Fact]
    public void The_first_run_applies_full_volume_and_stores_it()
    {
        Screen(withSliders: false);
        Assert.Equal(0f, Level("SoundVolume"));
        Assert.Equal(0f, Level("MusicVolume"));
        Assert.Equal(1f, PrefsManager.GetFloat(PrefKey.Config_SoundVolume));
        Assert.Equal(1f, PrefsManager.GetFloat(PrefKey.Config_MusicVolume));
    }

    [Fact]
    public void A_store_with_only_the_music_volume_is_reset_to_the_defaults()
    {
        PrefsManager.SetFloat(PrefKey.Config_MusicVolume, 0.3f);
        Screen(withSliders: true);
        Assert.Equal(0f, Level("MusicVolume"));
        Assert.Equal(1f, PrefsManager.GetFloat(PrefKey.Config_MusicVolume));
        Assert.True(PrefsManager.HasKey(PrefKey.Config_SoundVolume));
    }

    [Fact]
    public void Moving_the_music_slider_sets_the_level_and_the_next_start_restores_it()
    {
        var config = Screen(withSliders: true);
        config.musicSlider!.value = 0.5f;
        Assert.Equal(-13.86f, Level("MusicVolume"), 2);
        Assert.Equal(0.5f, PrefsManager.GetFloat(PrefKey.Config_MusicVolume));
        Assert.Equal(1f, PrefsManager.GetFloat(PrefKey.Config_SoundVolume));

        mixer.SetFloat("MusicVolume", 0);
        var again = Screen(withSliders: true);
        Assert.Equal(0.5f, again.musicSlider!.value);
        Assert.Equal(1f, again.soundSlider!.value);
        Assert.Equal(-13.86f, Level("MusicVolume"), 2);
    }

    [Fact]
    public void The_stored_volumes_are_applied_without_sliders()
    {
        PrefsManager.SetFloat(PrefKey.Config_SoundVolume, 0.1f);
        PrefsManager.SetFloat(PrefKey.Config_MusicVolume, 0.01f);
        Screen(withSliders: false);
        Assert.Equal(-46.05f, Level("SoundVolume"), 2);
        Assert.Equal(-92.10f, Level("MusicVolume"), 2);
    }
}
