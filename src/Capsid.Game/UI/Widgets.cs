using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;

namespace Capsid.Game.UI;

/// <summary>Builders for the menus' recurring pieces, so scene descriptions stay short and alike.</summary>
public static class Widgets
{
    public static GameObject Canvas(string name = "Canvas", int sortingOrder = 0) =>
        new GameObject(name).With<Canvas>(c => c.sortingOrder = sortingOrder);

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position,
        float fontSize = 56, Color? color = null, float width = 1000, TextAlign align = TextAlign.Center)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, position, new Vector2(width, fontSize * 1.4f));
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color ?? Palette.Text;
            t.alignment = align;
        });
    }

    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position,
        Action? onClick = null, Vector2? size = null, Color? color = null, float fontSize = 56,
        ButtonSoundEnum sound = ButtonSoundEnum.Go)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, position, size ?? new Vector2(640, 150));
        go.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRect;
            i.roundness = 0.5f;
            i.color = color ?? Palette.Button;
        });
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonSounds>(b => b.sound = sound);
        if (onClick != null) button.onClick.AddListener(onClick);
        var text = go.NewChild("Label");
        text.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(640, 150));
        text.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = fontSize;
            t.color = Palette.Text;
        });
        return button;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, position, size);
        return go.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRect;
            i.roundness = 0.12f;
            i.color = color ?? Palette.Panel;
        });
    }

    /// <summary>A full-screen image that catches every touch under it.</summary>
    public static Image Blocker(GameObject parent, string name, Color color)
    {
        var go = parent.NewChild(name);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<Image>(i => i.color = color);
    }
}
