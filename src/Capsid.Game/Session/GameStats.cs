using System.Globalization;
using Capsid.Engine;

namespace Capsid.Game.Session;

/// <summary>How one game went, as a replay's header and the records keep it: time survived, bacteria killed and
/// converted, and where it got to ("Phase 3", "Loop 2 · 1", "Boss"), all from the game's own story, and its longest
/// chain of kills and conversions without a hit (0 where a file kept none).</summary>
public readonly record struct GameResult(float timeSurvived, int killed, int converted, string reached, int bestChain = 0)
{
    /// <summary>The game being played, as it stands now.</summary>
    public static GameResult Current()
    {
        float time = SceneManager.Find<GameManager>()?.TimeSurvived ?? 0;
        var story = SceneManager.Find<GameStory>();
        int killed = story?.Killed ?? 0;
        int converted = story?.Converted ?? (SceneManager.Find<IConversions>()?.HijackCounter ?? 0);
        var progress = story is { Told: true } ? story.Reached : GameProgress.Read();
        int chain = story is { Told: true } ? story.BestChain : (SceneManager.Find<ScoreManager>()?.BestChain ?? 0);
        return new GameResult(time, killed, converted, GameStory.PhaseForPlayer(progress), chain);
    }

    /// <summary>Minutes and seconds, "4:07".</summary>
    public static string Duration(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
