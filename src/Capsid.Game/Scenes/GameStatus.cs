using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's status layer over the HUD: the banner for the boss and each new loop, the boss's
/// health bar under the score, the loop number in the corner and the red flash of a hit.</summary>
public static class GameStatus
{
    private static readonly Vector2 C = UiKit.Center;

    public static GameStatusHud Build(Scene scene)
    {
        var canvas = new GameObject("StatusCanvas").With<Canvas>(c => c.sortingOrder = 1);
        var flash = UiKit.Stretched(canvas, "HitFlash").AddComponent<Image>(i => { i.color = Palette.Danger; i.raycastTarget = false; });

        var banner = UiKit.Label(canvas, "Banner", "", new Vector2(0.5f, 0.62f), Vector2.Zero, 150, Palette.Danger, 1000);
        var sub = UiKit.Label(banner.gameObject, "Sub", "", C, new Vector2(0, -130), 46, Palette.Text, 1000);

        // The boss's bar sits right under the score band.
        var bar = canvas.NewChild("BossBar");
        bar.Rect(new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(760, 34));
        bar.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Panel; i.raycastTarget = false; });
        var fill = bar.NewChild("Fill");
        fill.Rect(C, Vector2.Zero, new Vector2(744, 20));
        var fillImage = fill.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Danger; i.raycastTarget = false;
            i.fillMethod = FillMethod.Horizontal;
        });
        UiKit.Label(bar, "Caption", "BOSS", C, new Vector2(0, 42), 30, Palette.TextDim);

        var loop = UiKit.Label(canvas, "Loop", "", new Vector2(0, 1), new Vector2(130, -110), 44, Palette.Gold, 260);

        return new GameObject("GameStatusHud").AddComponent<GameStatusHud>(h =>
        {
            h.banner = banner;
            h.bannerSub = sub;
            h.bossBar = bar;
            h.bossFill = fillImage;
            h.loopLabel = loop;
            h.hitFlash = flash;
        });
    }
}
