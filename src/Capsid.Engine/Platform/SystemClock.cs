using System.Diagnostics;

namespace Capsid.Engine;

/// <summary>The real wall clock and the operating system's entropy: the only place allowed to read them.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

#pragma warning disable RS0030 // the clock seam itself
    public DateTime UtcNow => DateTime.UtcNow;
    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
    public int FreshSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
}
