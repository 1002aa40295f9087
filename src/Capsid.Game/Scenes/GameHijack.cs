using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.Templates;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The game scene's DNA gun: the five ally rows on the hijack manager, the pools of allies, hijack shots
/// and bursts, the charge ring in the world canvas "WorldCanvas" (child "HijackGunBar") linked to the player's
/// "HijackGun", and the hint that tells how to fire it.</summary>
public static class GameHijack
{
    /// <summary>Row heights, front (nearest the bacteria) to back; the player starts at -4.5.</summary>
    public const float FrontRowY = -0.4f, FrontMidRowY = -1.4f, MidRowY = -2.4f, BackMidRowY = -3.4f, BackRowY = -6.1f;
    public const float GlideSpeed = 6;
    public const float RingSize = 1.04f;

    public static readonly (string name, string text)[] Hints =
    [
        ("DoubleTapText", "Double tap to fire the DNA gun"),
        ("SpaceBarText", "Press SPACE to fire the DNA gun"),
        ("SwipeText", "Swipe up to fire the DNA gun"),
        ("ReleaseText", "Release to fire the DNA gun"),
    ];

    /// <summary>The hint bounces in and then breathes.</summary>
    private static readonly AnimatorController HintPop = new AnimatorController()
        .AddState("Pop", s => s.Scale("Panel", (0, 0.6f), (0.15f, 1.08f), (0.25f, 1)).ExitTo("Breathe"))
        .AddState("Breathe", s => s.Looping().Scale("Panel", (0, 1), (0.6f, 1.04f), (1.2f, 1)));

    public static DnaGunParts Build(Scene scene, PlayField play, Holders holders, GameManager gm)
    {
        var manager = holders.Hijack;
        manager.moveSpeed = GlideSpeed;
        manager.frontRowY = FrontRowY;
        manager.frontMidRowY = FrontMidRowY;
        manager.midRowY = MidRowY;
        manager.backMidRowY = BackMidRowY;
        manager.backRowY = BackRowY;

        AllyTemplates.AddPools(holders.Pooler);
        holders.Pooler.projectiles.Add(Pooler.Pool.Of(HijackTemplates.HijackBullet, 4));

        var bar = BuildBar();
        var gun = play.Player.HijackGun;
        gun.hijackGunBar = bar;
        var hint = BuildHint(gun);
        gm.doubleTap = hint;
        return new DnaGunParts(bar, hint);
    }

    /// <summary>A dim track and the gold arc that grows from the bottom as the holder turns.</summary>
    private static HijackGunBar BuildBar()
    {
        var canvas = new GameObject("WorldCanvas").With<Canvas>(c => c.renderMode = RenderMode.WorldSpace);
        canvas.GetComponent<RectTransform>()!.sizeDelta = new Vector2(GamePlayfield.FieldWidth, 16);
        var bar = canvas.NewChild("HijackGunBar");
        bar.Rect(UiKit.Center, Vector2.Zero, new Vector2(RingSize, RingSize));
        var track = bar.NewChild("Track").Rect(UiKit.Center, Vector2.Zero, new Vector2(RingSize, RingSize)).gameObject
            .AddComponent<Image>(i => Ring(i, HijackArt.ChargeTrack, 0.22f));
        var holder = bar.NewChild("CircleHolder");
        holder.Rect(UiKit.Center, Vector2.Zero, new Vector2(RingSize, RingSize));
        var fill = holder.NewChild("Fill");
        fill.Rect(UiKit.Center, Vector2.Zero, new Vector2(RingSize, RingSize));
        var image = fill.AddComponent<Image>(i =>
        {
            Ring(i, HijackArt.Charge, 0.3f);
            i.fillMethod = FillMethod.Radial360;
            i.fillOriginDegrees = 270;
            i.fillClockwise = true;
            i.fillAmount = 0;
        });
        return bar.AddComponent<HijackGunBar>(b =>
        {
            b.followOffset = HijackTemplates.BarOffset;
            b.fill = image;
            b.track = track;
            b.circleHolder = holder.transform;
        });
    }

    private static void Ring(Image i, Color color, float thickness)
    {
        i.shape = ImageShape.Ring;
        i.ringThickness = thickness;
        i.color = color;
        i.raycastTarget = false;
    }

    /// <summary>A small panel above the player's start; only the text for the control in use is switched on.</summary>
    private static GameObject BuildHint(HijackGun gun)
    {
        var canvas = UiKit.Canvas("HintCanvas", 1);
        var group = canvas.NewChild("DoubleTapHijack");
        group.Rect(new Vector2(0.5f, 0), new Vector2(0, 640), new Vector2(900, 130));
        var panel = UiKit.Panel(group, "Panel", UiKit.Center, Vector2.Zero, new Vector2(900, 130), rim: Palette.Gold.WithAlpha(0.6f));
        var graphics = new List<Graphic>();
        panel.GetComponentsInChildren(graphics, true);
        foreach (var graphic in graphics) graphic.raycastTarget = false;
        var texts = new Dictionary<string, GameObject>();
        foreach (var (name, text) in Hints)
        {
            var label = UiKit.Label(panel, name, text, UiKit.Center, Vector2.Zero, 50, Palette.Gold, 860);
            label.raycastTarget = false;
            label.shrinkToFit = true;
            texts[name] = label.gameObject.Inactive();
        }
        group.AddComponent<Animator>(a => a.controller = HintPop);
        group.SetActive(false);

        canvas.AddComponent<DoubleTapHijackShow>(h =>
        {
            h.hijackGun = gun;
            h.doubleTapGroup = group;
            h.doubleTapText = texts["DoubleTapText"];
            h.spaceBarText = texts["SpaceBarText"];
            h.swipeText = texts["SwipeText"];
            h.releaseText = texts["ReleaseText"];
        });
        return group;
    }
}
