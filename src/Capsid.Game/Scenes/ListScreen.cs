using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>A menu screen around one scrolling list (the replays, the records): title and subtitle, the list in a
/// panel (with a header strip above its rows, when asked for), a line for messages, and Back, which keys and pads
/// reach as well.</summary>
public sealed record ListScreen(MenuScreen screen, GameObject content, Text message, Text subtitle, GameObject? header)
{
    public GameObject canvas => screen.canvas;

    public static ListScreen Build(string title, string subtitle, int backdropSeed, float listY, Vector2 listSize, float spacing,
        float headerHeight = 0)
    {
        var screen = MenuScreen.Build(backdropSeed, backTo: SceneNames.Menu, ownSounds: false);
        var canvas = screen.canvas;
        UiKit.Label(canvas, "Title", title, new Vector2(0.5f, listY + listSize.Y / 2 / 1920 + 0.105f), Vector2.Zero, 110, Palette.Text);
        var sub = UiKit.Label(canvas, "Subtitle", subtitle, new Vector2(0.5f, listY + listSize.Y / 2 / 1920 + 0.05f), Vector2.Zero, 40, Palette.TextDim);
        var message = UiKit.Label(canvas, "Message", "", new Vector2(0.5f, 0.225f), Vector2.Zero, 36, Palette.Danger, 1000);
        // Messages carry a reason of any length (a refused replay's, the server's): the line keeps to the screen.
        message.shrinkToFit = true;
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, listY), Vector2.Zero, listSize + new Vector2(40, 40));
        // The header takes the list's top strip: its labels stay put while the rows scroll under them.
        var content = UiKit.ScrollList(canvas, new Vector2(0.5f, listY), new Vector2(0, -headerHeight / 2), listSize - new Vector2(0, headerHeight),
            l => { l.spacing = spacing; l.paddingTop = 18; });
        GameObject? header = null;
        if (headerHeight > 0)
        {
            header = canvas.NewChild("Header");
            header.Rect(new Vector2(0.5f, listY), new Vector2(0, listSize.Y / 2 - headerHeight / 2 + 6), new Vector2(listSize.X, headerHeight));
        }
        return new ListScreen(screen, content, message, sub, header);
    }

    /// <summary>Two tabs in the subtitle's place: the normal games (<paramref name="gamesScene"/>) and the practice
    /// games (<paramref name="practiceScene"/>), the one shown lit. Each tab is a screen of its own, so Back leaves
    /// either for the menu.</summary>
    public (Button games, Button practice) Tabs(string gamesLabel, string gamesScene, string practiceScene, bool practiceShown)
    {
        subtitle.gameObject.SetActive(false);
        var at = subtitle.gameObject.GetComponent<RectTransform>()!;
        var size = new Vector2(400, 76);
        Button Tab(string name, string label, float x, bool lit, string scene) =>
            UiKit.Button(canvas, name, label, at.anchorMin, new Vector2(x, 0), size, lit ? Palette.ButtonAccent : Palette.Button,
                lit ? null : () => screen.changer.ChangeToScene(scene), 38, Audio.ButtonSoundEnum.Ok);
        return (Tab("GamesTab", gamesLabel, -size.X / 2 - 8, !practiceShown, gamesScene),
            Tab("PracticeTab", "Practice", size.X / 2 + 8, practiceShown, practiceScene));
    }

    /// <summary>Plays the replay <paramref name="load"/> gives, coming back to <paramref name="backTo"/>; one that
    /// cannot be played says why on the message line.</summary>
    public void Play(Func<Replay> load, string backTo)
    {
        try { ReplayPlayer.Play(load(), backTo); }
        catch (ReplayFileException e) { CannotPlay(e.Message); }
    }

    public void CannotPlay(string why) => message.text = "This replay can't be played: " + why + ".";

    /// <summary>Back at the bottom, and the dialog that starts keys and pads on <paramref name="first"/>.</summary>
    public void Finish(Selectable? first)
    {
        var back = screen.Back(0.14f);
        if (first != null) screen.dialog.firstSelected.Add(first);
        screen.dialog.firstSelected.Add(back);
    }
}
