using Capsid.Engine;
using Capsid.Game.Session;
using Capsid.Game;
using Capsid.Game.Core;

namespace Capsid.Desktop;

/// <summary>Start-up and shut-down of the game inside the window: store, log, scenes.</summary>
public static class DesktopBoot
{
    /// <summary>The log and the store, before the window opens (it opens where the store says).</summary>
    public static void OpenStore()
    {
        // The sounds take longer to make than the window takes to open: make them meanwhile.
        Capsid.Game.Art.Sound.GameSounds.Prepare();
        Log.WriteToConsole = true;
        // The console shows warnings; development builds show everything the log file gets.
        Log.ConsoleLevel = Log.IsDevelopmentBuild ? LogLevel.Info : LogLevel.Warning;
        if (DataFolder.Ensure()) Log.OpenFile(Path.Combine(DataFolder.Path, "capsid.log"));
        PlayerPrefs.Open();
        // Replays a killed game was still writing; the store removed its own (and the records') temporary files.
        Capsid.Game.Replays.ReplayLibrary.InDataFolder().RemoveLeftoverTemporaryFiles();
        Log.Info(GameVersion.Text + " starting; data folder " + DataFolder.Path + (Log.IsDevelopmentBuild ? " (development build)" : ""));
        PrefsManager.SetupKeyNames();
    }

    public static void Start(Options options, Capsid.Game.Replays.Replay? replay = null)
    {
        JitWarmup.Start(CapsidGame.WarmUp, typeof(Loop).Assembly, typeof(CapsidGame).Assembly, typeof(DesktopBoot).Assembly);
        CapsidGame.Initialize();
        if (options.Bot) Loop.AddSystem(new Capsid.Game.Bot.SteeringBot());
        Loop.Boot(options.Scene ?? (options.Bot ? Capsid.Game.Core.SceneNames.Game : CapsidGame.BootScene));
        if (replay != null) Capsid.Game.Replays.ReplayPlayer.Play(replay, backScene: null, immediate: true);
    }

    public static void Stop()
    {
        // Replays and records still being written are finished before the log closes, then a best score that waited for them.
        SceneManager.Find<GameManager>()?.WriteHeldBest();
        BackgroundWrites.Flush();
        Log.Info("Capsid closing");
        Log.CloseFile();
        DataFolderLock.Release();
    }
}
