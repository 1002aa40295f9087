using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The frame every menu screen shares: the menu camera, drifting cells, the canvas, and the way back
/// (Esc, B and the Back button) to <see cref="backTo"/>.</summary>
public sealed record MenuScreen(Camera camera, GameObject canvas, SimpleSceneChanger changer, Dialog dialog, string backTo)
{
    public static readonly Vector2 BackSize = new(600, 130);

    /// <param name="ownSounds">Started on its own (development), the screen still has its sounds; otherwise this
    /// copy goes away.</param>
    public static MenuScreen Build(int backdropSeed, string backTo, bool ownSounds = true)
    {
        if (ownSounds) AudioSetup.CreateAudioManager();
        var camera = UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: backdropSeed);
        var canvas = UiKit.Canvas();
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        var dialog = UiKit.Dialog(canvas, () => changer.ChangeToScene(backTo));
        return new MenuScreen(camera, canvas, changer, dialog, backTo);
    }

    /// <summary>The canvas the opened choice lists draw on, above every other control and taking touches first.</summary>
    public static GameObject ChoiceLists() => UiKit.Canvas("ListCanvas", sortingOrder: 10);

    /// <summary>The Back button, at <paramref name="y"/> of the screen's height.</summary>
    public Button Back(float y) =>
        UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, y), Vector2.Zero, BackSize, Palette.Button,
            () => changer.ChangeToScene(backTo), 56, ButtonSoundEnum.Back);

    /// <summary>A button that opens <paramref name="scene"/>.</summary>
    public Button Link(string name, string scene, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiKit.Button(canvas, name, name, anchor, position, size, Palette.Button, () => changer.ChangeToScene(scene), 52, ButtonSoundEnum.Ok);
}
