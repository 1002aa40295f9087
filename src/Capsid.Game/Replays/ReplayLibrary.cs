using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Replays;

/// <summary>The replays folder in the data folder. A saved game joins it and the folder is trimmed to the
/// last <see cref="KeepLatest"/> games plus the <see cref="KeepBest"/> best scores of normal games and the best
/// practice game from each start (practice scores never push a normal game out). Files it cannot read are
/// listed with the reason and never removed; they take their place among the latest by the time they were
/// written, so that the folder stays bounded and readable games past the limit go, oldest first.</summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int KeepLatest = 50;
    public const int KeepBest = 10;

    public string Folder { get; }

    public ReplayLibrary(string folder) { Folder = folder; }

    public static ReplayLibrary InDataFolder() => new(Path.Combine(DataFolder.Path, FolderName));

    /// <summary>One file of the folder: its header, or why it cannot be read.</summary>
    public sealed record Entry(string path, Replay? header, string? error)
    {
        /// <summary>When the game was played, or for a file that cannot be read when it was written.</summary>
        public DateTime date { get; init; } = header?.date ?? DateTime.MinValue;
    }

    // Shared by every library of the process: names being saved are taken until their file exists.
    private static readonly object gate = new();
    private static readonly HashSet<string> reserved = new(StringComparer.Ordinal);

    /// <summary>Saves <paramref name="r"/> and trims the folder, all on the background writer after every earlier
    /// save: its file's name is chosen there (and set as the replay's path), then it is compressed and written, so
    /// that handing a finished game over allocates nothing. A failure is logged and loses only this replay.</summary>
    /// <remarks>With <paramref name="replaces"/> (a replay handed over before, of the same game) it is written
    /// under that one's name, over it.</remarks>
    public void Add(Replay r, Replay? replaces = null)
    {
        lock (gate) waiting.Enqueue((r, replaces));
        BackgroundWrites.Queue(SaveNext, this);
    }

    // Replays handed over and not yet named, in the order of their saves on the writer.
    private readonly Queue<(Replay r, Replay? replaces)> waiting = new(4);

    private static readonly Action<object> SaveNext = static o =>
    {
        var library = (ReplayLibrary)o;
        (Replay r, Replay? replaces) next;
        lock (gate) next = library.waiting.Dequeue();
        var path = next.replaces?.path;
        if (path != null)
        {
            lock (gate) reserved.Add(path);
            next.r.path = path;
        }
        library.SaveNow(next.r, path ?? library.Name(next.r));
    };

    /// <summary>A name no file and no save under way has: date, scene ("practice" for a practice game) and score,
    /// numbered past the first.</summary>
    private string Name(Replay r)
    {
        var name = r.date.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + (r.IsPractice ? "practice" : r.scene.ToLowerInvariant()) + "-" +
                   r.finalScore.ToString(CultureInfo.InvariantCulture);
        lock (gate)
        {
            var path = Path.Combine(Folder, name + ReplayFile.Extension);
            for (int n = 2; File.Exists(path) || reserved.Contains(path); n++)
                path = Path.Combine(Folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
            reserved.Add(path);
            r.path = path;
            return path;
        }
    }

    private const string Writer = "The replay";

    private void SaveNow(Replay r, string path)
    {
        try
        {
            ReplayFile.Save(r, path);
            DiskWrites.Succeeded(Writer);
            TrimNow();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskWrites.Report(Writer, path, e, "only this game's replay is lost.");
        }
        finally
        {
            lock (gate) reserved.Remove(path);
        }
    }

    /// <summary>Waits until every save asked for has been written (or has failed).</summary>
    public void Flush() => BackgroundWrites.Flush();

    /// <summary>Every replay file, newest first (saves still under way are waited for).</summary>
    public List<Entry> List()
    {
        Flush();
        return ListNow();
    }

    private List<Entry> ListNow()
    {
        var list = new List<Entry>();
        string[] files;
        try { files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + ReplayFile.Extension) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var f in files)
        {
            try { list.Add(new Entry(f, ReplayFile.Load(f), null)); }
            catch (ReplayFileException e) { list.Add(new Entry(f, null, e.Message) { date = WrittenAt(f) }); }
        }
        // The games newest first, then the files that cannot be read.
        list.Sort((a, b) =>
        {
            int c = (a.header == null).CompareTo(b.header == null);
            if (c == 0 && a.header != null) c = b.date.CompareTo(a.date);
            return c != 0 ? c : string.CompareOrdinal(b.path, a.path);
        });
        return list;
    }

    private static DateTime WrittenAt(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    /// <summary>Removes the readable games that are neither among the latest files nor among the best.</summary>
    private void TrimNow()
    {
        var all = ListNow();
        var readable = all.FindAll(e => e.header != null);
        all.Sort((a, b) => b.date.CompareTo(a.date));
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < all.Count && i < KeepLatest; i++) keep.Add(all[i].path);
        var byScore = readable.FindAll(e => !e.header!.IsPractice);
        var bestPractice = new Dictionary<PracticeStart, Entry>();
        foreach (var e in readable)
        {
            if (e.header!.practice is not { } start) continue;
            // The best from each start, the earlier of equal scores, as the records keep it.
            if (!bestPractice.TryGetValue(start, out var held) || e.header.finalScore > held.header!.finalScore
                || (e.header.finalScore == held.header.finalScore && e.header.date < held.header.date))
                bestPractice[start] = e;
        }
        foreach (var e in bestPractice.Values) keep.Add(e.path);
        byScore.Sort((a, b) =>
        {
            int c = b.header!.finalScore.CompareTo(a.header!.finalScore);
            return c != 0 ? c : b.header.date.CompareTo(a.header.date);
        });
        for (int i = 0; i < byScore.Count && i < KeepBest; i++) keep.Add(byScore[i].path);
        foreach (var e in readable)
        {
            if (keep.Contains(e.path)) continue;
            try { File.Delete(e.path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("An old replay couldn't be removed: " + ex.Message);
            }
        }
    }

    /// <summary>Removes the temporary files of saves a killed game left (at start-up, when nothing else writes here).</summary>
    public void RemoveLeftoverTemporaryFiles() => DataFolder.RemoveTemporaryFilesIn(Folder);

    public bool Has(string? fileName) =>
        !string.IsNullOrEmpty(fileName) && File.Exists(Path.Combine(Folder, Path.GetFileName(fileName)));

    // Explicit, so that the static callbacks and tables are made with the first library and the game's end allocates nothing.
    static ReplayLibrary() { }
}
