using Capsid.Engine;
using Capsid.Game.Audio;

namespace Capsid.Game.Tests.Audio;

public class NoteSetTests : AudioTest
{
    private ObjectSoundManager Gun(bool randomize, float pitch)
    {
        var gun = new GameObject("Gun");
        var shot = gun.AddComponent<AudioSource>(s => { s.clip = Sine("shot", 0.1); s.pitch = pitch; });
        return gun.AddComponent<ObjectSoundManager>(m => m.audioSourceNames.Add(
            new ObjectSoundManager.AudioSourceName { name = "Shoot", source = shot, randomizePitch = randomize }));
    }

    [Fact]
    public void Object_sounds_vary_around_the_stored_pitch_without_drifting()
    {
        var gun = Gun(randomize: true, pitch: 1.2f);
        var entry = gun.audioSourceNames[0];
        Assert.Equal(1.2f, entry.originalPitch);
        for (int i = 0; i < 10; i++)
        {
            gun.Play("Shoot");
            Assert.InRange(entry.source!.pitch, 1.1f - 1e-6f, 1.3f + 1e-6f);
            Assert.True(entry.source.isPlaying);
        }
        Assert.Equal(1.2f, entry.originalPitch);
    }

    [Fact]
    public void An_object_sound_restarts_and_keeps_its_pitch_when_not_randomized()
    {
        var gun = Gun(randomize: false, pitch: 0.8f);
        var src = gun.audioSourceNames[0].source!;
        gun.Play("Shoot");
        AudioSettings.mixerEngine.MixUntil(1024);
        gun.Play("Shoot");
        Assert.Equal(0f, src.time);
        Assert.Equal(0.8f, src.pitch);
    }

    [Fact]
    public void A_missing_object_sound_only_warns()
    {
        var gun = Gun(randomize: false, pitch: 1);
        gun.Play("shoot");
        Assert.Equal(new[] { "Sound: shoot not found." }, warnings);
        Assert.False(gun.audioSourceNames[0].source!.isPlaying);
    }

    [Fact]
    public void Note_sets_draw_from_their_lists_and_the_last_manager_is_the_instance()
    {
        var first = new GameObject("Notes").AddComponent<MusicScaleSoundManager>();
        var notes = new GameObject("Notes").AddComponent<MusicScaleSoundManager>(m =>
        {
            m.enemyDieSoundNames = ["Only"];
            m.hijackSoundNames = ["A", "B", "C"];
        });
        Assert.Same(notes, SceneManager.Find<MusicScaleSoundManager>());
        Assert.NotSame(first, SceneManager.Find<MusicScaleSoundManager>());
        var drawn = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            Assert.Equal("Only", notes.GetEnemyDieSound());
            drawn.Add(notes.GetHijackSound());
        }
        Assert.Equal(new[] { "A", "B", "C" }, drawn.Order());
    }
}
