using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The settings screen: the way to the sound, controls, display, accessibility and online screens, and back to the
/// menu.</summary>
public static class SettingsScene
{
    public static void Build(Scene scene)
    {
        var screen = MenuScreen.Build(backdropSeed: 3, backTo: SceneNames.Menu);

        UiKit.Label(screen.canvas, "Title", "Settings", new Vector2(0.5f, 0.85f), Vector2.Zero, 110, Palette.Text);
        var size = new Vector2(600, 110);
        var top = new Vector2(0.5f, 0.66f);
        const float step = 140;
        screen.Link("Sound", SceneNames.Sound, top, Vector2.Zero, size);
        screen.Link("Controls", SceneNames.Controls, top, new Vector2(0, -step), size);
        screen.Link("Display", SceneNames.Display, top, new Vector2(0, -2 * step), size);
        screen.Link("Accessibility", AccessibilityScene.Name, top, new Vector2(0, -3 * step), size);
        screen.Link("Online", SceneNames.Online, top, new Vector2(0, -4 * step), size);
        screen.Back(0.2f);
    }
}
