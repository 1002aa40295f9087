using System.Globalization;
using System.Text;
using System.Text.Json;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.Core;

/// <summary>The analytics event's parameters keep numbers as numbers until the line is written, and the line is
/// byte for byte what writing their texts would give; the game's texts of its end are those it always made.</summary>
public class EventParametersTests : GameTest
{
    public static TheoryData<float, string> Decimals => new()
    {
        { 0f, "F1" }, { 95.25f, "F1" }, { 95.35f, "F1" }, { 359.98f, "F1" }, { -0.04f, "F1" }, { 12345.678f, "F2" }, { float.MaxValue, "F1" },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void A_number_reads_as_its_invariant_text_in_the_format_given(float value, string format)
    {
        var p = new EventParameters();
        p.Set("time", value, format);
        p.Set("count", (long)value);
        Assert.Equal(value.ToString(format, CultureInfo.InvariantCulture), p["time"]);
        Assert.Equal(((long)value).ToString(CultureInfo.InvariantCulture), p["count"]);
    }

    [Fact]
    public void Keys_keep_the_order_they_were_first_set_in_and_a_new_value_takes_the_old_ones_place()
    {
        var p = new EventParameters();
        p["mode"] = "classic";
        p.Set("score", 10);
        p["phase"] = "loop 1 phase 2";
        p.Set("mode", 3);
        p["score"] = "none";
        Assert.Equal(["mode", "score", "phase"], p.Keys);
        Assert.Equal("3", p["mode"]);
        Assert.Equal("none", p["score"]);
        Assert.Throws<KeyNotFoundException>(() => p["missing"]);
    }

    [Fact]
    public void The_event_line_is_what_the_texts_of_its_values_written_by_hand_give_and_fills_without_allocating()
    {
        var tracker = new GameObject("Analytics").AddComponent<AnalyticsEventTracker>(t => t.eventName = "game_over");
        var p = tracker.parameters;
        void Fill(int score, float survived)
        {
            p.Set("score", score);
            p.Set("time_survived", survived, "F1");
            p["phase"] = "Loop 2 · 3 \"é\"";
            p["boss_beaten"] = "false";
        }
        Fill(1, 1);
        tracker.TriggerEvent();
        BackgroundWrites.Flush();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill(12345, 359.96f);
        tracker.TriggerEvent();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        BackgroundWrites.Flush();

        var file = File.ReadAllBytes(Path.Combine(DataDir, AnalyticsEventTracker.FileName));
        var lines = Encoding.UTF8.GetString(file).Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        // The time stamp is the wall clock's, in the round-trip format.
        var time = JsonDocument.Parse(lines[1]).RootElement.GetProperty("time").GetString()!;
        Assert.Equal(time, DateTime.ParseExact(time, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToString("O"));
        Assert.EndsWith("Z", time);

        var expected = new MemoryStream();
        using (var w = new Utf8JsonWriter(expected))
        {
            w.WriteStartObject();
            w.WriteString("event", "game_over");
            w.WriteString("time", time);
            w.WriteString("version", GameVersion.Release);
            w.WriteStartObject("parameters");
            w.WriteString("score", 12345.ToString(CultureInfo.InvariantCulture));
            w.WriteString("time_survived", 359.96f.ToString("F1", CultureInfo.InvariantCulture));
            w.WriteString("phase", "Loop 2 · 3 \"é\"");
            w.WriteString("boss_beaten", "false");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        Assert.Equal(Encoding.UTF8.GetString(expected.ToArray()), lines[1]);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_ends_texts_are_the_ones_made_by_hand_inside_the_tables_and_past_them()
    {
        foreach (int s in new[] { 0, 9, 59, 60, 125, 3599, 3600, 7322 })
            Assert.Equal(s / 60 + ":" + (s % 60).ToString("00"), GameStory.Clock(s + 0.9f));
        Assert.Equal("0:00", GameStory.Clock(-3));
        foreach (var (loop, phase) in new[] { (1, 1), (1, 0), (2, 3), (16, 31), (17, 2), (3, 40) })
        {
            var progress = new GameProgress(loop, phase, false, false, false);
            Assert.Equal(loop > 1 ? "Loop " + loop + " · " + phase : "Phase " + phase, GameStory.PhaseForPlayer(progress));
            Assert.Equal("loop " + loop + " phase " + phase, progress.PhaseName);
        }
        var boss = new GameProgress(2, 5, BossReached: true, BossBeaten: false, PlayerDead: false);
        Assert.Equal("Boss", GameStory.PhaseForPlayer(boss));
        Assert.Equal("boss", boss.PhaseName);
        // Made once: the same text each time.
        Assert.Same(GameStory.Clock(125), GameStory.Clock(125.5f));
    }
}
