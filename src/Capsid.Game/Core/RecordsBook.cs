using System.Globalization;
using System.Text.Json;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>One finished game as the records keep it.</summary>
public sealed record GameRecord(DateTime date, int score, GameResult story, string replayFile);

/// <summary>
/// The player's history in "records.json" in the data folder: per game version the ten best games (with their
/// story and the replay file, if any) and how many games and seconds were played. Written at once and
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
    }

    private readonly Dictionary<string, VersionRecords> versions = new(StringComparer.Ordinal);
    private readonly string? folder;

    public RecordsBook(string? folder)
    {
        this.folder = folder;
        if (folder != null) Load();
    }

    private static RecordsBook? shared;

    /// <summary>The book of the current data folder. Records still being kept on the background writer are waited
    /// for first.</summary>
    public static RecordsBook Shared
    {
        get
        {
            if (Volatile.Read(ref keepsUnderWay) > 0) BackgroundWrites.Flush();
            var folder = DataFolder.Path;
            if (shared == null || shared.folder != folder) shared = new RecordsBook(folder);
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

    private void Load()
    {
        var path = FilePath!;
        // Only a save of the records still under way is waited for: a replay being written is no reason to stop
        // the game (the book is first opened in the frame that saves the first game's replay).
        if (Volatile.Read(ref savesUnderWay) > 0) BackgroundWrites.Flush();
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.GetProperty("format").GetInt32() != 1) throw new JsonException("unknown format");
            foreach (var ver in root.GetProperty("versions").EnumerateObject())
            {
                var v = new VersionRecords
                {
                    played = ver.Value.GetProperty("played").GetInt32(),
                    seconds = ver.Value.GetProperty("seconds").GetDouble(),
                };
                foreach (var g in ver.Value.GetProperty("best").EnumerateArray())
                {
                    var story = new GameResult(g.GetProperty("time").GetSingle(), g.GetProperty("killed").GetInt32(),
                        g.GetProperty("converted").GetInt32(), g.GetProperty("reached").GetString() ?? "");
                    v.best.Add(new GameRecord(DateTime.Parse(g.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                        g.GetProperty("score").GetInt32(), story, g.GetProperty("replay").GetString() ?? ""));
                }
                if (v.played < 0 || v.seconds < 0 || double.IsNaN(v.seconds)) throw new JsonException("negative totals");
                versions[ver.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            versions.Clear();
            var aside = path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warning("The records couldn't be read (" + e.Message + "); kept aside as " + aside + " and starting a fresh book.");
        }
    }

    private const string Writer = "The records";
    private static int savesUnderWay;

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
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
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
                    w.WriteString("date", g.date.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteNumber("score", g.score);
                    w.WriteNumber("time", g.story.timeSurvived);
                    w.WriteNumber("killed", g.story.killed);
                    w.WriteNumber("converted", g.story.converted);
                    w.WriteString("reached", g.story.reached);
                    w.WriteString("replay", g.replayFile);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
