using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Audio;

/// <summary>Applies and stores the effect and music volumes: a slider value (1 = full) becomes a mixer level of
/// 20 x ln(value) decibels. Without sliders it only applies the stored volumes.</summary>
public class SoundConfiguration : Component
{
    public const string SoundVolumeParameter = "SoundVolume";
    public const string MusicVolumeParameter = "MusicVolume";

    public AudioMixer? audioMixer;
    public float defaultSoundVolume = 1;
    public float defaultMusicVolume = 1;
    public Slider? soundSlider;
    public Slider? musicSlider;

    public static readonly PrefKey soundVolumeKey = PrefKey.Config_SoundVolume;
    public static readonly PrefKey musicVolumeKey = PrefKey.Config_MusicVolume;

    protected override void Awake()
    {
        soundSlider?.onValueChanged.AddListener(SetSoundVolume);
        musicSlider?.onValueChanged.AddListener(SetMusicVolume);
    }

    protected override void Start() => LoadVolumeConfig();

    /// <summary>Applies the stored volumes, or the defaults (and stores them) when either is missing; then moves
    /// the sliders to the stored values.</summary>
    public void LoadVolumeConfig()
    {
        if (PrefsManager.HasKey(soundVolumeKey) && PrefsManager.HasKey(musicVolumeKey))
        {
            SetSoundVolume(PrefsManager.GetFloat(soundVolumeKey));
            SetMusicVolume(PrefsManager.GetFloat(musicVolumeKey));
        }
        else
        {
            SetSoundVolume(defaultSoundVolume);
            SetMusicVolume(defaultMusicVolume);
        }
        if (soundSlider != null) soundSlider.value = PrefsManager.GetFloat(soundVolumeKey);
        if (musicSlider != null) musicSlider.value = PrefsManager.GetFloat(musicVolumeKey);
    }

    public void SetSoundVolume(float volume)
    {
        audioMixer!.SetFloat(SoundVolumeParameter, NormalSliderToMixerVolume(volume));
        PrefsManager.SetFloat(soundVolumeKey, volume);
    }

    public void SetMusicVolume(float volume)
    {
        audioMixer!.SetFloat(MusicVolumeParameter, NormalSliderToMixerVolume(volume));
        PrefsManager.SetFloat(musicVolumeKey, volume);
    }

    /// <summary>The mixer level in decibels for a slider value: 20 x ln(volume) (natural logarithm).</summary>
    public static float NormalSliderToMixerVolume(float volume) => 20f * MathF.Log(volume);
}
