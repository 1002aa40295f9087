using Capsid.Engine;

namespace Capsid.Game.Audio;

/// <summary>Plays an object's own audio sources by name (each gun its own shot), so the sound comes from the
/// object and every object has its own voice.</summary>
public class ObjectSoundManager : Component
{
    public class AudioSourceName
    {
        public string name = "";
        public AudioSource? source;
        public bool randomizePitch;
        /// <summary>The source's pitch when the manager was created; deviations start from it.</summary>
        public float originalPitch;
    }

    public float randomizePitchWindow = 0.1f;
    public List<AudioSourceName> audioSourceNames = new();

    protected override void Awake()
    {
        foreach (var e in audioSourceNames) e.originalPitch = e.source!.pitch;
    }

    public void Play(string name)
    {
        var e = FindSoundWithName(name);
        if (e == null) return;
        var source = e.source!;
        if (e.randomizePitch)
            source.pitch = e.originalPitch + RandomSource.Range(-randomizePitchWindow, randomizePitchWindow);
        source.Stop();
        source.Play();
    }

    /// <summary>The first entry named exactly <paramref name="name"/>; a warning and null when there is none.</summary>
    protected internal AudioSourceName? FindSoundWithName(string name)
    {
        foreach (var e in audioSourceNames)
            if (e.name == name) return e;
        Log.Warning("Sound: " + name + " not found.");
        return null;
    }
}
