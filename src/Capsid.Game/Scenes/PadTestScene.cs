using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>Development scene: the three game pads, one per third of the screen, driven by the mouse as finger 0.
/// Every pad follows the first finger; a touch outside a pad's third starts on that third's border.</summary>
public static class PadTestScene
{
    public const string Name = "PadTest";

    private const float Third = 1f / 3f;

    public static void Build(Scene scene)
    {
        UiKit.MenuCamera();
        TouchPads.BuildTriggerHolder();
        var canvas = TouchPads.BuildCanvas(sortingOrder: 0);
        var styles = new[]
        {
            TouchPads.Gamepad with { upRatio = 1, downRatio = -Third, ringY = 1600 },
            TouchPads.Simple with { upRatio = Third, downRatio = Third, ringY = 960 },
            TouchPads.Clock with { upRatio = -Third, downRatio = 1, ringY = 320 },
        };
        var bench = new GameObject("PadTestBench").AddComponent<PadTestBench>(b => b.flashColor = Palette.Gold);
        foreach (var style in styles)
        {
            bench.pads.Add(TouchPads.Build(canvas, style));
            bench.labels.Add(UiKit.Label(canvas, style.name + " Label", style.name, new Vector2(0.5f, 0), new Vector2(0, style.ringY + 250), 40, Palette.TextDim));
        }
        for (int i = 1; i < 3; i++)
        {
            var line = canvas.NewChild("Divider" + i);
            line.Rect(new Vector2(0.5f, i * Third), Vector2.Zero, new Vector2(1000, 3));
            line.AddComponent<Image>(im => { im.color = Palette.PanelEdge; im.raycastTarget = false; });
        }
    }
}
