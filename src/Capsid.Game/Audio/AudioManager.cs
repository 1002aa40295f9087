using Capsid.Engine;

namespace Capsid.Game.Audio;

/// <summary>The one audio manager of the run: plays sound effects and music tracks by name. A track's intro and
/// loop are scheduled on the audio clock so they join without a gap. Kept across scene loads; a later copy
/// destroys itself.</summary>
public class AudioManager : Component
{
    /// <summary>Lead time before a scheduled intro, so that the mixer lines both clips up.</summary>
    private const double ScheduleLead = 0.5;

    public AudioMixerGroup? soundMixer;
    public AudioMixerGroup? trackMixer;
    public float randomizePitchWindow = 0.1f;
    public float fadeTime = 3;
    public Sound[] sounds = [];
    public Sound[] tracks = [];

    private readonly List<Sound> playingTracks = new();
    /// <summary>The fade of each track, stepped in the per-frame step: the music changes with the boss in the middle
    /// of play, where a routine of its own would allocate.</summary>
    private sealed class Fade
    {
        public AudioSource? source;
        public float step, elapsed, finalVolume;
        public bool pauseAtEnd, running;
    }

    private readonly Dictionary<Sound, Fade> trackRoutines = new();
    private readonly List<Sound> pauseScratch = new();

    protected override void Awake()
    {
        // One for the whole run, kept across scene loads: a second one (a scene built again) goes.
        if (AppServices.TryGet<AudioManager>(out _))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        AppServices.Provide(this);
        GameObject.DontDestroyOnLoad(gameObject);

        foreach (var s in sounds)
            s.source = AddSource(s.clip, s, soundMixer, loop: false);
        foreach (var t in tracks)
        {
            t.source = AddSource(t.clip, t, trackMixer, loop: true);
            if (t.introClip != null)
            {
                t.introSource = AddSource(t.introClip, t, trackMixer, loop: false);
                t.introDuration = t.introClip.samples / (double)t.introClip.frequency;
            }
            trackRoutines[t] = new Fade();
        }
        playingTracks.Clear();
        // Room for every track, so that a change of music in play (the boss's) allocates nothing.
        playingTracks.EnsureCapacity(tracks.Length);
        pauseScratch.EnsureCapacity(tracks.Length);
    }

    private AudioSource AddSource(AudioClip? clip, Sound s, AudioMixerGroup? output, bool loop) =>
        gameObject.AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.volume = s.volume;
            a.pitch = s.pitch;
            a.outputAudioMixerGroup = output;
            a.loop = loop;
        });

    /// <summary>Plays a sound effect from its start, with a random pitch deviation when the sound asks for one.</summary>
    public void Play(string name)
    {
        var s = FindSoundWithName(name, sounds);
        if (s?.source == null) return;
        if (s.randomizePitch)
            s.source.pitch = s.pitch + RandomSource.Range(-randomizePitchWindow, randomizePitchWindow);
        s.source.Stop();
        s.source.Play();
    }

    /// <summary>Pauses a sound effect if it is playing.</summary>
    public void Pause(string name)
    {
        var s = FindSoundWithName(name, sounds);
        if (s?.source == null) return;
        if (s.source.isPlaying) s.source.Pause();
    }

    /// <summary>Starts or resumes a track (<paramref name="s"/>, when given, instead of looking the name up).</summary>
    public void PlayTrack(string name, bool fromStart, bool fadeIn, Sound? s)
    {
        s ??= FindSoundWithName(name, tracks);
        if (s?.source == null) return;
        if (playingTracks.Contains(s)) return;
        StopFade(s);

        var main = s.source;
        main.volume = s.volume;
        // A fade-out during the intro leaves the intro silent; it plays at the track's volume again.
        if (s.introSource != null) s.introSource.volume = s.volume;
        if (fromStart)
        {
            main.Stop();
            s.introSource?.Stop();
        }
        if (s.introClip != null && s.introSource != null)
        {
            double t = AudioSettings.dspTime;
            s.introSource.PlayScheduled(t + ScheduleLead);
            main.PlayScheduled(t + ScheduleLead + s.introClip.samples / (double)s.introClip.frequency);
        }
        else main.Play();

        playingTracks.Add(s);
        if (fadeIn)
        {
            main.volume = 0;
            StartFade(main, s.volume, s, pauseAtEnd: false);
        }
    }

    /// <summary>Pauses a track, at once or with a fade-out; a loop still waiting behind its intro is cancelled.</summary>
    public void PauseTrack(string name, bool fadeOut, Sound? s)
    {
        s ??= FindSoundWithName(name, tracks);
        if (s?.source == null) return;
        if (!playingTracks.Contains(s)) return;
        StopFade(s);
        playingTracks.Remove(s);

        AudioSource target;
        if (s.introSource != null && s.introSource.isPlaying)
        {
            target = s.introSource;
            s.source.Stop();
        }
        else target = s.source;

        if (!fadeOut) target.Pause();
        else StartFade(target, 0, s, pauseAtEnd: true);
    }

    /// <summary>Pauses every playing track.</summary>
    public void PauseCurrentTracks(bool fadeOut)
    {
        pauseScratch.Clear();
        pauseScratch.AddRange(playingTracks);
        foreach (var s in pauseScratch) PauseTrack("", fadeOut, s);
        pauseScratch.Clear();
    }

    /// <summary>Plays one track and pauses every other that plays (at once or fading out): the scenes and the boss
    /// each have their own music. A track already playing carries on untouched.</summary>
    public void SwitchToTrack(string name, bool fromStart, bool fadeIn, bool fadeOthers)
    {
        var s = FindSoundWithName(name, tracks);
        pauseScratch.Clear();
        pauseScratch.AddRange(playingTracks);
        foreach (var other in pauseScratch)
            if (other != s) PauseTrack("", fadeOthers, other);
        pauseScratch.Clear();
        if (s != null) PlayTrack(name, fromStart, fadeIn, s);
    }

    public bool IsTrackPlaying(string name)
    {
        var s = FindSoundWithName(name, tracks);
        return s != null && playingTracks.Contains(s);
    }

    /// <summary>The first entry named exactly <paramref name="name"/>; a warning and null when there is none.</summary>
    protected internal Sound? FindSoundWithName(string name, Sound[] arr)
    {
        foreach (var s in arr)
            if (s.name == name) return s;
        Log.Warning("Sound: " + name + " not found.");
        return null;
    }

    private void StopFade(Sound s)
    {
        if (trackRoutines.TryGetValue(s, out var f)) f.running = false;
    }

    protected override void Update()
    {
        for (int i = 0; i < tracks.Length; i++)
            if (trackRoutines.TryGetValue(tracks[i], out var f) && f.running) StepFade(f);
    }

    /// <summary>Moves the volume to <paramref name="finalVolume"/> over <see cref="fadeTime"/> of scaled time, its
    /// first step at once; a fade-out pauses the source at its end.</summary>
    private void StartFade(AudioSource source, float finalVolume, Sound sound, bool pauseAtEnd)
    {
        if (!trackRoutines.TryGetValue(sound, out var f)) trackRoutines[sound] = f = new Fade();
        f.source = source;
        f.finalVolume = finalVolume;
        f.step = (finalVolume - source.volume) / fadeTime;
        f.elapsed = 0;
        f.pauseAtEnd = pauseAtEnd;
        f.running = true;
        StepFade(f);
    }

    private void StepFade(Fade f)
    {
        var source = f.source!;
        if (f.elapsed < fadeTime)
        {
            source.volume += f.step * Time.deltaTime;
            f.elapsed += Time.deltaTime;
            return;
        }
        if (f.pauseAtEnd) source.Pause();
        source.volume = f.finalVolume;
        f.running = false;
    }
}
