namespace Capsid.Game.Core;

public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Menu = "Menu";
    public const string Tutorial = "Tutorial";
    public const string Game = "Game";
    public const string Credits = "Credits";
    public const string Sound = "Sound";
    public const string Controls = "Controls";
    public const string Settings = "Settings";
    public const string Display = "Display";
    public const string Replays = "Replays";
    public const string Records = "Records";
    public const string Practice = "Practice";
    public const string PracticeRecords = "PracticeRecords";
    public const string PracticeReplays = "PracticeReplays";
    /// <summary>The game on the day's seed: its own name, so that its replay says it was a daily run.</summary>
    public const string Daily = "Daily";
    public const string Leaderboards = "Leaderboards";
    public const string Online = "Online";
}
