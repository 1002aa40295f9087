namespace Capsid.Engine;

/// <summary>The one way engine and game code reach the wall clock and fresh entropy: time stamps of files and
/// log lines, timing of slow work, the seed a new game draws. Play itself never reads it, which is what keeps a
/// recorded game repeatable; tests put a fixed clock in.</summary>
public interface IClock
{
    /// <summary>The current date and time in UTC.</summary>
    DateTime UtcNow { get; }
    /// <summary>A monotonic time in seconds, for measuring how long work took.</summary>
    double Seconds { get; }
    /// <summary>A seed nobody can predict, for a game that was not given one.</summary>
    int FreshSeed();
}

public static class Clock
{
    public static IClock Current { get; set; } = SystemClock.Instance;

    public static DateTime UtcNow => Current.UtcNow;
    public static double Seconds => Current.Seconds;
    public static int FreshSeed() => Current.FreshSeed();
}
