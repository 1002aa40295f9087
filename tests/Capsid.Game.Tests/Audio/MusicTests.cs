using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Audio;

/// <summary>Each place has its own music: the menu (and the screens it opens) its quiet track, the game the main
/// track, the boss its own from its arrival until it is beaten.</summary>
public class MusicTests : GameTest
{
    private static readonly string[] Tracks = [GameSounds.MenuTrack, GameSounds.MainTrack, GameSounds.BossTrack];

    private static void AssertOnly(string track)
    {
        foreach (var t in Tracks) Assert.True(AppServices.Find<AudioManager>()!.IsTrackPlaying(t) == (t == track), t + (t == track ? " is silent" : " plays"));
    }

    private static void Open(string scene)
    {
        SceneManager.LoadSceneImmediate(scene);
        Loop.RunFrames(5);
    }

    [Fact]
    public void The_menu_the_game_and_the_boss_each_play_their_own_track()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        // Composed in the background from the first use of the sounds on.
        Assert.True(SpinWait.SpinUntil(() => GameSounds.MenuTrackLoop.isReady, 30000));
        Open(SceneNames.Menu);
        AssertOnly(GameSounds.MenuTrack);
        var menu = AppServices.Find<AudioManager>()!.tracks.Single(t => t.name == GameSounds.MenuTrack);
        Assert.True(menu.volume < AppServices.Find<AudioManager>()!.tracks.Single(t => t.name == GameSounds.MainTrack).volume, "the menu's music is the quiet one");

        // A screen opened from the menu keeps its music going, and coming back does not start it over.
        Open(SceneNames.Settings);
        AssertOnly(GameSounds.MenuTrack);
        float at = menu.source!.time;
        Open(SceneNames.Menu);
        AssertOnly(GameSounds.MenuTrack);
        Assert.True(menu.source.time >= at, "the menu's music started over");

        Open(SceneNames.Game);
        QuietWaves.Silence();
        AssertOnly(GameSounds.MainTrack);

        SceneManager.Find<BossManager>()!.ActivateBoss();
        Loop.RunFrames(2);
        AssertOnly(GameSounds.BossTrack);

        var boss = SceneManager.Find<BossManager>()!.Bosses[0];
        boss.Damage(boss.totalHp, false);
        Loop.RunFrames(2);
        AssertOnly(GameSounds.MainTrack);

        Open(SceneNames.Menu);
        AssertOnly(GameSounds.MenuTrack);
    }

    [Fact]
    public void A_menu_opened_before_its_music_is_composed_runs_on_and_the_music_comes_in_when_it_is()
    {
        var composed = new TaskCompletionSource<float[]>();
        var clip = AudioClip.CreateLoading(GameSounds.MenuTrack, 4410, 2, 44100, composed.Task);
        Loop.AddSystem(new AudioSystem());
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>(m =>
            m.tracks = [new Sound { name = GameSounds.MenuTrack, clip = clip, volume = 0.4f }]);
        LoadScene("Menu", _ => new GameObject("Menu audio").AddComponent<MenuAudio>());
        Loop.RunFrames(30);
        Assert.False(audio.IsTrackPlaying(GameSounds.MenuTrack));

        composed.SetResult(new float[4410 * 2]);
        Loop.RunFrames(2);
        Assert.True(audio.IsTrackPlaying(GameSounds.MenuTrack));
    }
}
