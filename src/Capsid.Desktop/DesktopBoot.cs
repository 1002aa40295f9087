using Capsid.Engine;
using Capsid.Game;

namespace Capsid.Desktop;

/// <summary>Start-up and shut-down of the game inside the window: store, log, scenes.</summary>
public static class DesktopBoot
{
    public static void Start(Options options, Capsid.Game.Replays.Replay? replay = null)
    {
        Log.WriteToConsole = true;
        if (DataFolder.Ensure()) Log.OpenFile(Path.Combine(DataFolder.Path, "capsid.log"));
        PlayerPrefs.Open();
        Log.Info("Capsid starting; data folder " + DataFolder.Path + (Log.IsDevelopmentBuild ? " (development build)" : ""));
        CapsidGame.Initialize();
        if (options.Bot) Loop.AddSystem(new Capsid.Game.Bot.SteeringBot());
        Loop.Boot(options.Scene ?? (options.Bot ? Capsid.Game.Scenes.SceneNames.Game : CapsidGame.BootScene));
        if (replay != null) Capsid.Game.Replays.ReplayPlayer.Play(replay, backScene: null, immediate: true);
    }

    public static void Stop()
    {
        Log.Info("Capsid closing");
        Log.CloseFile();
    }
}
