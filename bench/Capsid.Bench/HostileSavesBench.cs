using System.Diagnostics;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Bench;

/// <summary>Start-up with the worst saves a hand or a broken disk can leave within the size limits: a preferences
/// file and a records file nested as deep as they can be, and records with a text of megabytes. Each should load
/// in milliseconds, dropping what it can't keep.</summary>
public static class HostileSavesBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "capsid-bench-saves-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine("hostile saves, loading time:");
            int depth = (int)(KeyValueStore.MaxFileBytes / 2) - 100;
            Measure("prefs.json nested " + depth + " deep", dir, KeyValueStore.FileName,
                "{\"format\": 1, \"entries\": {\"a\": {\"t\": \"int\", \"v\": 1}, \"Bad\": {\"t\": \"int\", \"v\": "
                + new string('[', depth) + new string(']', depth) + "}}}", () => new KeyValueStore(dir));
            int deepRecords = (int)(RecordsBook.MaxFileBytes / 2) - 200;
            Measure("records.json nested " + deepRecords + " deep", dir, RecordsBook.FileName,
                Records(new string('[', deepRecords) + new string(']', deepRecords)), () => new RecordsBook(dir));
            Measure("records.json with a 15 MB text", dir, RecordsBook.FileName,
                Records("\"" + new string('x', 15 << 20) + "\""), () => new RecordsBook(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static string Records(string value) =>
        "{\"format\": 1, \"versions\": {\"4.0\": {\"played\": 1, \"seconds\": 1, \"best\": [{\"date\": \"2026-12-01T10:00:00Z\", "
        + "\"score\": 1, \"time\": 1, \"killed\": 1, \"converted\": 1, \"reached\": " + value + ", \"replay\": \"\"}]}}}";

    private static void Measure(string what, string dir, string file, string text, Action load)
    {
        foreach (var old in Directory.GetFiles(dir)) File.Delete(old);
        File.WriteAllText(Path.Combine(dir, file), text, new UTF8Encoding(false));
        Loop.Reset(keepScenes: false);
        Log.ConsoleLevel = LogLevel.Error;
        var clock = Stopwatch.StartNew();
        load();
        Console.WriteLine($"  {what}: {clock.Elapsed.TotalMilliseconds:F0} ms");
        BackgroundWrites.Flush();
    }
}
