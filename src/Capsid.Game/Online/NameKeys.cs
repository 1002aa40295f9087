using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Scenes;
using Capsid.Game.UI;

namespace Capsid.Game.Online;

/// <summary>Keys on the screen for a name: every character a name may hold, a switch between small and capital
/// letters, and a rub-out; walked with the d-pad and pressed with A (or touched), for a player with no keyboard at
/// hand. Each key adds to the field as typing does.</summary>
public sealed class NameKeys : Component
{
    /// <summary>The characters, in the rows they are laid out in.</summary>
    public static readonly string[] Rows = ["abcdefghijklm", "nopqrstuvwxyz", "0123456789_-."];

    public InputField? field;
    public bool capitals;
    public readonly List<(Button key, char c)> letters = new();
    public Button? first;

    /// <summary>Lays the keys out under <paramref name="parent"/>, their top row centred at <paramref name="top"/>.</summary>
    public static NameKeys Build(GameObject parent, InputField field, Vector2 top)
    {
        var keys = parent.AddComponent<NameKeys>(k => k.field = field);
        var size = new Vector2(62, 62);
        const float step = 68;
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = Rows[r];
            for (int i = 0; i < row.Length; i++)
            {
                char c = row[i];
                var at = top + new Vector2((i - (row.Length - 1) / 2f) * step, -r * step);
                var key = UiKit.Button(parent, "Key " + c, c.ToString(), UiKit.Center, at, size, Palette.Button, () => keys.Add(c), 34, ButtonSoundEnum.Ok);
                keys.letters.Add((key, c));
                keys.first ??= key;
            }
        }
        var wide = new Vector2(step * 6 - 6, 62);
        var below = top + new Vector2(0, -Rows.Length * step);
        UiKit.Button(parent, "Key Capitals", "Aa", UiKit.Center, below + new Vector2(-step * 3.25f, 0), wide, Palette.Button, keys.SwitchCase, 34,
            ButtonSoundEnum.Ok);
        UiKit.Button(parent, "Key Rub Out", "Delete", UiKit.Center, below + new Vector2(step * 3.25f, 0), wide, Palette.Button, keys.RubOut, 34,
            ButtonSoundEnum.Ok);
        return keys;
    }

    public void Add(char c)
    {
        if (field == null || field.text.Length >= PlayerIdentity.MaxNameLength) return;
        field.text += capitals ? char.ToUpperInvariant(c) : c;
    }

    public void RubOut()
    {
        if (field is { text.Length: > 0 }) field.text = field.text[..^1];
    }

    public void SwitchCase()
    {
        capitals = !capitals;
        foreach (var (key, c) in letters)
            if (key.GetComponentInChildren<Text>() is { } label) label.text = (capitals ? char.ToUpperInvariant(c) : c).ToString();
    }
}
