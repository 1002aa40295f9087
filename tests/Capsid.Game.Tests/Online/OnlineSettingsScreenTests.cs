/*
 * Drives the Online settings scene through its real toggle and name field, then checks both the
 * texts on screen and the state behind them. Each test goes through Open, which boots the scene
 * and hands the score service its settings. Results are read from text objects found by name, and
 * from OnlineScores and PlayerIdentity. The base class supplies the local server and RunUntil.
 * Anything a test needs on disk or in the preferences is put there before Open.
 */
using Capsid.Engine;
using Capsid.Engine.Tests.Net;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Online;

/// <summary>Settings > Online: off by default, on only with a usable server, asking for a name when turned on
/// without one, and keeping a name only once it is valid.</summary>
public class OnlineSettingsScreenTests : OnlineTest
{
    /// <summary>
    /// The service is looked up only after Initialize and Boot, and the two frames run with the
    /// given settings in place.
    /// </summary>
    private OnlineScreen Open(LeaderboardSettings settings)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Online);
        AppServices.Find<OnlineScores>()!.Settings = settings;
        Loop.RunFrames(2);
        return GameObject.Find("Canvas")!.GetComponent<OnlineScreen>()!;
    }

    private static string Message() => GameObject.Find("Message")!.GetComponent<Text>()!.text;

    [Fact]
    public void Online_scores_start_off_and_turning_them_on_asks_for_a_name()
    {
        var screen = Open(new LeaderboardSettings { ServerUrl = server.BaseUrl });
        Assert.False(screen.toggle!.isOn);
        Assert.False(OnlineScores.Enabled);

        screen.toggle.isOn = true;
        Assert.True(OnlineScores.Enabled);
        Assert.True(screen.nameField!.isFocused);
        Assert.Equal("Choose the name others see on the boards.", Message());
        Assert.Equal("Server: " + server.BaseUrl, GameObject.Find("Server")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Without_a_usable_server_the_switch_stays_off_and_says_why()
    {
        var screen = Open(LeaderboardSettings.None);
        screen.toggle!.isOn = true;
        // The refusal is checked a frame after the switch is set, unlike turning on, which is
        // checked at once.
        Loop.RunFrames(1);
        Assert.False(screen.toggle.isOn);
        Assert.False(OnlineScores.Enabled);
        Assert.Equal("Online scores need a server: " + LeaderboardSettings.None.Problem + ".", Message());
    }

    [Fact]
    public void A_name_is_typed_with_only_the_safe_characters_and_kept_once_valid()
    {
        var screen = Open(new LeaderboardSettings { ServerUrl = server.BaseUrl });
        var field = screen.nameField!;
        field.ActivateInputField();
        Loop.RunFrames(1);
        // Two characters, one short of the minimum; leaving the field is what judges the name.
        field.text = "ab";
        field.DeactivateInputField();
        Assert.Equal("Not kept: a name takes at least 3 characters.", Message());
        Assert.False(PlayerIdentity.HasName);

        field.ActivateInputField();
        // The space and "!" are dropped on assignment, before the field is left: seven characters
        // become five.
        field.text = "Zed 42!";
        Assert.Equal("Zed42", field.text);
        field.DeactivateInputField();
        Assert.Equal("Zed42", PlayerIdentity.Name);
        Assert.Equal("You are Zed42 on the boards.", Message());
    }

    [Fact]
    public void Games_waiting_to_be_sent_are_counted_on_the_screen()
    {
        Directory.CreateDirectory(OnlineScores.QueueFolder);
        for (int i = 0; i < 2; i++)
            File.WriteAllBytes(Path.Combine(OnlineScores.QueueFolder, "q" + i + Capsid.Game.Replays.ReplayFile.Extension),
                Capsid.Game.Replays.ReplayFile.ToBytes(Synthetic(100 + i)));
        PrefsManager.SetBool(PrefKey.Online_Enabled, true);
        Open(new LeaderboardSettings { ServerUrl = "http://127.0.0.1:" + LocalHttpServer.FreePort() });
        RunUntil(() => AppServices.Find<OnlineScores>()!.QueuedCount == 2, "the queue read");
        // One more frame lets the label catch up with the count.
        Loop.RunFrames(1);
        Assert.Equal("2 games wait to be sent", GameObject.Find("Queued")!.GetComponent<Text>()!.text);
    }
}
