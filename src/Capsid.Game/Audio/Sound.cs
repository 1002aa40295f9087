using Capsid.Engine;

namespace Capsid.Game.Audio;

/// <summary>One named sound effect or music track of the audio manager. A track may have an intro played once
/// before its looping clip.</summary>
public class Sound
{
    public string name = "";
    public AudioClip? clip;
    public AudioClip? introClip;
    public float volume = 1;
    public float pitch = 1;
    public bool randomizePitch;

    public AudioSource? source;
    public AudioSource? introSource;
    public double introDuration;

    public override string ToString() => name;
}
