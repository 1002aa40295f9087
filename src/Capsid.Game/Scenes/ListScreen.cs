using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;

namespace Capsid.Game.Scenes;

/// <summary>A menu screen around one scrolling list (the replays, the records): title and subtitle, the list in a
/// panel, a line for messages, and Back, which keys and pads reach as well.</summary>
public sealed record ListScreen(GameObject canvas, GameObject content, Text message)
{
    public static ListScreen Build(string title, string subtitle, int backdropSeed, float listY, Vector2 listSize, float spacing)
    {
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: backdropSeed);
        var canvas = UiKit.Canvas();
        UiKit.Label(canvas, "Title", title, new Vector2(0.5f, listY + listSize.Y / 2 / 1920 + 0.105f), Vector2.Zero, 110, Palette.Text);
        UiKit.Label(canvas, "Subtitle", subtitle, new Vector2(0.5f, listY + listSize.Y / 2 / 1920 + 0.05f), Vector2.Zero, 40, Palette.TextDim);
        var message = UiKit.Label(canvas, "Message", "", new Vector2(0.5f, 0.225f), Vector2.Zero, 36, Palette.Danger, 1000);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, listY), Vector2.Zero, listSize + new Vector2(40, 40));
        var content = UiKit.ScrollList(canvas, new Vector2(0.5f, listY), Vector2.Zero, listSize,
            l => { l.spacing = spacing; l.paddingTop = 18; });
        return new ListScreen(canvas, content, message);
    }

    /// <summary>Back at the bottom, and the dialog that starts keys and pads on <paramref name="first"/>.</summary>
    public void Finish(Selectable? first)
    {
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        var back = UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(600, 130), Palette.Button,
            () => changer.ChangeToScene(SceneNames.Menu), 56, ButtonSoundEnum.Back);
        UiKit.Dialog(canvas, () => changer.ChangeToScene(SceneNames.Menu), first, back);
    }
}
