namespace Capsid.Game.Core;

/// <summary>Which best-score key belongs to this game version, and which older keys to which earlier version.</summary>
public class BestScorePrefManager
{
    public static PrefKey bestScoreKey;
    public static string bestScoreVersion = "";
    public static Dictionary<PrefKey, string> keyVersionDict = new();

    /// <summary>A game at reduced speed keeps a best score of its own; at full speed it is the version's.</summary>
    public static PrefKey KeyForSpeed(int percent) =>
        percent >= 100 ? bestScoreKey : percent >= 85 ? PrefKey.BestScoreSpeed85 : PrefKey.BestScoreSpeed70;

    public static void SetupBestScorePrefs()
    {
        bestScoreKey = PrefKey.BestScore4;
        bestScoreVersion = Capsid.Engine.GameVersion.BestScoreLabel;
        keyVersionDict = new Dictionary<PrefKey, string>
        {
            { PrefKey.BestScore1, "v1" },
            { PrefKey.BestScore2, "v2" },
            { PrefKey.BestScore3, "v3" },
        };
    }
}
