/*
 * Places the best score, the version line and the list of earlier versions on the menu's canvas.
 * The layout is fixed here, while the texts are left empty or at "0" for the attached components
 * to fill. Build calls BuildEarlierVersions last, which hands the row template to a filler
 * component.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Menu;
using Capsid.Game.Settings;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The menu's score corner: the stored best score, the game version, and a scrollable list of earlier
/// versions' best scores shown only when one is stored.</summary>
public static class MenuScores
{
    private static readonly Vector2 C = UiKit.Center;
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private const float RowHeight = 90;

    /// <summary>
    /// Rows are made on demand by this function. The two labels are 260 wide and centred 170 in
    /// from either edge of the 600 wide row, so they meet in the middle at 300 without overlapping.
    /// </summary>
    private static readonly Template VersionRow = new("ScoreVersionRow", parent =>
    {
        var row = new GameObject("ScoreVersionRow", parent);
        row.Rect(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, RowHeight));
        row.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Button.WithAlpha(0.7f); });
        var version = UiKit.Label(row, "Version", "", new Vector2(0, 0.5f), new Vector2(170, 0), 44, Palette.TextDim, 260);
        version.alignment = TextAlign.Left;
        var score = UiKit.Label(row, "Score", "", new Vector2(1, 0.5f), new Vector2(-170, 0), 48, Palette.Accent, 260);
        score.alignment = TextAlign.Right;
        row.AddComponent<ScoreVersionScrollable>(s => { s.versionTxt = version; s.scoreTxt = score; });
        return row;
    });

    public static void Build(GameObject canvas)
    {
        var best = canvas.NewChild("BestScore");
        best.Rect(new Vector2(0.5f, 0.70f), Vector2.Zero, new Vector2(700, 220));
        // A percentage: at 80 the caption reads "BEST SCORE AT 80% SPEED", while 100 or more gives
        // the plain caption.
        int speed = AccessibilitySettings.GameSpeed;
        UiKit.Label(best, "Caption", speed < 100 ? "BEST SCORE AT " + speed + "% SPEED" : "BEST SCORE", C, new Vector2(0, 55), 42,
            Palette.TextDim);
        var value = UiKit.Label(best, "Value", "0", C, new Vector2(0, -30), 100, Palette.Accent);
        value.gameObject.AddComponent<HighScoreText>();

        var version = UiKit.Label(canvas, "Version", "", Bottom, new Vector2(0, 60), 36, Palette.TextDim);
        version.gameObject.AddComponent<HighScoreVersionText>();

        BuildEarlierVersions(canvas);
    }

    private static void BuildEarlierVersions(GameObject canvas)
    {
        var panel = canvas.NewChild("EarlierVersions");
        panel.Rect(Bottom, new Vector2(0, 255), new Vector2(680, 260));
        UiKit.Label(panel, "Caption", "EARLIER VERSIONS", new Vector2(0.5f, 1), new Vector2(0, -20), 34, Palette.TextDim);

        // The width of 640 less 20 of padding on either side leaves exactly the 600 of a row. In
        // height, 6 + 90 + 12 + 90 = 198 fits the 200 shown, so two rows are visible before
        // scrolling starts.
        var content = UiKit.ScrollList(panel, Bottom, new Vector2(0, 105), new Vector2(640, 200),
            l => { l.spacing = 12; l.paddingTop = 6; l.paddingLeft = 20; l.paddingRight = 20; });

        panel.AddComponent<ScoreVersionFiller>(f => { f.contentTr = content.transform; f.scoreVersionTemplate = VersionRow; });
        // Watches the same content transform the filler is given, so both must keep pointing at
        // one list.
        panel.AddComponent<ShowWhenFilled>(s => s.content = content.transform);
    }
}
