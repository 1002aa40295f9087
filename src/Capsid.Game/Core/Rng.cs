using System.Globalization;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Percentage draws and picks. A chance draw is a whole number from 1 to 100; a list of chances is read
/// as consecutive slices of those hundred values.</summary>
public static class Rng
{
    /// <summary>When true, every chance draw writes a log line.</summary>
    public static bool debug;

    /// <summary>Tests replace the integer draw (min included, max excluded) to choose the outcome.</summary>
    internal static Func<int, int, int>? intDraw;

    private static int Draw(int min, int maxExclusive) =>
        intDraw != null ? intDraw(min, maxExclusive) : RandomSource.Range(min, maxExclusive);

    public static bool Coin() => RandomSource.value < 0.5f;

    /// <summary>True when a draw from 1 to 100 is strictly below <paramref name="chance"/>: 100 comes true 99 times in 100.</summary>
    public static bool ChanceInHundred(int chance)
    {
        int r = Draw(1, 101);
        // The message is built only when logged: a draw happens on every death.
        if (debug) DebugLog("ChanceInHundred", "chance: " + Text(chance) + "; rand: " + Text(r));
        return r < chance;
    }

    /// <summary>The index whose slice holds a draw from 1 to 100, or -1 when the draw lies above the total.</summary>
    public static int ChancesInHundred(int[] chances)
    {
        int r = Draw(1, 101);
        int result = -1;
        int sum = 0;
        for (int i = 0; i < chances.Length; i++)
        {
            sum += chances[i];
            if (result == -1 && sum >= r) result = i;
        }
        if (sum > 100) Log.Warning("Chances bigger than 100%");
        if (debug) DebugLog("ChancesInHundred", "options: " + Text(chances.Length) + "; rand: " + Text(r) + "; choice: " + Text(result));
        return result;
    }

    /// <summary>A uniform pick without <paramref name="chances"/>; with them, a pick by slices that must add up to 100.</summary>
    public static T ChooseInList<T>(IList<T> list, int[]? chances = null)
    {
        if (chances == null)
        {
            if (list.Count == 0) throw new ArgumentException("Cannot choose from an empty list");
            return list[Draw(0, list.Count)];
        }
        if (list.Count != chances.Length) throw new ArgumentException("List and Chances with different size");
        int sum = 0;
        for (int i = 0; i < chances.Length; i++) sum += chances[i];
        if (list.Count == 0 || sum != 100) throw new ArgumentException("Chances sum bigger than 100");
        return list[ChancesInHundred(chances)];
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void DebugLog(string operation, string message)
    {
        if (debug) Log.Info("<color=blue>Rng</color> <color=green>" + operation + "</color>: " + message);
    }
}
