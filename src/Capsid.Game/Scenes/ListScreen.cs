using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Replays;

namespace Capsid.Game.Scenes;

/// <summary>A menu screen around one scrolling list (the replays, the records): title and subtitle, the list in a
/// panel, a line for messages, and Back, which keys and pads reach as well.</summary>
public sealed record ListScreen(MenuScreen screen, GameObject content, Text message)
{
    public GameObject canvas => screen.canvas;

    public static ListScreen Build(string title, string subtitle, int backdropSeed, float listY, Vector2 listSize, float spacing)
    {
        var screen = MenuScreen.Build(backdropSeed, backTo: SceneNames.Menu, ownSounds: false);
        var canvas = screen.canvas;
        UiKit.Label(canvas, "Title", title, new Vector2(0.5f, listY + listSize.Y / 2 / 1920 + 0.105f), Vector2.Zero, 110, Palette.Text);
        UiKit.Label(canvas, "Subtitle", subtitle, new Vector2(0.5f, listY + listSize.Y / 2 / 1920 + 0.05f), Vector2.Zero, 40, Palette.TextDim);
        var message = UiKit.Label(canvas, "Message", "", new Vector2(0.5f, 0.225f), Vector2.Zero, 36, Palette.Danger, 1000);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, listY), Vector2.Zero, listSize + new Vector2(40, 40));
        var content = UiKit.ScrollList(canvas, new Vector2(0.5f, listY), Vector2.Zero, listSize,
            l => { l.spacing = spacing; l.paddingTop = 18; });
        return new ListScreen(screen, content, message);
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
