using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Capsid.Engine;

/// <summary>
/// Credentials kept encrypted (AES-GCM) in "credentials.bin"; the key is random per install and sits in
/// ".keys/credentials.key", readable by the user only. Nothing of a credential is ever on disk in clear text.
/// Writes are atomic like the main store's.
/// </summary>
public sealed class ProtectedStorage
{
    public const string FileName = "credentials.bin";
    public const string KeyFolderName = ".keys";
    private const string Writer = "Credentials";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    // A few sign-ins take a few hundred bytes; anything near these sizes is not a file the game wrote.
    private const long MaxFileBytes = 1 << 20, MaxKeyFileBytes = 1 << 10;

    private readonly string folder;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private bool loaded;

    public ProtectedStorage(string folder) { this.folder = folder; }

    private string FilePath => Path.Combine(folder, FileName);
    private string KeyPath => Path.Combine(folder, KeyFolderName, "credentials.key");

    public bool Has(string key) { EnsureLoaded(); return values.ContainsKey(key); }
    public string? Get(string key) { EnsureLoaded(); return values.GetValueOrDefault(key); }

    public void Set(string key, string value)
    {
        EnsureLoaded();
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        EnsureLoaded();
        if (values.Remove(key)) Save();
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        if (FileKinds.Of(FilePath) == FileKind.Missing) return;
        try
        {
            var blob = FileReads.ReadAllBytes(FilePath, MaxFileBytes);
            var key = FileReads.ReadAllBytes(KeyPath, MaxKeyFileBytes);
            if (blob.Length < NonceSize + TagSize || key.Length != KeySize) throw new CryptographicException("bad sizes");
            var nonce = blob.AsSpan(0, NonceSize);
            var tag = blob.AsSpan(NonceSize, TagSize);
            var cipher = blob.AsSpan(NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain);
            var map = JsonSerializer.Deserialize(plain, StorageJson.Default.DictionaryStringString);
            if (map != null) foreach (var kv in map) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or JsonException
            or InvalidOperationException)
        {
            values.Clear();
            var why = e is FileRefusedException refused ? Path.GetFileName(refused.FilePath) + " " + refused.Reason : e.GetType().Name;
            Log.Warning("Stored credentials couldn't be read (" + why + "); signing in again will be needed.");
        }
    }

    private byte[] LoadOrCreateKey()
    {
        if (FileKinds.Of(KeyPath) == FileKind.Regular)
        {
            var k = FileReads.ReadAllBytes(KeyPath, MaxKeyFileBytes);
            if (k.Length == KeySize) return k;
        }
        var dir = Path.GetDirectoryName(KeyPath)!;
        Directory.CreateDirectory(dir);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        DiskWrites.WriteAtomically(KeyPath, key, privateFile: true);
        return key;
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(folder);
            if (values.Count == 0)
            {
                if (File.Exists(FilePath)) File.Delete(FilePath);
                return;
            }
            var key = LoadOrCreateKey();
            var plain = JsonSerializer.SerializeToUtf8Bytes(values, StorageJson.Default.DictionaryStringString);
            var blob = new byte[NonceSize + TagSize + plain.Length];
            var nonce = blob.AsSpan(0, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
            CryptographicOperations.ZeroMemory(plain);
            DiskWrites.WriteAtomically(FilePath, blob, privateFile: true);
            DiskWrites.Succeeded(Writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskWrites.Report(Writer, FilePath, e, "the sign-in lasts until the game closes.");
        }
    }
}
