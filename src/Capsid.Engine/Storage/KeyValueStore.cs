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

    /// <summary>A stored whole number beyond the range of an int reads as the nearest end, never wrapped.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)Math.Clamp(e.i, int.MinValue, int.MaxValue) : defaultValue;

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

    /// <summary>Whether the last change could not be written to disk (full or read-only disk, unusable
    /// folder): the value then lasts only until the game closes. A store kept in memory by choice never fails.</summary>
    public bool LastWriteFailed { get; private set; }

    /// <summary>The largest preferences file read: far beyond what the game stores, small enough to read at once.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Stored texts (names, bindings) are short; a longer one, or a longer key, is a damaged entry.</summary>
    public const int MaxTextLength = 4096, MaxKeyLength = 256;

    private void Load()
    {
        var path = FilePath!;
        if (FileKinds.Of(path) == FileKind.Missing) return;
        var dropped = new List<string>();
        byte[] file;
        try
        {
            file = FileReads.ReadAllBytes(path, MaxFileBytes);
            ReadOnlyMemory<byte> bytes = file;
            // A byte-order mark is what some editors put at the front of a UTF-8 file.
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            // Hand-edited files may carry comments or a trailing comma; neither costs a value. A value nested
            // deep costs only its entry.
            using var doc = JsonDocument.Parse(ShallowJson.Cut(bytes), ShallowJson.Document);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new JsonException("no entries object");
            foreach (var p in list.EnumerateObject())
            {
                // A key or text that is not valid Unicode (a lone surrogate, a stray byte) can't be read as a string.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { dropped.Add("(a key that isn't valid text)"); continue; }
                Entry entry = default;
                bool read;
                try { read = name.Length <= MaxKeyLength && TryRead(p.Value, out entry); }
                catch (InvalidOperationException) { read = false; }
                if (read) entries[name] = entry;
                else dropped.Add(Printable.Text(name, 40));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            // The parser quotes the byte it stopped at, which may be a terminal control.
            var reason = Printable.Text(e is JsonException ? e.Message : DiskWrites.Reason(e), 200);
            if (e is FileRefusedException { NotAFile: true })
            {
                // Something the game can't write over holds the name: nothing to keep aside, and nothing to save to.
                Log.Warning("The saved preferences couldn't be read (" + path + " " + reason
                    + "); starting empty, and changes last until the game closes.");
                LastWriteFailed = true;
                DiskWrites.ReportedOnLoading(Writer, path);
                return;
            }
            Log.Warning("The saved preferences couldn't be read (" + reason + "); kept aside as " + SavedCopies.SetAside(path) + " and starting empty.");
            return;
        }
        if (dropped.Count == 0) return;
        // The readable entries are kept; a copy of the file as it was stays beside them for whoever wants to look.
        // Until both the copy and the cleaned file are written, the original stays where it is.
        bool copied = SavedCopies.KeepCopy(path, file, out var where);
        Log.Warning("Saved preferences that couldn't be read were dropped: " + Printable.List(dropped)
            + "; every other value was kept. " + where);
        if (copied) Save();
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>One stored entry, when it has a known kind and a value of that kind. Whole numbers beyond the
    /// range of a long are kept at its ends rather than dropped.</summary>
    private static bool TryRead(JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
            return false;
        switch (t.GetString())
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number) return false;
                if (v.TryGetInt64(out long i)) { entry = new Entry(Kind.Int, i, 0, null); return true; }
                if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || d != Math.Floor(d)) return false;
                entry = new Entry(Kind.Int, d > 0 ? long.MaxValue : long.MinValue, 0, null);
                return true;
            case "float":
                float f;
                if (v.ValueKind == JsonValueKind.String)
                {
                    if (!float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                }
                else if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double n)) f = (float)Math.Clamp(n, float.MinValue, float.MaxValue);
                else return false;
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "text":
                if (v.ValueKind != JsonValueKind.String) return false;
                var text = v.GetString() ?? "";
                if (text.Length > MaxTextLength) return false;
                entry = new Entry(Kind.Text, 0, 0, text);
                return true;
            default:
                return false;
        }
    }

    private const string Writer = "Preferences";

    private int holds;
    private bool unsaved;

    /// <summary>Changes from now on stay in memory until <see cref="ReleaseWrites"/>, which writes them at once: a
    /// value that must not reach the disk before other files (a best score before its game's record) waits.</summary>
    public void HoldWrites() => holds++;

    public void ReleaseWrites()
    {
        if (holds == 0 || --holds > 0 || !unsaved) return;
        unsaved = false;
        Save();
    }

    private void Save()
    {
        if (folder == null) return;
        if (holds > 0)
        {
            unsaved = true;
            return;
        }
        var path = FilePath!;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
            DiskWrites.WriteAtomically(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            LastWriteFailed = false;
            DiskWrites.Succeeded(Writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteFailed = true;
            DiskWrites.Report(Writer, path, e, "keeping them in memory until the game closes.");
        }
    }
}
