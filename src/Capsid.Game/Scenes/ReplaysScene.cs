using System.Globalization;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Replays;

namespace Capsid.Game.Scenes;

/// <summary>The replays kept in the data folder, newest first: date, score, time and phase reached. A row plays
/// its game; one that cannot be played says why, and the file stays as it is.</summary>
public static class ReplaysScene
{
    public const float RowHeight = 112;

    public static void Build(Scene scene)
    {
        var screen = ListScreen.Build("Replays", "date   score   time   reached", 17, 0.52f, new Vector2(920, 960), 14);

        var entries = ReplayLibrary.InDataFolder().List();
        if (entries.Count == 0)
            screen.message.text = "No replays yet: every game you play is kept here.";
        Button? first = null;
        foreach (var entry in entries)
        {
            var row = Row(screen, entry);
            first ??= row;
        }

        // Keys and pads move through the rows; Back (Esc, B) goes to the menu.
        screen.Finish(first);
    }

    /// <summary>"Dec 24 18:05   1520   4:07   Phase 3", and "(crashed)" after a game that ended by a crash.</summary>
    public static string Describe(Replay r)
    {
        var date = r.date.ToLocalTime().ToString("MMM d HH:mm", CultureInfo.InvariantCulture);
        var reached = (r.scene == SceneNames.Tutorial ? "Tutorial" : r.story.reached) + (r.crashed ? " (crashed)" : "");
        return date + "   " + r.finalScore.ToString(CultureInfo.InvariantCulture) + "   " + GameResult.Duration(r.story.timeSurvived) + "   " + reached;
    }

    /// <summary>"game.capsidreplay" over "damaged: the file is cut short": two lines, so a long reason fits the row.</summary>
    public static string DamagedLabel(ReplayLibrary.Entry entry)
    {
        var why = entry.error ?? "";
        const string Wrapped = "the file is damaged (";
        if (why.StartsWith(Wrapped, StringComparison.Ordinal) && why.EndsWith(')')) why = why[Wrapped.Length..^1];
        return Path.GetFileName(entry.path) + "\ndamaged: " + why;
    }

    private static Button Row(ListScreen screen, ReplayLibrary.Entry entry)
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
        var row = UiKit.Button(content, "Replay", Describe(r), new Vector2(0.5f, 1), Vector2.Zero, size,
            refusal == null ? Palette.Button : Palette.Button.WithAlpha(0.5f), null, 44);
        row.onClick.AddListener(() => screen.Play(() => r, SceneNames.Replays));
        return row;
    }
}
