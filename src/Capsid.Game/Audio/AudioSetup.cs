using Capsid.Engine;
using Capsid.Game.Art.Sound;

namespace Capsid.Game.Audio;

/// <summary>The audio content of the game: the mixer with its music and effect groups, and the audio manager
/// object with every sound and track. Built in the first scene and kept for the whole run.</summary>
public static class AudioSetup
{
    private static AudioMixer? mixer;

    // Made again after a reset, at the levels it starts with: the volumes set in the last run go with it.
    internal static void Reset() => mixer = null;

    /// <summary>Master with two groups, "Music" and "Sound", whose volumes are exposed as "MusicVolume" and
    /// "SoundVolume" (decibels).</summary>
    public static AudioMixer Mixer => mixer ??= CreateMixer();

    public static AudioMixerGroup MusicGroup => Mixer.FindGroup("Music")!;
    public static AudioMixerGroup SoundGroup => Mixer.FindGroup("Sound")!;

    /// <summary>The master bus: 2 dB of headroom, then a limiter that keeps every peak 1.5 dB under full scale.</summary>
    public const float MasterGainDecibels = -2f;
    public const float MasterCeilingDecibels = -1.5f;

    public static MasterLimiter MasterBus() => new(MasterGainDecibels, MasterCeilingDecibels);

    private static AudioMixer CreateMixer()
    {
        var m = new AudioMixer("Capsid");
        m.ExposeVolume(SoundConfiguration.MusicVolumeParameter, m.AddGroup("Music"));
        m.ExposeVolume(SoundConfiguration.SoundVolumeParameter, m.AddGroup("Sound"));
        return m;
    }

    /// <summary>Creates the audio manager object (a later call's copy destroys itself), which also applies the
    /// stored volumes at start.</summary>
    public static GameObject CreateAudioManager()
    {
        var go = new GameObject("AudioManager");
        go.AddComponent<AudioManager>(m =>
        {
            m.soundMixer = SoundGroup;
            m.trackMixer = MusicGroup;
            m.randomizePitchWindow = 0.1f;
            m.fadeTime = 3;
            m.sounds = Sounds();
            m.tracks =
            [
                new Sound { name = GameSounds.MainTrack, introClip = GameSounds.MainTrackIntro, clip = GameSounds.MainTrackLoop, volume = 0.5f },
                // Quiet: it plays under reading and choosing.
                new Sound { name = GameSounds.MenuTrack, clip = GameSounds.MenuTrackLoop, volume = 0.4f },
                new Sound { name = GameSounds.BossTrack, clip = GameSounds.BossTrackLoop, volume = 0.5f },
            ];
        });
        go.AddComponent<SoundConfiguration>(c => c.audioMixer = Mixer);
        return go;
    }

    private static Sound[] Sounds()
    {
        var list = new List<Sound>
        {
            Effect("Explosion", 1f),
            Effect("Tick", 1f, randomize: true),
            Effect("ShieldFix", 0.7f),
            Effect("UIGo", 0.6f),
            Effect("UIOk", 0.55f),
            Effect("UIBack", 0.55f),
            Effect("Kill", 0.7f),
            Effect("Heal", 0.7f),
            Effect("BulletEmpty", 0.6f),
            Effect(GameSounds.BossEntrance, 0.9f),
            Effect(GameSounds.PlayerHit, 0.9f),
            Effect(GameSounds.ShieldHit, 1f, randomize: true),
            // Not drawn in pitch: whether a hit is heard depends on the last one heard, which a replay's game need
            // not share with the recorded one, and a draw would move the game's random numbers with it.
            Effect(GameSounds.EnemyHit, 1f),
            Effect(GameSounds.BurstSmall, 1f, randomize: true),
            Effect(GameSounds.Burst, 1f, randomize: true),
            Effect(GameSounds.BurstBig, 1f),
            Effect(GameSounds.BossStage, 0.9f),
            Effect(GameSounds.NotReady, 0.6f),
        };
        // Notes keep their exact pitch: a chain of kills should stay in tune.
        foreach (var n in GameSounds.EnemyDieSoundNames) list.Add(Effect(n, 0.8f));
        foreach (var n in GameSounds.HijackSoundNames) list.Add(Effect(n, 1f));
        return list.ToArray();
    }

    private static Sound Effect(string name, float volume, bool randomize = false) =>
        new() { name = name, clip = GameSounds.Effect(name), volume = volume, pitch = 1, randomizePitch = randomize };

    /// <summary>Configures a note-set manager with every death and hijack note.</summary>
    public static void NoteSets(MusicScaleSoundManager m)
    {
        m.enemyDieSoundNames = new List<string>(GameSounds.EnemyDieSoundNames);
        m.hijackSoundNames = new List<string>(GameSounds.HijackSoundNames);
    }

    /// <summary>Gives a laser gun its wind-up besides its shot: a source of its own, so that it plays over the
    /// shots of the gun's neighbours.</summary>
    public static void LaserWindUpSound(GameObject gun, float volume = 0.9f)
    {
        var source = gun.AddComponent<AudioSource>(s =>
        {
            s.clip = GameSounds.Effect(GameSounds.LaserWindUp);
            s.volume = volume;
            s.outputAudioMixerGroup = SoundGroup;
        });
        gun.GetComponent<ObjectSoundManager>()!.audioSourceNames.Add(
            new ObjectSoundManager.AudioSourceName { name = GameSounds.LaserWindUp, source = source, randomizePitch = true, originalPitch = source.pitch });
    }

    /// <summary>Gives a gun its shot: its own audio source with the synthesized "Shoot" and an object sound
    /// manager that plays it with a slight pitch variation.</summary>
    public static void GunSound(GameObject gun, float volume = 0.35f)
    {
        var source = gun.AddComponent<AudioSource>(s =>
        {
            s.clip = GameSounds.Effect(GameSounds.Shoot);
            s.volume = volume;
            s.outputAudioMixerGroup = SoundGroup;
        });
        gun.AddComponent<ObjectSoundManager>(m => m.audioSourceNames.Add(
            new ObjectSoundManager.AudioSourceName { name = GameSounds.Shoot, source = source, randomizePitch = true }));
    }
}
