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
}
