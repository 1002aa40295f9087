using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Scenes;

/// <summary>The sound screen's sliders say their value in percent, as stored when the screen opens and as the
/// player moves them.</summary>
public class SliderPercentTests : GameTest
{
    private static string Shown(string name) => GameObject.Find(name)!.GetComponent<Text>()!.text;

    [Theory]
    // stored music volume, what the music's label shows
    [InlineData(1f, "100%")]
    [InlineData(0.3f, "30%")]
    [InlineData(0.7f, "70%")]
    [InlineData(SoundScene.SliderMinimum, "0%")]
    public void Each_slider_shows_its_stored_value_when_the_screen_opens(float music, string shown)
    {
        PrefsManager.SetFloat(SoundConfiguration.musicVolumeKey, music);
        PrefsManager.SetFloat(SoundConfiguration.soundVolumeKey, 1);
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Sound);
        Loop.RunFrames(2);
        Assert.Equal(shown, Shown("Music Value"));
        Assert.Equal("100%", Shown("Effects Value"));
    }

    [Fact]
    public void The_value_follows_the_keys_step_by_step()
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Sound);
        Loop.RunFrames(3);
        var seen = new List<string> { Shown("Music Value") };
        for (int i = 0; i < 3; i++)
        {
            Engine.Input.PressKey(Key.Left);
            Loop.RunFrames(3);
            seen.Add(Shown("Music Value"));
        }
        Assert.Equal(["100%", "90%", "80%", "70%"], seen);
        Assert.Equal("100%", Shown("Effects Value"));
    }
}
