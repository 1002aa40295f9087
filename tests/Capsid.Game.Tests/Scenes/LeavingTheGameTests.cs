using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Tests.Scenes;

/// <summary>Leaving a paused or finished game for the menu, as the desktop runs it: the boot scene's audio
/// manager plays the game's music, and the menu fades it out.</summary>
public class LeavingTheGameTests : GameTest
{
    public LeavingTheGameTests()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        SceneManager.LoadSceneImmediate(SceneNames.Game);
        Loop.RunSeconds(2);
    }

    private static void Press(GameObject panel, string button) =>
        panel.transform.Find("Panel")!.Find(button)!.gameObject.GetComponent<Button>()!.Press();

    private static Sound MainTrack => AppServices.Find<AudioManager>()!.tracks.Single(t => t.name == "MainTrack");

    public static TheoryData<string> Ways => new() { "pause menu", "game-over panel" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void From_the_pause_menu_or_the_game_over_panel_the_menu_runs_at_normal_speed_and_fades_the_music_in_three_seconds(string way)
    {
        var gm = SceneManager.Find<GameManager>()!;
        Assert.True(AppServices.Find<AudioManager>()!.IsTrackPlaying("MainTrack"));
        if (way == "pause menu")
        {
            gm.PauseGame();
            Loop.RunSeconds(0.5f);
            Press(gm.pauseMenu!, "Menu");
            Loop.RunSeconds(0.5f);
            SceneManager.Find<PopupManager>()!.yesOrNoPopupScr!.yesBtn!.Press();
        }
        else
        {
            gm.Player!.GetComponent<Player>()!.Damage(100, false);
            Loop.RunSeconds(2);
            Press(gm.gameOverMenu!, "Menu");
        }
        Loop.Step(1 / 60f);
        Assert.Equal(SceneNames.Menu, SceneManager.GetActiveScene()!.name);
        Assert.Equal(1f, Time.timeScale);

        // The fade takes whichever part plays now: the intro or the loop.
        var track = MainTrack;
        var music = track.introSource is { isPlaying: true } intro ? intro : track.source!;
        Assert.True(music.isPlaying);
        Loop.RunSeconds(1.5f);
        Assert.InRange(music.volume, 0.3f * track.volume, 0.7f * track.volume);
        Loop.RunSeconds(1.7f);
        Assert.Equal(0f, music.volume);
        Assert.False(music.isPlaying);
    }
}
