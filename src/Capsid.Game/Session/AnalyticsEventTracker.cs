using System.Buffers;
using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Session;

/// <summary>Records its configured analytics event locally: one JSON line per event, appended to
/// "analytics.jsonl" in the data folder. The line is made at once, in a buffer the tracker keeps; the file is written
/// on the background writer. A failed write is logged and the game goes on.</summary>
public class AnalyticsEventTracker : Component
{
    public const string FileName = "analytics.jsonl";
    private const string Writer = "The analytics event file";

    public string eventName = "";
    public EventParameters parameters = new();

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>One line on its way to the file: its bytes, kept for the next event once written.</summary>
    private sealed class Line
    {
        public readonly ArrayBufferWriter<byte> bytes = new(1024);
        public readonly Utf8JsonWriter json;
        public string eventName = "";
        public volatile bool queued;

        public Line() => json = new Utf8JsonWriter(bytes);
    }

    private Line? line;

    // Made with the scene: the game's end only fills it.
    protected override void OnBuilt() => line ??= new Line();

    public void TriggerEvent()
    {
        // A replay is a game already counted.
        if (AppServices.Find<IPlayback>() != null) return;
        // Two events before the first is written (never at one per game) take a second buffer.
        var l = line == null || line.queued ? line = new Line() : line;
        Fill(l, eventName, parameters);
        l.queued = true;
        BackgroundWrites.Queue(AppendLine, l);
    }

    private static readonly Action<object> AppendLine = static o =>
    {
        var l = (Line)o;
        // Where the data folder is can take a look at the environment: worked out here, off the game's thread.
        var path = Path.Combine(Application.persistentDataPath, FileName);
        try
        {
            DiskWrites.Append(path, l.bytes.WrittenSpan);
            DiskWrites.Succeeded(Writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DiskWrites.Report(Writer, path, e, "the event " + l.eventName + " is not recorded.");
        }
        finally { l.queued = false; }
    };

    // Written by hand rather than through the reflection serializer, whose first use stalls a frame at game over.
    /// <summary>Writes a line into memory once, so that the JSON writer's first use (some milliseconds of tables and
    /// compiling) happens during the boot rather than in the frame of the first game over. Safe on any thread.</summary>
    public static void WarmUp()
    {
        var p = new EventParameters();
        p["phase"] = "loop 1 phase 1";
        p.Set("score", 0);
        p.Set("time_survived", 0f, "F1");
        Fill(new Line(), "warm-up", p);
    }

    /// <summary>The event's line and its line break, as UTF-8, into <paramref name="l"/>'s buffer.</summary>
    private static void Fill(Line l, string eventName, EventParameters parameters)
    {
        l.eventName = eventName;
        l.bytes.ResetWrittenCount();
        var w = l.json;
        w.Reset(l.bytes);
        Span<char> time = stackalloc char[40];
        Clock.UtcNow.TryFormat(time, out int timeLength, "O");
        w.WriteStartObject();
        w.WriteString("event", eventName);
        w.WriteString("time", time[..timeLength]);
        w.WriteString("version", GameVersion.Release);
        w.WriteStartObject("parameters");
        parameters.WriteTo(w);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        l.bytes.GetSpan(1)[0] = (byte)'\n';
        l.bytes.Advance(1);
    }

    // Explicit, so that the static callbacks and tables are made with the first tracker and the game's end allocates nothing.
    static AnalyticsEventTracker() { }
}
