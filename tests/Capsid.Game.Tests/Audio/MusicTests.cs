using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Audio;
using Capsid.Game.Scenes;
using Capsid.Game.Waves;

namespace Capsid.Game.Tests.Audio;

/// <summary>Each place has its own music: the menu (and the screens it opens) its quiet track, the game the main
/// track, the boss its own from its arrival until it is beaten.</summary>
public class MusicTests : GameSceneTest
{
    private static readonly string[] Tracks = [GameSounds.MenuTrack, GameSounds.MainTrack, GameSounds.BossTrack];

    private static void AssertOnly(string track)
    {
        foreach (var t in Tracks) Assert.True(AudioManager.Instance!.IsTrackPlaying(t) == (t == track), t + (t == track ? " is silent" : " plays"));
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
        Open(SceneNames.Menu);
        AssertOnly(GameSounds.MenuTrack);
        var menu = AudioManager.Instance!.tracks.Single(t => t.name == GameSounds.MenuTrack);
        Assert.True(menu.volume < AudioManager.Instance.tracks.Single(t => t.name == GameSounds.MainTrack).volume, "the menu's music is the quiet one");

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

        BossManager.Instance!.ActivateBoss();
        Loop.RunFrames(2);
        AssertOnly(GameSounds.BossTrack);

        var boss = BossManager.Instance.Bosses[0];
        boss.Damage(boss.totalHp, false);
        Loop.RunFrames(2);
        AssertOnly(GameSounds.MainTrack);

        Open(SceneNames.Menu);
        AssertOnly(GameSounds.MenuTrack);
    }
}
