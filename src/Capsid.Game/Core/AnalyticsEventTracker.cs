using System.Text;
using System.Text.Json;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Records its configured analytics event locally: one JSON line per event, appended to
/// "analytics.jsonl" in the data folder. A failed write is logged and the game goes on.</summary>
public class AnalyticsEventTracker : Component
{
    public const string FileName = "analytics.jsonl";
    private const string Writer = "The analytics event file";

    public string eventName = "";
    public Dictionary<string, string> parameters = new();

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public void TriggerEvent()
    {
        // A replay is a game already counted.
        if (Replays.ReplayPlayer.IsPlaying) return;
        var path = FilePath;
        try
        {
            DiskWrites.Append(path, Encoding.UTF8.GetBytes(Line(eventName, parameters) + "\n"));
            DiskWrites.Succeeded(Writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DiskWrites.Report(Writer, path, e, "the event " + eventName + " is not recorded.");
        }
    }

    // Written by hand rather than through the reflection serializer, whose first use stalls a frame at game over.
    /// <summary>Writes a line into memory once, so that the JSON writer's first use (some milliseconds of tables and
    /// compiling) happens during the boot rather than in the frame of the first game over. Safe on any thread.</summary>
    public static void WarmUp() => Line("warm-up", new Dictionary<string, string> { ["score"] = "0" });

    private static string Line(string eventName, Dictionary<string, string> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("time", Clock.UtcNow.ToString("O"));
            w.WriteString("version", Application.version);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
