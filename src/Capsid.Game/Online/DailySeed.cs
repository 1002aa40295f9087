using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Capsid.Game.Online;

/// <summary>The daily challenge's seed: one published rule, so the game and the leaderboard server agree on it
/// without asking each other.</summary>
public static class DailySeed
{
    public static int For(DateOnly day)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("capsid-daily:" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)), hash);
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFFFFFF);
    }

    /// <summary>The day a run on <paramref name="seed"/> that ended at <paramref name="endedUtc"/> was played for: the
    /// day it ended, or the day before when it bears that day's seed (begun before midnight, ended after it); null
    /// when it bears neither. The game decides by this whether to send a run to a day's board, the server on which
    /// board it counts.</summary>
    public static DateOnly? DayOf(int seed, DateTime endedUtc)
    {
        var ended = DateOnly.FromDateTime(endedUtc);
        if (For(ended) == seed) return ended;
        if (For(ended.AddDays(-1)) == seed) return ended.AddDays(-1);
        return null;
    }
}
