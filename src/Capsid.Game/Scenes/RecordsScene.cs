using System.Globalization;
using System.Numerics;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The player's records: the ten best games of this version with their story, "Watch" where the replay
/// is still kept, the totals, and the best score of each earlier version. The practice tab shows apart the best
/// practice game from each start, and the practice totals.</summary>
public static class RecordsScene
{
    public const float RowHeight = 150;

    public static void Build(Scene scene)
    {
        var book = RecordsBook.Shared;
        var version = Application.version;
        var screen = ListScreen.Build("Records", "best games of v" + version, 19, 0.56f, new Vector2(940, 920), 12);
        screen.Tabs("Best games of v" + version, SceneNames.Records, SceneNames.PracticeRecords, practiceShown: false);
        var (canvas, message) = (screen.canvas, screen.message);
        var library = ReplayLibrary.InDataFolder();
        var best = book.Versions.TryGetValue(version, out var mine) ? mine.best : new List<GameRecord>();
        if (best.Count == 0) message.text = "No games yet: your ten best are kept here.";
        Button? first = null;
        for (int i = 0; i < best.Count; i++)
        {
            var watch = Row(screen, (i + 1).ToString(CultureInfo.InvariantCulture) + ".", best[i], library, SceneNames.Records);
            first ??= watch;
        }

        UiKit.Label(canvas, "Totals", Totals(book), new Vector2(0.5f, 0.29f), Vector2.Zero, 38, Palette.Text, 1000);
        UiKit.Label(canvas, "Earlier", EarlierVersions(), new Vector2(0.5f, 0.26f), Vector2.Zero, 34, Palette.TextDim, 1000);

        screen.Finish(first);
    }

    public static void BuildPractice(Scene scene)
    {
        var book = RecordsBook.Shared;
        var version = Application.version;
        var screen = ListScreen.Build("Records", "practice of v" + version, 19, 0.56f, new Vector2(940, 920), 12);
        var (_, practiceTab) = screen.Tabs("Best games of v" + version, SceneNames.Records, SceneNames.PracticeRecords, practiceShown: true);
        var library = ReplayLibrary.InDataFolder();
        var practice = book.Versions.TryGetValue(version, out var mine) ? mine.practice : new RecordsBook.PracticeRecords();
        if (practice.best.Count == 0) screen.message.text = "No practice games yet: the best from each start is kept here.";
        Button? first = null;
        // In the order a game reaches the starts.
        foreach (var start in PracticeStart.All)
        {
            if (!practice.best.TryGetValue(start.Key, out var g)) continue;
            var watch = Row(screen, start.Name + ":", g, library, SceneNames.PracticeRecords);
            first ??= watch;
        }
        UiKit.Label(screen.canvas, "Totals", PracticeTotals(practice), new Vector2(0.5f, 0.29f), Vector2.Zero, 38, Palette.Text, 1000);
        screen.Finish(first ?? practiceTab);
    }

    /// <summary>"Practice games 3   time practised 4:10".</summary>
    public static string PracticeTotals(RecordsBook.PracticeRecords p) =>
        "Practice games " + p.played.ToString(CultureInfo.InvariantCulture) + "   time practised " + Played(p.seconds);

    private static string Played(double s)
    {
        int h = (int)(s / 3600);
        return h > 0 ? h.ToString(CultureInfo.InvariantCulture) + " h " + ((int)(s / 60) % 60).ToString("00", CultureInfo.InvariantCulture) + " min"
            : GameResult.Duration((float)s);
    }

    public static string Totals(RecordsBook book)
    {
        return "Games played " + book.GamesPlayed.ToString(CultureInfo.InvariantCulture) + "   time played " + Played(book.SecondsPlayed);
    }

    /// <summary>"Earlier versions: v1 120   v3 2400", from the best scores stored per version.</summary>
    public static string EarlierVersions()
    {
        var sb = new StringBuilder();
        foreach (var (key, label) in BestScorePrefManager.keyVersionDict)
        {
            if (!PrefsManager.HasKey(key)) continue;
            sb.Append(sb.Length == 0 ? "Earlier versions: " : "   ");
            sb.Append(label).Append(' ').Append(PrefsManager.GetInt(key).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>A record's row; its "Watch" button, when the replay is kept.</summary>
    private static Button? Row(ListScreen screen, string rank, GameRecord g, ReplayLibrary library, string backTo)
    {
        var row = screen.content.NewChild("Record");
        row.Rect(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, RowHeight));
        row.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.3f; i.color = Palette.Button.WithAlpha(0.7f); i.raycastTarget = false; });
        var s = g.story;
        var first = rank + "  " + g.score.ToString(CultureInfo.InvariantCulture) + "   " +
                    GameResult.Duration(s.timeSurvived) + "   " + s.reached;
        var second = g.date.ToLocalTime().ToString("MMM d HH:mm", CultureInfo.InvariantCulture) + "   killed " +
                     s.killed.ToString(CultureInfo.InvariantCulture) + "   converted " + s.converted.ToString(CultureInfo.InvariantCulture);
        UiKit.Label(row, "Line1", first, new Vector2(0, 0.5f), new Vector2(330, 30), 46, Palette.Text, 620).alignment = TextAlign.Left;
        UiKit.Label(row, "Line2", second, new Vector2(0, 0.5f), new Vector2(330, -34), 32, Palette.TextDim, 620).alignment = TextAlign.Left;
        if (!library.Has(g.replayFile)) return null;
        var path = Path.Combine(library.Folder, Path.GetFileName(g.replayFile));
        return UiKit.Button(row, "Watch", "Watch", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 100), Palette.Violet,
            () => screen.Play(() => ReplayFile.Load(path), backTo), 44);
    }
}
