namespace Capsid.Game.Core;

/// <summary>Which best-score key belongs to this game version, and which older keys to which earlier version.</summary>
public class BestScorePrefManager
{
    public static PrefKey bestScoreKey;
    public static string bestScoreVersion = "";
    public static Dictionary<PrefKey, string> keyVersionDict = new();

    public static void SetupBestScorePrefs()
    {
        bestScoreKey = PrefKey.BestScore4;
        bestScoreVersion = "v4";
        keyVersionDict = new Dictionary<PrefKey, string>
        {
            { PrefKey.BestScore1, "v1" },
            { PrefKey.BestScore2, "v2" },
            { PrefKey.BestScore3, "v3" },
        };
    }
}
