using System.Security.Cryptography;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Online;

/// <summary>The player on the boards: a name, and this install's ECDSA P-256 key pair that owns it. The key is
/// made on the first submission and kept in protected storage with the game's other credentials; it is never
/// logged or shown. Every submission is signed with it.</summary>
public static class PlayerIdentity
{
    public const int MinNameLength = 3, MaxNameLength = 16;

    /// <summary>Null when <paramref name="name"/> can stand on a board: 3 to 16 characters from A–Z a–z 0–9 _ - .;
    /// otherwise what is wrong with it, in a few words.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < MinNameLength) return "a name takes at least " + MinNameLength + " characters";
        if (name.Length > MaxNameLength) return "a name takes at most " + MaxNameLength + " characters";
        foreach (char c in name)
            if (!IsNameChar(c)) return "a name takes only letters A–Z, digits and _ - .";
        return null;
    }

    public static bool IsNameChar(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' or '.';

    /// <summary>The chosen name, or empty before one is chosen (a stored name that isn't valid counts as none).</summary>
    public static string Name
    {
        get
        {
            var name = PrefsManager.HasKey(PrefKey.Online_PlayerName) ? PrefsManager.GetString(PrefKey.Online_PlayerName) : "";
            return CheckName(name) == null ? name : "";
        }
        set
        {
            if (CheckName(value) is { } problem) throw new ArgumentException(problem, nameof(value));
            PrefsManager.SetString(PrefKey.Online_PlayerName, value);
        }
    }

    public static bool HasName => Name.Length > 0;

    /// <summary>This install's key, made and stored on first use. A stored key that can't be read is replaced (and
    /// said so once): the names it owned stay with it on the server.</summary>
    public static ECDsa Key()
    {
        var stored = PrefsManager.HasKey(PrefKey.Online_PlayerKey) ? PrefsManager.GetString(PrefKey.Online_PlayerKey) : "";
        if (stored.Length > 0)
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportPkcs8PrivateKey(Convert.FromBase64String(stored), out _);
                if (key.KeySize == 256) return key;
            }
            catch (Exception e) when (e is FormatException or CryptographicException) { }
            key.Dispose();
            Log.Warning("The stored leaderboard key couldn't be read; a new one is made, and names chosen with the old one can't be used again.");
        }
        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pkcs8 = made.ExportPkcs8PrivateKey();
        PrefsManager.SetString(PrefKey.Online_PlayerKey, Convert.ToBase64String(pkcs8));
        CryptographicOperations.ZeroMemory(pkcs8);
        return made;
    }

    /// <summary>The text a submission's signature covers (see docs/leaderboard-api.md).</summary>
    public static byte[] SignedText(string name, string board, ReadOnlySpan<byte> body) =>
        Encoding.UTF8.GetBytes("capsid-run-1\n" + name + "\n" + board + "\n" + Convert.ToHexStringLower(SHA256.HashData(body)));

    /// <summary>The headers that sign a submission of <paramref name="body"/> to <paramref name="board"/>.</summary>
    public static KeyValuePair<string, string>[] SignedHeaders(ECDsa key, string name, string board, ReadOnlySpan<byte> body)
    {
        var signature = key.SignData(SignedText(name, board, body), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return
        [
            new("Capsid-Player", name),
            new("Capsid-Board", board),
            new("Capsid-Key", Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())),
            new("Capsid-Signature", Convert.ToBase64String(signature)),
        ];
    }
}
