using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;

namespace Capsid.Game.Scenes;

/// <summary>The rows of a settings panel: a caption on the left, its control on the right, one row every
/// <paramref name="rowStep"/> of the screen's height from <paramref name="firstRow"/> down.</summary>
internal sealed class SettingsRows(GameObject canvas, GameObject lists, float firstRow, float rowStep)
{
    public static readonly string[] LevelOptions = ["Off", "Reduced", "Full"];

    public float RowY(int row) => firstRow - row * rowStep;

    public Text Label(string name, string label, int row)
    {
        // Ends short of the control, so that a caption grown by the text size stops before it.
        var text = UiKit.Label(canvas, name + " Label", label, new Vector2(0.5f, RowY(row)), new Vector2(-215, 0), 52, Palette.TextDim, width: 390);
        text.alignment = TextAlign.Left;
        return text;
    }

    public Toggle Switch(string name, string label, int row)
    {
        Label(name, label, row);
        var go = canvas.NewChild(name + " Toggle");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(210, 0), new Vector2(440, 100));
        return Toggle.Build(go, false, Palette.Button, Palette.Accent, 84);
    }

    public Dropdown Choice(string name, string label, string[] options, int row)
    {
        Label(name, label, row);
        var go = canvas.NewChild(name + " Dropdown");
        go.Rect(new Vector2(0.5f, RowY(row)), new Vector2(210, 0), new Vector2(440, 90));
        return Dropdown.Build(go, options, 0, Palette.Button, Palette.AccentDark, Palette.Text, 48, lists);
    }
}
