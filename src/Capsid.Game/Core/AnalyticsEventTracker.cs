using System.Text.Json;
using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Records its configured analytics event locally: one JSON line per event, appended to
/// "analytics.jsonl" in the data folder. A failed write is logged and the game goes on.</summary>
public class AnalyticsEventTracker : Component
{
    public const string FileName = "analytics.jsonl";

    public string eventName = "";
    public Dictionary<string, string> parameters = new();

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public void TriggerEvent()
    {
        try
        {
            var record = new Dictionary<string, object>
            {
                ["event"] = eventName,
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["version"] = Application.version,
                ["parameters"] = parameters,
            };
            var line = JsonSerializer.Serialize(record);
            Directory.CreateDirectory(Application.persistentDataPath);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Analytics event " + eventName + " couldn't be recorded: " + e.Message);
        }
    }
}
