using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Online;

/// <summary>The name asked for over the game-over panel when a game is to be sent and no name is chosen yet: the
/// game's own text field (or, with a pad, the keys on the screen under it), "OK" (or Enter) to keep it once it is
/// valid, "Later" (or Esc, B) to leave the game waiting in the queue. Made only when it is needed.</summary>
public sealed class NamePrompt : Component
{
    public InputField? field;
    public Text? message;

    public static NamePrompt Open()
    {
        var canvas = UiKit.Canvas("NamePromptCanvas", sortingOrder: 12);
        var root = UiKit.Stretched(canvas, "NamePrompt");
        UiKit.Blocker(root, "Dim", Palette.Dim);
        var panel = UiKit.Panel(root, "Panel", UiKit.Center, Vector2.Zero, new Vector2(940, 900), rim: Palette.Accent.WithAlpha(0.55f));
        UiKit.Label(panel, "Title", "Your name on the boards", UiKit.Center, new Vector2(0, 370), 60, Palette.Accent, 860);
        var box = panel.NewChild("Name Field");
        box.Rect(UiKit.Center, new Vector2(0, 250), new Vector2(600, 110));
        var field = box.BuildInputField(new Vector2(600, 110), 56, Palette.Button, Palette.Text, "3–16 letters", Palette.TextDim);
        field.characterLimit = PlayerIdentity.MaxNameLength;
        var message = UiKit.Label(panel, "Message", "Letters, digits and _ - . only", UiKit.Center, new Vector2(0, 160), 34, Palette.TextDim, 860);
        var prompt = root.AddComponent<NamePrompt>(p => { p.field = field; p.message = message; });
        // A pad (or a finger) types on keys of the screen's own.
        var keys = NameKeys.Build(panel, field, new Vector2(0, 80));
        var ok = UiKit.Button(panel, "OK", "OK", UiKit.Center, new Vector2(-170, -330), new Vector2(300, 120), Palette.Teal, prompt.Keep);
        var later = UiKit.Button(panel, "Later", "Later", UiKit.Center, new Vector2(170, -330), new Vector2(300, 120), Palette.Button, prompt.Close);
        field.onValueChanged.AddListener(prompt.Typed);
        field.onEndEdit.AddListener(_ => prompt.Keep());
        // With a keyboard the field takes the typing at once; with a pad the focus starts on the keys.
        if (Engine.Input.lastDevice == InputDevice.Gamepad) UiKit.Dialog(root, prompt.Close, keys.first, ok, later);
        else
        {
            UiKit.Dialog(root, prompt.Close, field, ok, later);
            field.ActivateInputField();
        }
        return prompt;
    }

    private void Typed(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) if (PlayerIdentity.IsNameChar(c)) kept.Append(c);
        if (kept.Length != text.Length) field!.SetTextWithoutNotify(kept.ToString());
    }

    /// <summary>Keeps the typed name when it is valid (the queue then goes out under it) and closes.</summary>
    public void Keep()
    {
        var name = field!.text;
        if (PlayerIdentity.CheckName(name) is { } problem)
        {
            message!.text = char.ToUpperInvariant(problem[0]) + problem[1..] + ".";
            message.color = Palette.Danger;
            return;
        }
        PlayerIdentity.Name = name;
        AppServices.Find<OnlineScores>()?.NameChanged();
        Close();
    }

    public void Close()
    {
        var canvas = transform.parent?.gameObject;
        if (canvas != null) GameObject.Destroy(canvas);
    }
}
