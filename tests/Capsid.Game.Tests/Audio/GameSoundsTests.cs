using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;

namespace Capsid.Game.Tests.Audio;

public class GameSoundsTests : AudioTest
{
    private static readonly string[] Catalogue = ["Explosion", "Tick", "ShieldFix", "UIGo", "UIOk", "UIBack", "Kill", "Heal", "BulletEmpty", GameSounds.NotReady];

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
        var track = Assert.Single(m.tracks);
        Assert.Equal("MainTrack", track.name);
        Assert.InRange(track.introClip!.length, 2f, 6f);
        Assert.True(track.clip!.length >= 30f);
        Assert.Equal(track.introClip.length, track.introDuration, 4);
        Assert.Same(AudioSetup.SoundGroup, m.sounds[0].source!.outputAudioMixerGroup);
        Assert.Same(AudioSetup.MusicGroup, track.source!.outputAudioMixerGroup);
    }

    [Fact]
    public void Every_sound_is_audible_and_within_full_scale()
    {
        foreach (var n in Catalogue.Append(GameSounds.Shoot).Concat(GameSounds.EnemyDieSoundNames).Concat(GameSounds.HijackSoundNames))
        {
            var d = Left(GameSounds.Effect(n));
            Assert.InRange(Peak(d), 0.3f, 1f);
            Assert.True(MathF.Abs(d[^1]) < 0.01f, n + " ends on a click");
        }
        foreach (var c in new[] { GameSounds.MainTrackIntro, GameSounds.MainTrackLoop })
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

    [Fact]
    public void Kill_notes_are_one_scale_so_that_a_chain_of_kills_is_a_melody()
    {
        int[] pentatonic = [0, 3, 5, 7, 10];
        foreach (var midi in SoundEffects.DieNotes.Concat(SoundEffects.HijackNotes))
            Assert.Contains((midi - 69 + 120) % 12, pentatonic);
        Assert.Equal(GameSounds.EnemyDieSoundNames.Distinct().Count(), SoundEffects.DieNotes.Length);
    }
}
