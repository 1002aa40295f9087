using System.Globalization;

namespace Capsid.Game.Session;

/// <summary>The texts a game's end tells (its clock, the phase it reached, for the player and for the records),
/// made together once rather than in the frame the game ends. Past the tables (an hour of play, sixteen loops) they
/// are made as they come. Safe to warm from another thread: the tables appear whole or not at all.</summary>
public static class StoryTexts
{
    public const int ClockSeconds = 60 * 60;
    public const int Loops = 16;
    public const int Phases = 32;

    private sealed class Tables
    {
        public readonly string[] clocks = new string[ClockSeconds];
        public readonly string[] forPlayer = new string[(Loops + 1) * Phases];
        public readonly string[] names = new string[(Loops + 1) * Phases];
    }

    private static Tables? tables;

    /// <summary>Makes the tables now (the start-up's warm-up thread and the game scene's build call it).</summary>
    public static void Warm() => _ = Made();

    private static Tables Made()
    {
        var t = Volatile.Read(ref tables);
        if (t != null) return t;
        t = new Tables();
        for (int s = 0; s < ClockSeconds; s++) t.clocks[s] = MakeClock(s);
        for (int loop = 1; loop <= Loops; loop++)
        {
            for (int phase = 0; phase < Phases; phase++)
            {
                t.forPlayer[loop * Phases + phase] = MakeForPlayer(loop, phase);
                t.names[loop * Phases + phase] = MakeName(loop, phase);
            }
        }
        return Interlocked.CompareExchange(ref tables, t, null) ?? t;
    }

    private static bool InTable(int loop, int phase) => loop >= 1 && loop <= Loops && phase >= 0 && phase < Phases;

    /// <summary>"2:05" for 125 s.</summary>
    public static string Clock(int seconds) => (uint)seconds < ClockSeconds ? Made().clocks[seconds] : MakeClock(seconds);

    /// <summary>"Phase 3", "Loop 2 · 1" (the boss is the caller's).</summary>
    public static string ForPlayer(int loop, int phase) => InTable(loop, phase) ? Made().forPlayer[loop * Phases + phase] : MakeForPlayer(loop, phase);

    /// <summary>"loop 1 phase 3" (the boss is the caller's).</summary>
    public static string Name(int loop, int phase) => InTable(loop, phase) ? Made().names[loop * Phases + phase] : MakeName(loop, phase);

    private static string MakeClock(int s) => s / 60 + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);

    private static string MakeForPlayer(int loop, int phase) => loop > 1 ? "Loop " + loop + " · " + phase : "Phase " + phase;

    private static string MakeName(int loop, int phase) => "loop " + loop + " phase " + phase;
}
