using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;

namespace Capsid.Game.UI;

/// <summary>Builders for the interface's recurring pieces (labels, rounded panels, buttons), in canvas units of the
/// 1080x1920 reference screen.</summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The camera of the menu screens: 16 world units tall on the game's navy.</summary>
    public static Camera MenuCamera() =>
        new GameObject("Main Camera").Tagged("MainCamera").AddComponent<Camera>(c =>
        {
            c.orthographicSize = 8;
            c.backgroundColor = Palette.Background;
        });

    public static GameObject Canvas(string name = "Canvas", int sortingOrder = 0) =>
        new GameObject(name).With<Canvas>(c => c.sortingOrder = sortingOrder);

    public static GameObject Stretched(GameObject parent, string name)
    {
        var go = parent.NewChild(name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, float fontSize,
        Color color, float width = 900)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, position, new Vector2(width, fontSize * 1.4f));
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
        });
    }

    /// <summary>A soft rounded panel with a faint accent rim.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color? fill = null, Color? rim = null)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, position, size);
        var edge = go.NewChild("Rim");
        edge.Rect(Center, Vector2.Zero, size + new Vector2(8, 8));
        edge.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.14f; i.color = rim ?? Palette.PanelEdge; i.raycastTarget = false; });
        var body = go.NewChild("Body");
        body.Rect(Center, Vector2.Zero, size);
        body.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.13f; i.color = fill ?? Palette.Panel; });
        return go;
    }

    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Action? onClick, out Text labelText, float fontSize = 60, ButtonSoundEnum sound = ButtonSoundEnum.Go)
    {
        var go = parent.NewChild(name);
        go.Rect(anchor, position, size);
        var image = go.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = fill; });
        var button = go.AddComponent<Button>(b => b.targetGraphic = image);
        go.AddComponent<ButtonSounds>(b => b.sound = sound);
        if (onClick != null) button.onClick.AddListener(onClick);
        var text = go.NewChild("Label");
        text.Rect(Center, Vector2.Zero, size);
        labelText = text.AddComponent<Text>(t => { t.text = label; t.fontSize = fontSize; t.color = Palette.Text; });
        return button;
    }

    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Action? onClick = null, float fontSize = 60, ButtonSoundEnum sound = ButtonSoundEnum.Go) =>
        Button(parent, name, label, anchor, position, size, fill, onClick, out _, fontSize, sound);

    /// <summary>A clipped, draggable vertical list: the viewport rectangle and the content its rows go under
    /// (stacked from the top by a vertical layout).</summary>
    public static GameObject ScrollList(GameObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Action<VerticalLayoutGroup> layout)
    {
        var view = parent.NewChild("Viewport");
        view.Rect(anchor, position, size);
        view.AddComponent<Image>(i => i.color = Color.Clear);
        view.AddComponent<RectMask2D>();
        var content = view.NewChild("Content");
        var rt = content.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        content.AddComponent(layout);
        view.AddComponent<ScrollRect>(s => s.content = rt);
        return content;
    }

    /// <summary>Makes <paramref name="root"/> a dialog for the keyboard and pads: Back (Esc, B) runs
    /// <paramref name="back"/>, and the first of <paramref name="first"/> that can be selected starts selected.</summary>
    public static Dialog Dialog(GameObject root, Action? back, params Selectable?[] first)
    {
        var dialog = root.AddComponent<Dialog>();
        foreach (var s in first) if (s != null) dialog.firstSelected.Add(s);
        if (back != null) dialog.On(InputAction.Back, back);
        return dialog;
    }

    /// <summary>How long an end panel waits, once shown, before it takes a press.</summary>
    public const float EndPanelArmSeconds = 0.8f;

    /// <summary>An end panel (game over, the tutorial's ends) opens in the middle of play: it takes presses only
    /// <see cref="EndPanelArmSeconds"/> after <paramref name="panel"/> shows, its buttons fading in meanwhile, so
    /// that the fire key or a click meant for the game never confirms it.</summary>
    public static Dialog ArmAsEndPanel(this Dialog dialog, GameObject panel, params Button[] buttons)
    {
        dialog.armSeconds = EndPanelArmSeconds;
        dialog.armWhenShown = panel;
        foreach (var b in buttons) dialog.armFades.Add(b.gameObject.GetComponent<CanvasGroup>() ?? b.gameObject.AddComponent<CanvasGroup>());
        return dialog;
    }

    /// <summary>A full-screen dim layer that catches every touch under it.</summary>
    public static GameObject Blocker(GameObject parent, string name, Color color)
    {
        var go = Stretched(parent, name);
        go.AddComponent<Image>(i => i.color = color);
        return go;
    }
}
