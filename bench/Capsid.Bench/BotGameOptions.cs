using System.Globalization;

namespace Capsid.Bench;

/// <summary>The bot game's options: <c>--frames</c>, <c>--seed N</c> (the game's seed, 6 unless told) and
/// <c>--games N</c> (how many games end before it stops, 3 unless told).</summary>
public sealed record BotGameOptions(bool ListFrames, int Seed, int Games)
{
    /// <summary>Reads the options after the case name; on a bad one, <paramref name="error"/> says which.</summary>
    public static BotGameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        bool frames = false;
        int seed = BotGameBench.DefaultSeed, games = BotGameBench.DefaultGames;
        error = null;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = true; break;
                case "--seed" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--games" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out games) && games > 0:
                    i++;
                    break;
                case "--seed":
                    error = "--seed needs a whole number";
                    return null;
                case "--games":
                    error = "--games needs a whole number above 0";
                    return null;
                default:
                    error = "unknown option '" + args[i] + "' (botgame takes --frames, --seed N, --games N)";
                    return null;
            }
        }
        return new BotGameOptions(frames, seed, games);
    }
}
