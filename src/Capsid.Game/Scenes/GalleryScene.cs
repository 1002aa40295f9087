/*
 * Lays out a static sheet of bacterium art: one loop draws each body and trait pair twice, as an
 * enemy and as an ally, then the boss and a title are added. The objects made here get only a
 * shape to render, with no combat components.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>A development scene showing every bacterium look side by side, enemies above, allies below.</summary>
public static class GalleryScene
{
    public static void Build(Scene scene)
    {
        UiKit.MenuCamera();
        // Not every pairing is listed: Shielder has no FastShooter entry and LaserShooter no
        // SinMover.
        var looks = new (BacteriumBody body, BacteriumTrait trait)[]
        {
            (BacteriumBody.Gunner, BacteriumTrait.None), (BacteriumBody.Gunner, BacteriumTrait.FastMover),
            (BacteriumBody.Gunner, BacteriumTrait.FastShooter), (BacteriumBody.Gunner, BacteriumTrait.SinMover),
            (BacteriumBody.Shielder, BacteriumTrait.None), (BacteriumBody.Shielder, BacteriumTrait.FastMover),
            (BacteriumBody.Shielder, BacteriumTrait.SinMover), (BacteriumBody.LaserShooter, BacteriumTrait.None),
            (BacteriumBody.LaserShooter, BacteriumTrait.FastMover), (BacteriumBody.LaserShooter, BacteriumTrait.FastShooter),
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var (body, trait) = looks[i];
            // Four columns at x -3, -1, 1 and 3; the integer division i / 4 picks the row. Look 5
            // lands at (-1, 3.1), its ally 8.5 lower at -5.4.
            float x = (i % 4 - 1.5f) * 2f, y = 5.5f - i / 4 * 2.4f;
            new GameObject("Enemy" + i).At(x, y).Rotated(180).Scaled(1.2f)
                .With<ShapeRenderer>(r => r.shape = BacteriaArt.Build(body, trait, BacteriumColors.For(body)));
            new GameObject("Ally" + i).At(x, y - 8.5f).Scaled(1.2f)
                .With<ShapeRenderer>(r => r.shape = BacteriaArt.Build(body, trait, BacteriumColors.Ally));
        }
        // Sits in the gap between the last enemy row at 0.7 and the first ally row at -3; a
        // thirteenth look would start a row at -1.7, on top of it.
        new GameObject("Boss").At(0, -1.2f).Rotated(180)
            .With<ShapeRenderer>(r => r.shape = BacteriaArt.Build(BacteriumBody.Boss, BacteriumTrait.None, BacteriumColors.Boss));
        var canvas = UiKit.Canvas();
        UiKit.Label(canvas, "Title", "Bacteria", new Vector2(0.5f, 0.97f), Vector2.Zero, 50, Palette.TextDim);
    }
}
