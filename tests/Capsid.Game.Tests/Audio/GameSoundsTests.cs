using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;

namespace Capsid.Game.Tests.Audio;

public class GameSoundsTests : AudioTest
{
    private static readonly string[] Catalogue = ["Explosion", "Tick", "ShieldFix", "UIGo", "UIOk", "UIBack", "Kill", "Heal", "BulletEmpty",
        GameSounds.EnemyHit, GameSounds.BurstSmall, GameSounds.Burst, GameSounds.BurstBig, GameSounds.ShieldHit, GameSounds.PlayerHit, GameSounds.BossStage,
        GameSounds.NotReady];

    private static float[] Left(AudioClip c)
    {
        var all = new float[c.samples * c.channels];
        c.GetData(all, 0);
        if (c.channels == 1) return all;
        var l = new float[c.samples];
        for (int i = 0; i < l.Length; i++) l[i] = all[2 * i];
        return l;
    }

    private static float Peak(float[] d) => d.Max(MathF.Abs);

    [Fact]
    public void Preparing_early_or_late_gives_the_one_set_of_sounds()
    {
        GameSounds.Prepare();
        var shoot = GameSounds.Effect(GameSounds.Shoot);
        var intro = GameSounds.MainTrackIntro;
        GameSounds.Prepare();
        Assert.Same(shoot, GameSounds.Effect(GameSounds.Shoot));
        Assert.Same(intro, GameSounds.MainTrackIntro);
        Assert.True(GameSounds.SynthesisTime > TimeSpan.Zero);
    }

    [Fact]
    public void The_audio_manager_holds_every_sound_the_game_plays()
    {
        var go = AudioSetup.CreateAudioManager();
        var m = go.GetComponent<AudioManager>()!;
        var names = m.sounds.Select(s => s.name).ToHashSet();
        foreach (var n in Catalogue.Concat(GameSounds.EnemyDieSoundNames).Concat(GameSounds.HijackSoundNames))
            Assert.Contains(n, names);
        Assert.Equal(["MainTrack", GameSounds.MenuTrack, GameSounds.BossTrack], m.tracks.Select(t => t.name));
        var track = m.tracks[0];
        Assert.InRange(track.introClip!.length, 2f, 6f);
        Assert.True(track.clip!.length >= 30f);
        Assert.Equal(track.introClip.length, track.introDuration, 4);
        Assert.Same(AudioSetup.SoundGroup, m.sounds[0].source!.outputAudioMixerGroup);
        Assert.Same(AudioSetup.MusicGroup, track.source!.outputAudioMixerGroup);
    }

    [Fact]
    public void Every_sound_is_audible_and_within_full_scale()
    {
        foreach (var n in Catalogue.Append(GameSounds.Shoot).Append(GameSounds.LaserWindUp).Concat(GameSounds.EnemyDieSoundNames).Concat(GameSounds.HijackSoundNames))
        {
            var d = Left(GameSounds.Effect(n));
            Assert.InRange(Peak(d), 0.3f, 1f);
            Assert.True(MathF.Abs(d[^1]) < 0.01f, n + " ends on a click");
        }
        foreach (var c in new[] { GameSounds.MainTrackIntro, GameSounds.MainTrackLoop, GameSounds.MenuTrackLoop, GameSounds.BossTrackLoop })
            Assert.InRange(Peak(Left(c)), 0.3f, 1f);
    }

    [Fact]
    public void The_music_joins_its_intro_and_wraps_around_without_a_click()
    {
        var intro = Left(GameSounds.MainTrackIntro);
        var loop = Left(GameSounds.MainTrackLoop);
        // The usual size of a step between samples in the loop, and the steps across the two seams.
        var steps = new float[loop.Length - 1];
        for (int i = 1; i < loop.Length; i++) steps[i - 1] = MathF.Abs(loop[i] - loop[i - 1]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.999)];
        float introSeam = MathF.Abs(loop[0] - intro[^1]);
        float wrapSeam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(introSeam <= typical, $"intro seam {introSeam} vs {typical}");
        Assert.True(wrapSeam <= typical, $"loop seam {wrapSeam} vs {typical}");
    }

    public static TheoryData<string> Loops => new() { GameSounds.MenuTrack, GameSounds.BossTrack };

    [Theory]
    [MemberData(nameof(Loops))]
    public void The_menu_and_boss_tracks_wrap_around_without_a_click(string name)
    {
        var loop = Left(name == GameSounds.MenuTrack ? GameSounds.MenuTrackLoop : GameSounds.BossTrackLoop);
        var steps = new float[loop.Length - 1];
        for (int i = 1; i < loop.Length; i++) steps[i - 1] = MathF.Abs(loop[i] - loop[i - 1]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= typical, $"{name} seam {MathF.Abs(loop[0] - loop[^1])} vs {typical}");
        Assert.InRange(loop.Length / (float)Synth.Rate, 10f, 40f);
    }

    /// <summary>Each event of the fight has a sound of its own: no two of these clips are the same.</summary>
    [Fact]
    public void Hits_kills_hijacks_plates_and_the_laser_each_sound_apart()
    {
        string[] own = [GameSounds.EnemyHit, GameSounds.Burst, GameSounds.HijackSoundNames[0], "Tick", GameSounds.ShieldHit, GameSounds.LaserWindUp];
        var clips = own.Select(n => Left(GameSounds.Effect(n))).ToArray();
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].Length == clips[b].Length && clips[a].SequenceEqual(clips[b]), own[a] + " sounds as " + own[b]);
        // The wind-up lasts about as long as a beam takes to charge.
        Assert.InRange(GameSounds.Effect(GameSounds.LaserWindUp).length, 0.6f, 0.8f);
    }

    [Fact]
    public void Kill_notes_are_one_scale_so_that_a_chain_of_kills_is_a_melody()
    {
        int[] pentatonic = [0, 3, 5, 7, 10];
        foreach (var midi in SoundEffects.DieNotes.Concat(SoundEffects.HijackNotes))
            Assert.Contains((midi - 69 + 120) % 12, pentatonic);
        Assert.Equal(GameSounds.EnemyDieSoundNames.Distinct().Count(), SoundEffects.DieNotes.Length);
    }
}
