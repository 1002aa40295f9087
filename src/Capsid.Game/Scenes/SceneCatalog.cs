using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Scenes;

/// <summary>Every scene of the game by name. Each scene description lives in its own file.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        SceneManager.Register(SceneNames.Boot, BootScene.Build);
        SceneManager.Register(SceneNames.Menu, MenuScene.Build);
        SceneManager.Register(SceneNames.Tutorial, TutorialScene.Build);
        SceneManager.Register(SceneNames.Game, GameScene.Build);
        SceneManager.Register(SceneNames.Daily, GameScene.Build);
        SceneManager.Register(SceneNames.Leaderboards, LeaderboardsScene.Build);
        SceneManager.Register(SceneNames.Online, OnlineScene.Build);
        SceneManager.Register("Gallery", GalleryScene.Build);
        SceneManager.Register(SceneNames.Sound, SoundScene.Build);
        SceneManager.Register(SceneNames.Controls, ControlsScene.Build);
        SceneManager.Register(SceneNames.Settings, SettingsScene.Build);
        SceneManager.Register(SceneNames.Display, DisplayScene.Build);
        SceneManager.Register(SceneNames.Credits, CreditsScene.Build);
        SceneManager.Register(SceneNames.Replays, ReplaysScene.Build);
        SceneManager.Register(SceneNames.Records, RecordsScene.Build);
        SceneManager.Register(SceneNames.Practice, PracticeScene.Build);
        SceneManager.Register(SceneNames.PracticeRecords, RecordsScene.BuildPractice);
        SceneManager.Register(SceneNames.PracticeReplays, ReplaysScene.BuildPractice);
        SceneManager.Register(AccessibilityScene.Name, AccessibilityScene.Build);
        SceneManager.Register(PadTestScene.Name, PadTestScene.Build);
    }
}
