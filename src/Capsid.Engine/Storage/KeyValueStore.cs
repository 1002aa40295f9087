using System.Globalization;
using System.Text.Json;

namespace Capsid.Engine;

/// <summary>
/// A persistent key-value store of integers, floats and texts in one JSON file. Every change is written at once
/// and atomically (temporary file, flush to disk, rename), so a crash at any moment leaves either the old or the
/// new file, never a broken one. A file that cannot be read is kept aside and the store starts empty; a folder
/// that cannot be written keeps the values in memory. Keys marked protected live in <see cref="ProtectedStorage"/>.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind kind, long i, float f, string? s);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> protectedKeys = new(StringComparer.Ordinal);
    private readonly string? folder;
    private readonly ProtectedStorage? secrets;
    private bool writeFailedWarned;

    /// <summary>A store kept only in memory.</summary>
    public KeyValueStore() { }

    /// <summary>A store in <paramref name="folder"/>; loads what is there.</summary>
    public KeyValueStore(string folder)
    {
        this.folder = folder;
        secrets = new ProtectedStorage(folder);
        Load();
    }

    public string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>Sends a key to protected storage instead of the clear-text file.</summary>
    public void ProtectKey(string key)
    {
        if (!protectedKeys.Add(key)) return;
        // A value written in clear text by an older build moves to protected storage.
        if (entries.Remove(key, out var e) && e.kind == Kind.Text)
        {
            SetProtected(key, e.s ?? "");
            Save();
        }
    }

    public bool IsProtected(string key) => protectedKeys.Contains(key);

    public bool HasKey(string key) => protectedKeys.Contains(key) ? HasProtected(key) : entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (protectedKeys.Contains(key)) { DeleteProtected(key); return; }
        if (entries.Remove(key)) Save();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (protectedKeys.Contains(key)) return GetProtected(key) ?? defaultValue;
        return entries.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        if (protectedKeys.Contains(key)) { SetProtected(key, value ?? ""); return; }
        Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));
    }

    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>A stored value of the clear-text file, as a recording keeps it.</summary>
    public readonly record struct StoredValue(string key, StoredKind kind, long i, float f, string s);

    public enum StoredKind : byte { Int, Float, Text }

    /// <summary>The clear-text entries (protected ones never), in key order.</summary>
    public List<StoredValue> Snapshot()
    {
        var list = new List<StoredValue>(entries.Count);
        foreach (var (key, e) in entries) list.Add(new StoredValue(key, (StoredKind)e.kind, e.i, e.f, e.s ?? ""));
        list.Sort(static (a, b) => string.CompareOrdinal(a.key, b.key));
        return list;
    }

    /// <summary>Sets a value taken from <see cref="Snapshot"/>.</summary>
    public void Restore(StoredValue v)
    {
        switch (v.kind)
        {
            case StoredKind.Int: Put(v.key, new Entry(Kind.Int, v.i, 0, null)); break;
            case StoredKind.Float: Put(v.key, new Entry(Kind.Float, 0, v.f, null)); break;
            default: Put(v.key, new Entry(Kind.Text, 0, 0, v.s)); break;
        }
    }

    private void Put(string key, Entry e)
    {
        if (entries.TryGetValue(key, out var old) && old == e) return;
        entries[key] = e;
        Save();
    }

    private readonly Dictionary<string, string> memorySecrets = new();
    private bool HasProtected(string key) => secrets?.Has(key) ?? memorySecrets.ContainsKey(key);
    private string? GetProtected(string key) => secrets != null ? secrets.Get(key) : memorySecrets.GetValueOrDefault(key);
    private void SetProtected(string key, string value) { if (secrets != null) secrets.Set(key, value); else memorySecrets[key] = value; }
    private void DeleteProtected(string key) { if (secrets != null) secrets.Delete(key); else memorySecrets.Remove(key); }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new JsonException("no entries object");
            foreach (var p in list.EnumerateObject())
            {
                var t = p.Value.GetProperty("t").GetString();
                var v = p.Value.GetProperty("v");
                entries[p.Name] = t switch
                {
                    "int" => new Entry(Kind.Int, v.GetInt64(), 0, null),
                    "float" => new Entry(Kind.Float, 0, v.ValueKind == JsonValueKind.String ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetSingle(), null),
                    "text" => new Entry(Kind.Text, 0, 0, v.GetString() ?? ""),
                    _ => throw new JsonException("unknown kind " + t),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            entries.Clear();
            var aside = path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warning("The saved preferences couldn't be read (" + e.Message + "); kept aside as " + aside + " and starting empty.");
        }
    }

    private void Save()
    {
        if (folder == null) return;
        var path = FilePath!;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("format", 1);
                    w.WriteStartObject("entries");
                    foreach (var (key, e) in entries)
                    {
                        w.WriteStartObject(key);
                        switch (e.kind)
                        {
                            case Kind.Int: w.WriteString("t", "int"); w.WriteNumber("v", e.i); break;
                            // Floats as round-trip text: JSON numbers cannot hold NaN or infinities.
                            case Kind.Float: w.WriteString("t", "float"); w.WriteString("v", e.f.ToString("R", CultureInfo.InvariantCulture)); break;
                            default: w.WriteString("t", "text"); w.WriteString("v", e.s); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            writeFailedWarned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailedWarned)
                Log.Warning("Preferences couldn't be written to '" + path + "' (" + e.Message + "); keeping them in memory.");
            writeFailedWarned = true;
        }
    }
}
