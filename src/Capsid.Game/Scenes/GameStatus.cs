using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Overlay;
using Capsid.Game.Session;
using Capsid.Game.Settings;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's status layer over the HUD: the banner for the boss and each new loop, the boss's
/// health bar under the score, the loop number in the corner and the red flash of a hit.</summary>
public static class GameStatus
{
    private static readonly Vector2 C = UiKit.Center;

    /// <summary>The story's row, nearly the game-over panel's width.</summary>
    public const float StoryWidth = 990;

    /// <summary>The game's story on the game-over panel: five figures side by side, and the speed mark beside the
    /// final score when the game ran slower.</summary>
    public static GameStory BuildStory(GameObject panel, Vector2 at)
    {
        var row = panel.NewChild("Story");
        row.Rect(C, at, new Vector2(StoryWidth, 150));
        // Columns as wide as their captions need, so that the four captions can grow together by as much as the
        // longest allows; figures keep one size too, each inside its column.
        var captions = new TextFitGroup();
        var figures = new TextFitGroup();
        float left = -StoryWidth / 2;
        Text Figure(string name, string caption, float width)
        {
            float x = left + width / 2;
            left += width;
            captions.Add(UiKit.Label(row, name + "Caption", caption, C, new Vector2(x, 30), 28, Palette.TextDim, width));
            return figures.Add(UiKit.Label(row, name, "0", C, new Vector2(x, -18), 46, Palette.Text, width));
        }
        var time = Figure("Time", "TIME", 160);
        var killed = Figure("Killed", "KILLED", 170);
        var converted = Figure("Converted", "CONVERTED", 260);
        var chain = Figure("BestChain", "CHAIN", 150);
        var phase = Figure("Phase", "REACHED", StoryWidth - 740);
        phase.fontSize = 36;
        var mark = SpeedMark(panel, C, new Vector2(300, 200));
        // On its own object: the panel stays hidden until the end, and the story counts from the start.
        return new GameObject("GameStory").AddComponent<GameStory>(s =>
        {
            s.timeText = time; s.killedText = killed; s.convertedText = converted; s.phaseText = phase;
            s.chainText = chain;
            s.speedMark = mark;
        });
    }

    /// <summary>"85% SPEED" beside a score, shown only for a game at reduced speed.</summary>
    public static GameObject SpeedMark(GameObject parent, Vector2 anchor, Vector2 at)
    {
        int speed = AccessibilitySettings.GameSpeed;
        var mark = UiKit.Label(parent, "SpeedMark", speed + "% SPEED", anchor, at, 32, Palette.Gold, 220);
        mark.gameObject.SetActive(speed < 100);
        return mark.gameObject;
    }

    /// <summary>"PRACTICE" beside a score, shown only in a practice game.</summary>
    public static GameObject PracticeMark(GameObject parent, Vector2 anchor, Vector2 at)
    {
        var mark = UiKit.Label(parent, "PracticeMark", "PRACTICE", anchor, at, 32, Palette.Accent, 220);
        mark.gameObject.SetActive(PracticeSession.Chosen != null);
        return mark.gameObject;
    }

    public static GameStatusHud Build(Scene scene, Hud hud)
    {
        // Under the HUD's canvas: the score band, the pause and game-over panels and the popups cover it.
        var canvas = new GameObject("StatusCanvas").With<Canvas>(c => c.sortingOrder = -1);
        var flash = UiKit.Stretched(canvas, "HitFlash").AddComponent<Image>(i => { i.color = Palette.Danger; i.raycastTarget = false; });

        var banner = UiKit.Label(canvas, "Banner", "", new Vector2(0.5f, 0.62f), Vector2.Zero, 150, Palette.Danger, 1000);
        var sub = UiKit.Label(banner.gameObject, "Sub", "", C, new Vector2(0, -130), 46, Palette.Text, 1000);

        // The boss's bar sits right under the score band.
        var bar = canvas.NewChild("BossBar");
        bar.Rect(new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(760, 30));
        bar.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Panel; i.raycastTarget = false; });
        // Behind the fill, what the last hits took, in white, running down after it: each hit shows on the bar.
        var trail = bar.NewChild("Trail");
        trail.Rect(C, Vector2.Zero, new Vector2(746, 16));
        var trailImage = trail.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Text; i.raycastTarget = false;
            i.fillMethod = FillMethod.Horizontal;
        });
        var fill = bar.NewChild("Fill");
        fill.Rect(C, Vector2.Zero, new Vector2(746, 16));
        var fillImage = fill.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = Palette.Danger; i.raycastTarget = false;
            i.fillMethod = FillMethod.Horizontal;
        });

        // The loop's number sits on the score band, beside the score.
        var loop = UiKit.Label(hud.Canvas, "Loop", "", new Vector2(0, 1), new Vector2(150, -135), 44, Palette.Gold, 260);

        return new GameObject("GameStatusHud").AddComponent<GameStatusHud>(h =>
        {
            h.banner = banner;
            h.bannerSub = sub;
            h.bossBar = bar;
            h.bossFill = fillImage;
            h.bossTrail = trailImage;
            h.loopLabel = loop;
            h.hitFlash = flash;
        });
    }
}
