using System.Globalization;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The practice chooser: every place of the waves this version's normal games have reached, up to the
/// furthest, with the best practice score from each. A row starts a practice game there, with the settings of
/// any game.</summary>
public static class PracticeScene
{
    public const float RowHeight = 104;

    public static void Build(Scene scene)
    {
        var screen = ListScreen.Build("Practice", "start at a phase you have reached", 23, 0.52f, new Vector2(920, 960), 12);
        var version = Application.version;
        var book = RecordsBook.Shared;
        var furthest = book.Furthest(version);
        if (furthest == null) screen.message.text = "Play a game first: every phase it reaches can be practised here.";
        Button? last = null;
        for (int i = 0; furthest is { } f && i <= f.Index; i++)
        {
            var start = PracticeStart.All[i];
            last = Row(screen, start, book.PracticeBest(version, start));
        }
        // Keys and pads start on the furthest place: the one a player most likely comes to practise.
        screen.Finish(last);
    }

    private static Button Row(ListScreen screen, PracticeStart start, int best)
    {
        var row = UiKit.Button(screen.content, "Start", start.Name, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(860, RowHeight),
            start.IsBoss ? Palette.Violet : Palette.Button, () => Begin(screen, start), out var name, 46);
        name.alignment = TextAlign.Left;
        name.gameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(780, RowHeight);
        var bestLabel = UiKit.Label(row.gameObject, "Best", best > 0 ? "best " + best.ToString(CultureInfo.InvariantCulture) : "",
            UiKit.Center, Vector2.Zero, 36, Palette.TextDim, 780);
        bestLabel.alignment = TextAlign.Right;
        bestLabel.raycastTarget = false;
        return row;
    }

    private static void Begin(ListScreen screen, PracticeStart start)
    {
        PracticeSession.Choose(start);
        screen.screen.changer.ChangeToScene(SceneNames.Game);
    }
}
