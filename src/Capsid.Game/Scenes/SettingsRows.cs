using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The rows of a settings panel: a caption on the left, its control on the right, one row every
/// <paramref name="rowStep"/> of the screen's height from <paramref name="firstRow"/> down.</summary>
internal sealed class SettingsRows(GameObject canvas, GameObject lists, float firstRow, float rowStep)
{
    public static readonly string[] LevelOptions = ["Off", "Reduced", "Full"];

    // Captions from the panel's left edge to just short of the controls, which take the right third: room for the
    // captions to grow with the text size.
    private const float LabelLeft = -440, LabelWidth = 510;
    private const float ControlX = 270, ControlWidth = 360;

    /// <summary>The captions grow together with the text size, so that the column keeps one size.</summary>
    private readonly TextFitGroup captions = new();

    public float RowY(int row) => firstRow - row * rowStep;

    public Text Label(string name, string label, int row)
    {
        var text = UiKit.Label(canvas, name + " Label", label, new Vector2(0.5f, RowY(row)), new Vector2(LabelLeft + LabelWidth / 2, 0), 52,
            Palette.TextDim, width: LabelWidth);
        text.alignment = TextAlign.Left;
        return captions.Add(text);
    }

    public Toggle Switch(string name, string label, int row)
    {
        Label(name, label, row);
        var go = canvas.NewChild(name + " Toggle");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(ControlX, 0), new Vector2(ControlWidth, 100));
        return Toggle.Build(go, false, Palette.Button, Palette.Accent, 84);
    }

    public Dropdown Choice(string name, string label, string[] options, int row)
    {
        Label(name, label, row);
        var go = canvas.NewChild(name + " Dropdown");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(ControlX, 0), new Vector2(ControlWidth, 90));
        return Dropdown.Build(go, options, 0, Palette.Button, Palette.AccentDark, Palette.Text, 48, lists);
    }
}
