using System.Globalization;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The replays kept in the data folder, newest first: date, score, time and phase reached, in columns
/// under their names. The practice games have a tab of their own (with where each started). A row plays its game;
/// one that cannot be played says why (on the games' tab), and the file stays as it is.</summary>
public static class ReplaysScene
{
    public const float RowHeight = 112;
    public const float HeaderHeight = 56;

    /// <summary>The columns, by the x of their centre in a row (and in the header above the rows), their width
    /// and alignment.</summary>
    public static readonly (string name, string header, float x, float width, TextAlign align)[] Columns =
    {
        ("Date", "date", -280, 270, TextAlign.Left),
        ("Score", "score", -80, 110, TextAlign.Right),
        ("Time", "time", 55, 110, TextAlign.Center),
        ("Reached", "reached", 280, 280, TextAlign.Left),
    };

    public static void Build(Scene scene) => Build(practice: false);

    public static void BuildPractice(Scene scene) => Build(practice: true);

    private static void Build(bool practice)
    {
        var screen = ListScreen.Build("Replays", "", 17, 0.505f, new Vector2(920, 920), 14, HeaderHeight);
        var (games, practiceTab) = screen.Tabs("Games", SceneNames.Replays, SceneNames.PracticeReplays, practice);
        foreach (var c in Columns)
        {
            var label = UiKit.Label(screen.header!, c.name, practice && c.name == "Reached" ? "from → reached" : c.header,
                UiKit.Center, new Vector2(c.x, 0), 34, Palette.TextDim, c.width);
            label.alignment = c.align;
        }

        var entries = ReplayLibrary.InDataFolder().List();
        // A damaged file cannot say which kind of game it held: the games' tab lists it.
        entries.RemoveAll(e => practice != (e.header?.IsPractice ?? false));
        if (entries.Count == 0)
            screen.message.text = practice ? "No practice replays yet: every practice game is kept here."
                : "No replays yet: every game you play is kept here.";
        Button? first = null;
        foreach (var entry in entries)
        {
            var row = Row(screen, entry, practice ? SceneNames.PracticeReplays : SceneNames.Replays);
            first ??= row;
        }

        // Keys and pads move through the rows; Back (Esc, B) goes to the menu.
        screen.Finish(first ?? (practice ? practiceTab : games));
    }

    /// <summary>The row's columns: "Dec 24 18:05", "1520", "4:07", "Phase 3" ("Phase 2 → Phase 3" for practice),
    /// and "(crashed)" after a game that ended by a crash.</summary>
    public static string[] Cells(Replay r)
    {
        var reached = (r.scene == SceneNames.Tutorial ? "Tutorial" : r.story.reached) + (r.crashed ? " (crashed)" : "");
        if (r.practice is { } from) reached = from.Name + " → " + reached;
        return
        [
            r.date.ToLocalTime().ToString("MMM d HH:mm", CultureInfo.InvariantCulture),
            r.finalScore.ToString(CultureInfo.InvariantCulture),
            GameResult.Duration(r.story.timeSurvived),
            reached,
        ];
    }

    /// <summary>The row in one line, "Dec 24 18:05   1520   4:07   Phase 3".</summary>
    public static string Describe(Replay r) => string.Join("   ", Cells(r));

    /// <summary>"game.capsidreplay" over "damaged: the file is cut short": two lines, so a long reason fits the row.</summary>
    public static string DamagedLabel(ReplayLibrary.Entry entry)
    {
        var why = entry.error ?? "";
        const string Wrapped = "the file is damaged (";
        if (why.StartsWith(Wrapped, StringComparison.Ordinal) && why.EndsWith(')')) why = why[Wrapped.Length..^1];
        return Path.GetFileName(entry.path) + "\ndamaged: " + why;
    }

    private static Button Row(ListScreen screen, ReplayLibrary.Entry entry, string backTo)
    {
        var content = screen.content;
        var size = new Vector2(860, RowHeight);
        if (entry.header is not Replay r)
        {
            var bad = UiKit.Button(content, "Unreadable", DamagedLabel(entry), new Vector2(0.5f, 1), Vector2.Zero, size,
                Palette.Button.WithAlpha(0.5f), null, 30, ButtonSoundEnum.Back);
            bad.onClick.AddListener(() => screen.CannotPlay(entry.error!));
            return bad;
        }
        var refusal = ReplayPlayer.Refusal(r);
        var row = UiKit.Button(content, "Replay", "", new Vector2(0.5f, 1), Vector2.Zero, size,
            refusal == null ? Palette.Button : Palette.Button.WithAlpha(0.5f), null, 44);
        var cells = Cells(r);
        for (int i = 0; i < Columns.Length; i++)
        {
            var c = Columns[i];
            var cell = UiKit.Label(row.gameObject, c.name, cells[i], UiKit.Center, new Vector2(c.x, 0), 40, Palette.Text, c.width);
            cell.alignment = c.align;
            cell.shrinkToFit = true;
        }
        row.onClick.AddListener(() => screen.Play(() => r, backTo));
        return row;
    }
}
