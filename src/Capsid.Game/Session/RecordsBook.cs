using System.Globalization;
using System.Text.Json;
using System.Runtime.InteropServices;
using Capsid.Engine;

namespace Capsid.Game.Session;

/// <summary>One finished game as the records keep it.</summary>
public sealed record GameRecord(DateTime date, int score, GameResult story, string replayFile);

/// <summary>
/// The player's history in "records.json" in the data folder: per game version the ten best games (with their
/// story and the replay file, if any), how many games and seconds were played, the furthest place of the waves a
/// normal game reached, and apart from all of it the practice games: the best one from each start, and their
/// own totals. Written at once and
/// atomically; a file that cannot be read is kept aside with a warning and a fresh book is started.
/// </summary>
public sealed class RecordsBook
{
    public const string FileName = "records.json";
    public const int BestKept = 10;

    public sealed class VersionRecords
    {
        public int played;
        public double seconds;
        public readonly List<GameRecord> best = new();
        /// <summary>The furthest place a normal game reached, as <see cref="PracticeStart.Key"/> names it;
        /// empty before the first game.</summary>
        public string furthest = "";
        public readonly PracticeRecords practice = new();
    }

    /// <summary>Practice games, kept apart from the normal ones: the best game from each start (by its key).</summary>
    public sealed class PracticeRecords
    {
        public int played;
        public double seconds;
        public readonly SortedDictionary<string, GameRecord> best = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, VersionRecords> versions = new(StringComparer.Ordinal);
    private readonly string? folder;

    public RecordsBook(string? folder)
    {
        this.folder = folder;
        if (folder != null) Load();
    }

    private static RecordsBook? shared;

    // Read again from the folder after a reset (its saves were finished first).
    internal static void Reset()
    {
        shared = null;
        lastSaveFailed = false;
    }

    /// <summary>The book of the current data folder. Records still being kept on the background writer are waited
    /// for first.</summary>
    public static RecordsBook Shared
    {
        get
        {
            if (Volatile.Read(ref keepsUnderWay) > 0) BackgroundWrites.Flush();
            var folder = DataFolder.Path;
            if (shared == null || shared.folder != folder)
            {
                shared = new RecordsBook(folder);
                lastSaveFailed = false;
            }
            return shared;
        }
    }

    private static int keepsUnderWay;

    /// <summary>A record is on its way to <see cref="Shared"/> from the background writer: reading the book waits
    /// until <see cref="KeepDone"/>.</summary>
    public static void KeepStarted() => Interlocked.Increment(ref keepsUnderWay);

    public static void KeepDone() => Interlocked.Decrement(ref keepsUnderWay);

    public string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    public IReadOnlyDictionary<string, VersionRecords> Versions => versions;

    public VersionRecords For(string version)
    {
        if (!versions.TryGetValue(version, out var v)) versions[version] = v = new VersionRecords();
        return v;
    }

    public int GamesPlayed
    {
        get
        {
            int n = 0;
            foreach (var v in versions.Values) n += v.played;
            return n;
        }
    }

    public double SecondsPlayed
    {
        get
        {
            double s = 0;
            foreach (var v in versions.Values) s += v.seconds;
            return s;
        }
    }

    public void Add(string version, GameRecord record)
    {
        var v = For(version);
        v.played++;
        v.seconds += Math.Max(0, record.story.timeSurvived);
        v.best.Add(record);
        // Best first; of equal scores the earlier game keeps its place.
        v.best.Sort((a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date));
        if (v.best.Count > BestKept) v.best.RemoveRange(BestKept, v.best.Count - BestKept);
        Save();
    }

    /// <summary>A normal game reached <paramref name="start"/>: it becomes the furthest when it lies beyond it.
    /// Whether it did.</summary>
    public bool Reach(string version, PracticeStart start)
    {
        var v = For(version);
        int known = PracticeStart.TryParse(v.furthest, out var was) ? was.Index : -1;
        if (start.Index <= known) return false;
        v.furthest = start.Key;
        Save();
        return true;
    }

    /// <summary>The furthest place of <paramref name="version"/>'s normal games, or null before the first.</summary>
    public PracticeStart? Furthest(string version) =>
        versions.TryGetValue(version, out var v) && PracticeStart.TryParse(v.furthest, out var s) ? s : null;

    /// <summary>A finished practice game from <paramref name="start"/>: counted, and kept when it is the best from there.</summary>
    public void AddPractice(string version, PracticeStart start, GameRecord record)
    {
        var p = For(version).practice;
        p.played++;
        p.seconds += Math.Max(0, record.story.timeSurvived);
        // Of equal scores the earlier game keeps its place.
        if (!p.best.TryGetValue(start.Key, out var held) || record.score > held.score) p.best[start.Key] = record;
        Save();
    }

    /// <summary>The best practice score from <paramref name="start"/>, 0 before the first.</summary>
    public int PracticeBest(string version, PracticeStart start) =>
        versions.TryGetValue(version, out var v) && v.practice.best.TryGetValue(start.Key, out var g) ? g.score : 0;

    /// <summary>The largest records file read: thousands of times what the book holds.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>What a stored value may be; anything beyond is a damaged or hand-edited entry.</summary>
    public const int MaxReachedLength = 64, MaxReplayNameLength = 255, MaxVersionLength = 64, MaxKeyLength = 16;
    public const int MaxPlayed = 100_000_000;
    public const double MaxSeconds = 1e10;
    public const float MaxGameSeconds = 1e7f;

    private void Load()
    {
        var path = FilePath!;
        // Only a save of the records still under way is waited for: a replay being written is no reason to stop
        // the game (the book is first opened in the frame that saves the first game's replay).
        if (Volatile.Read(ref savesUnderWay) > 0) BackgroundWrites.Flush();
        if (FileKinds.Of(path) == FileKind.Missing) return;
        var dropped = new List<string>();
        byte[] file;
        try
        {
            file = FileReads.ReadAllBytes(path, MaxFileBytes);
            ReadOnlyMemory<byte> bytes = file;
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            // As the preferences: a hand-edited file may carry comments or a trailing comma, and nest deep.
            using var doc = JsonDocument.Parse(ShallowJson.Cut(bytes), ShallowJson.Document);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != 1)
                throw new JsonException("unknown format");
            if (!root.TryGetProperty("versions", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new JsonException("no versions");
            foreach (var ver in list.EnumerateObject())
            {
                string name;
                try { name = ver.Name; }
                catch (InvalidOperationException) { dropped.Add("a version whose name isn't valid text"); continue; }
                var shown = Printable.Text(name, 20);
                var v = ReadVersion(ver.Value, shown, dropped);
                if (v == null || name.Length > MaxVersionLength) { dropped.Add("version " + shown); continue; }
                versions[name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            versions.Clear();
            // The parser quotes the byte it stopped at, which may be a terminal control.
            var reason = Printable.Text(e is FileRefusedException r ? r.Reason : e is JsonException ? e.Message : DiskWrites.Reason(e), 200);
            if (e is FileRefusedException { NotAFile: true })
            {
                // Nothing to keep aside, and nothing a save can replace.
                Log.Warning("The records couldn't be read (" + path + " " + reason
                    + "); starting a fresh book, and this session's games are kept until the game closes.");
                DiskWrites.ReportedOnLoading(Writer, path);
                return;
            }
            var aside = path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warning("The records couldn't be read (" + reason + "); kept aside as " + aside + " and starting a fresh book.");
            return;
        }
        if (dropped.Count == 0) return;
        // The good entries are kept; the file as it was stays beside them until the cleaned book is written.
        bool copied = SavedCopies.KeepCopy(path, file, out var where);
        Log.Warning("Records that couldn't be read were dropped: " + Printable.List(dropped) + "; every other record was kept. " + where);
        if (copied) Save();
    }

    /// <summary>One version's totals and best games; null when its totals can't be read. Best games that can't be
    /// read are named in <paramref name="dropped"/>; more than <see cref="BestKept"/> are cut to the best ones.</summary>
    private static VersionRecords? ReadVersion(JsonElement e, string version, List<string> dropped)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !TryInt(e, "played", 0, MaxPlayed, out int played)
            || !TryDouble(e, "seconds", 0, MaxSeconds, out double seconds)
            || !e.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Array)
            return null;
        var v = new VersionRecords { played = played, seconds = seconds };
        int index = 0, bad = 0;
        foreach (var g in best.EnumerateArray())
        {
            index++;
            if (TryReadGame(g) is { } game) v.best.Add(game);
            else bad++;
        }
        if (bad > 0) dropped.Add(bad + " of the " + index + " best games of version " + version);
        // What this version adds to a version's entry is optional: an older book has none of it.
        if (e.TryGetProperty("furthest", out var furthest))
        {
            if (TryText(e, "furthest", MaxKeyLength, out var key) && PracticeStart.TryParse(key, out _)) v.furthest = key;
            else dropped.Add("the furthest phase of version " + version);
        }
        if (e.TryGetProperty("practice", out var practice)) ReadPractice(practice, v.practice, version, dropped);
        v.best.Sort(static (a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date));
        if (v.best.Count > BestKept)
        {
            dropped.Add((v.best.Count - BestKept) + " best games of version " + version + " beyond the " + BestKept + " kept");
            v.best.RemoveRange(BestKept, v.best.Count - BestKept);
        }
        return v;
    }

    private static void ReadPractice(JsonElement e, PracticeRecords into, string version, List<string> dropped)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !TryInt(e, "played", 0, MaxPlayed, out int played)
            || !TryDouble(e, "seconds", 0, MaxSeconds, out double seconds)
            || !e.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Object)
        {
            dropped.Add("the practice games of version " + version);
            return;
        }
        into.played = played;
        into.seconds = seconds;
        int bad = 0, index = 0;
        foreach (var start in best.EnumerateObject())
        {
            index++;
            string key;
            try { key = start.Name; }
            catch (InvalidOperationException) { bad++; continue; }
            if (PracticeStart.TryParse(key, out _) && TryReadGame(start.Value) is { } game) into.best[key] = game;
            else bad++;
        }
        if (bad > 0) dropped.Add(bad + " of the " + index + " best practice games of version " + version);
    }

    private static GameRecord? TryReadGame(JsonElement g)
    {
        if (g.ValueKind != JsonValueKind.Object
            || !TryText(g, "date", 40, out var dateText)
            || !DateTime.TryParse(dateText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            || !TryInt(g, "score", 0, int.MaxValue, out int score)
            || !TryDouble(g, "time", 0, MaxGameSeconds, out double time)
            || !TryInt(g, "killed", 0, int.MaxValue, out int killed)
            || !TryInt(g, "converted", 0, int.MaxValue, out int converted)
            || !TryText(g, "reached", MaxReachedLength, out var reached)
            || !TryText(g, "replay", MaxReplayNameLength, out var replay))
            return null;
        // Kept since 4.1: a record written before has none, and reads as 0.
        int bestChain = 0;
        if (g.TryGetProperty("bestChain", out _) && !TryInt(g, "bestChain", 0, int.MaxValue, out bestChain)) return null;
        return new GameRecord(date, score, new GameResult((float)time, killed, converted, reached, bestChain), replay);
    }

    private static bool TryInt(JsonElement e, string name, int min, int max, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value)
            && value >= min && value <= max;
    }

    // A number too large for a double reads as infinity, which no later save could write: it is out of range.
    private static bool TryDouble(JsonElement e, string name, double min, double max, out double value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out value)
            && double.IsFinite(value) && value >= min && value <= max;
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters, bounded before it is read.</summary>
    private static bool TryText(JsonElement e, string name, int maxLength, out string value)
    {
        value = "";
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        // Escaped, a character takes at most 12 bytes in the file: a longer raw value can't fit.
        if (JsonMarshal.GetRawUtf8Value(p).Length > maxLength * 12 + 2) return false;
        try { value = p.GetString() ?? ""; }
        catch (InvalidOperationException) { return false; }
        return value.Length <= maxLength;
    }

    private const string Writer = "The records";
    private static int savesUnderWay;
    private static volatile bool lastSaveFailed;

    /// <summary>Whether the latest save of the book failed (a full or read-only disk).</summary>
    public static bool LastSaveFailed => lastSaveFailed;

    private void Save()
    {
        if (folder == null) return;
        var path = FilePath!;
        // The text is made here, from the book as it is now; writing and flushing it to disk happen on the
        // background writer, after any earlier save of the book.
        var bytes = ToJson();
        Interlocked.Increment(ref savesUnderWay);
        // A record kept by the writer itself is on disk before the write queued after it (the best score's mark).
        if (BackgroundWrites.OnWriterThread) Write();
        else BackgroundWrites.Queue(Write);

        void Write()
        {
            try
            {
                DiskWrites.WriteAtomically(path, bytes);
                DiskWrites.Succeeded(Writer);
                lastSaveFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lastSaveFailed = true;
                DiskWrites.Report(Writer, path, e, "this session's games are kept until the game closes.");
            }
            finally { Interlocked.Decrement(ref savesUnderWay); }
        }
    }

    private byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("versions");
            foreach (var (name, v) in versions)
            {
                w.WriteStartObject(name);
                w.WriteNumber("played", v.played);
                w.WriteNumber("seconds", v.seconds);
                w.WriteStartArray("best");
                foreach (var g in v.best)
                {
                    w.WriteStartObject();
                    WriteGame(w, g);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (v.furthest.Length > 0) w.WriteString("furthest", v.furthest);
                if (v.practice.played > 0 || v.practice.best.Count > 0)
                {
                    w.WriteStartObject("practice");
                    w.WriteNumber("played", v.practice.played);
                    w.WriteNumber("seconds", v.practice.seconds);
                    w.WriteStartObject("best");
                    foreach (var (start, g) in v.practice.best)
                    {
                        w.WriteStartObject(start);
                        WriteGame(w, g);
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteGame(Utf8JsonWriter w, GameRecord g)
    {
        w.WriteString("date", g.date.ToString("O", CultureInfo.InvariantCulture));
        w.WriteNumber("score", g.score);
        w.WriteNumber("time", g.story.timeSurvived);
        w.WriteNumber("killed", g.story.killed);
        w.WriteNumber("converted", g.story.converted);
        w.WriteString("reached", g.story.reached);
        w.WriteNumber("bestChain", g.story.bestChain);
        w.WriteString("replay", g.replayFile);
    }
}
