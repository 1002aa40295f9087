/*
 * Shows the credits as a scrolling list with a way back to the menu. Build makes the panel and an
 * empty scroll list, then gives CreditNamesLoader the line template, the list's content and the
 * names; no line is created here directly.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The credits: who and what made the game, in a scrolling list, and a way back to the menu.</summary>
public static class CreditsScene
{
    public static readonly string[] Names =
    [
        "The Capsid developers",
        "raylib, by Ramon Santamaria",
        "Raylib-cs bindings",
        "DejaVu Sans font",
        "StbImageSharp",
        ".NET",
        "xUnit.net",
    ];

    /// <summary>
    /// A recipe for one line: the function runs when a line is wanted and makes it under the given
    /// parent, anchored to the middle of its top edge.
    /// </summary>
    private static readonly Template Line = new("CreditLine", parent =>
    {
        var go = new GameObject("CreditLine", parent);
        go.Rect(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 96));
        go.AddComponent<Text>(t => { t.fontSize = 50; t.color = Palette.Text; });
        return go;
    });

    public static void Build(Scene scene)
    {
        UiKit.MenuCamera();
        BackdropArt.AddCells(7, 4.5f, 7.5f, seed: 13);
        var canvas = UiKit.Canvas();
        var changer = canvas.AddComponent<SimpleSceneChanger>();
        // Esc or B goes back, as the Back button does.
        UiKit.Dialog(canvas, () => changer.ChangeToScene(SceneNames.Menu));
        UiKit.Label(canvas, "Title", "Credits", new Vector2(0.5f, 0.85f), Vector2.Zero, 110, Palette.Text);
        UiKit.Label(canvas, "Subtitle", "made with", new Vector2(0.5f, 0.78f), Vector2.Zero, 44, Palette.TextDim);

        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 860));
        // 40 units smaller than the panel each way, which leaves a margin of 20 all round.
        var content = UiKit.ScrollList(canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 820),
            l => { l.spacing = 16; l.paddingTop = 24; });
        canvas.AddComponent<CreditNamesLoader>(c =>
        {
            c.creditNameTemplate = Line;
            c.contentHolder = content.transform;
            // The spread makes a new collection, so a change to the component's names leaves the
            // shared array as it is.
            c.creditNames = [.. Names];
        });

        UiKit.Button(canvas, "Back Button", "Back", new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(600, 130), Palette.Button,
            () => changer.ChangeToScene(SceneNames.Menu), 56, ButtonSoundEnum.Back);
    }
}
