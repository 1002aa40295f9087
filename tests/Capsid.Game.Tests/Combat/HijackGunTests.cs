using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Input;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Combat;

public class HijackGunTests : CombatTest
{
    private HijackGun gun = null!;
    private HijackGunBar bar = null!;
    private Image track = null!;
    private static readonly Color TrackColor = new(1, 0.8f, 0.4f, 0.3f);
    private GameObject ready = null!;
    private DoubleTapHijackShow hint = null!;
    private GameObject group = null!;
    private readonly Dictionary<string, GameObject> texts = new();
    private Player player = null!;

    private static readonly Template Helix = new("HijackBullet", parent =>
        new GameObject("HijackBullet", parent).With<CircleCollider2D>(c => c.radius = 0.1f).With<HijackBullet>());

    /// <summary>A hub (keyboard on the desktop, the clock pad on phones), the player with its DNA gun (charging over
    /// 1 s, fired by the player only), the bar and the hint.</summary>
    private void BuildGun(bool keyboard = true, HijackTriggerType trigger = HijackTriggerType.DoubleTap)
    {
        SetupPadConfig();
        Hijack = trigger;
        Application.isMobilePlatform = !keyboard;
        Build(p => p.projectiles.Add(Pool("HijackBullet", Helix, 2)), () =>
        {
            var keys = new GameObject("Keyboard").AddComponent<KeyboardInput>();
            new GameObject("Hub").AddComponent<InputHub>(h =>
            {
                h.desktopInput = keys; h.keyboardInput = keys;
                h.touchInputClock = new GameObject("Clock").AddComponent<PadStandIn>();
                h.touchInputSimple = new GameObject("Simple").AddComponent<PadStandIn>();
                h.touchInputGamepad = new GameObject("Gamepad").AddComponent<PadStandIn>();
            });
            var barGo = new GameObject("HijackGunBar");
            var holder = barGo.NewChild("CircleHolder");
            var fill = holder.NewChild("Fill").AddComponent<Image>(i => i.fillMethod = FillMethod.Radial360);
            track = barGo.NewChild("Track").AddComponent<Image>(i => i.color = TrackColor);
            bar = barGo.AddComponent<HijackGunBar>(b => { b.fill = fill; b.track = track; b.circleHolder = holder.transform; b.followOffset = 1.5f; });
            player = new GameObject("Player").At(0, -4).AddComponent<Player>();
            ready = player.gameObject.NewChild("Ready").Inactive();
            var gunGo = player.gameObject.NewChild("HijackGun").At(0, 0.5f);
            var point = gunGo.NewChild("FirePoint");
            gun = gunGo.AddComponent<HijackGun>(g =>
            {
                g.coolDown = 1;
                g.isAutoGun = false;
                g.bulletPoolName = "HijackBullet";
                g.firePoints = [point.transform];
                g.player = player;
                g.hijackGunBar = bar;
                g.hijackGunCanShoot = ready;
            });
            group = new GameObject("Hint").Inactive();
            foreach (var name in new[] { "DoubleTap", "SpaceBar", "Swipe", "Release" })
                texts[name] = group.NewChild(name).Inactive();
            hint = new GameObject("HintShow").AddComponent<DoubleTapHijackShow>(h =>
            {
                h.hijackGun = gun;
                h.doubleTapGroup = group;
                h.doubleTapText = texts["DoubleTap"];
                h.spaceBarText = texts["SpaceBar"];
                h.swipeText = texts["Swipe"];
                h.releaseText = texts["Release"];
            });
        });
    }

    private sealed class PadStandIn : InputMethod
    {
        public void Fire() => RaiseFireTrigger();
    }

    private void PressSpace()
    {
        Engine.Input.SetKey(Key.Space, true);
        Loop.Step(1 / 60f);
        Engine.Input.SetKey(Key.Space, false);
        Loop.Step(1 / 60f);
    }

    private int ActiveShots => ActiveUnder("Bullets");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 90f)]
    [InlineData(0.9f, 0.45f, 162f)]
    public void The_bar_fills_half_a_circle_and_turns_with_the_charge(float charge, float fill, float degrees)
    {
        BuildGun();
        bar.UpdateBar(charge, At(2, 3));
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(fill, bar.fill!.fillAmount, 4);
        Assert.Equal(degrees, bar.circleHolder!.eulerZ, 2);
        Assert.Equal(At(2, 4.5f), bar.transform.position);
    }

    [Fact]
    public void A_charged_gun_hides_its_bar_shows_the_indicator_and_fires_once_per_space_press()
    {
        BuildGun();
        Loop.RunSeconds(0.5f);
        Assert.True(bar.gameObject.activeSelf);
        Assert.False(ready.activeSelf);
        Assert.Equal(gun.transform.position.Y + 1.5f, bar.transform.position.Y, 4);

        Loop.RunSeconds(0.6f);
        Assert.False(bar.gameObject.activeSelf);
        Assert.True(ready.activeSelf);
        Assert.Equal(0, ActiveShots); // fired by the player only

        Engine.Input.SetKey(Key.Space, true);
        Loop.RunSeconds(1.5f); // held through a whole recharge: still one shot
        Engine.Input.SetKey(Key.Space, false);
        Loop.Step(1 / 60f);
        Assert.Equal(1, ActiveShots);
        PressSpace();
        Assert.Equal(2, ActiveShots);
        PressSpace(); // just fired: not charged, nothing happens
        Assert.Equal(2, ActiveShots);
        Assert.Equal(0, bar.fill!.fillAmount, 1);
    }

    [Fact]
    public void A_press_before_the_gun_is_charged_buzzes_and_flashes_the_arc_once_per_quick_burst_of_presses()
    {
        BuildGun();
        Loop.RunSeconds(0.3f);
        PressSpace();
        Assert.Equal(1, gun.NotReadyCues);
        Assert.True(bar.Flashing);
        Assert.NotEqual(TrackColor, track.color);
        PressSpace(); // hammered: one cue, not a buzz per press
        Assert.Equal(1, gun.NotReadyCues);
        Assert.Equal(0, ActiveShots);

        Loop.RunSeconds(0.35f);
        Assert.False(bar.Flashing);
        Assert.Equal(TrackColor, track.color);
        PressSpace();
        Assert.Equal(2, gun.NotReadyCues);

        Loop.RunSeconds(0.5f);
        PressSpace(); // charged: it fires, and says nothing
        Assert.Equal(1, ActiveShots);
        Assert.Equal(2, gun.NotReadyCues);

        // A gun not handed out yet answers no press.
        gun.gameObject.SetActive(false);
        Loop.RunSeconds(0.5f);
        PressSpace();
        Assert.Equal(2, gun.NotReadyCues);
    }

    [Fact]
    public void The_players_death_switches_the_display_off_for_good_and_the_gun_no_longer_fires()
    {
        BuildGun();
        Loop.RunSeconds(1.2f);
        Assert.True(ready.activeSelf);
        player.Damage(1, false);
        Assert.False(ready.activeSelf);
        Assert.False(bar.gameObject.activeSelf);
        PressSpace();
        Loop.RunSeconds(2);
        Assert.False(ready.activeSelf);
        Assert.False(bar.gameObject.activeSelf);
        Assert.Equal(0, ActiveShots);
    }

    [Theory]
    [InlineData(true, HijackTriggerType.Swipe, "SpaceBar")]
    [InlineData(false, HijackTriggerType.DoubleTap, "DoubleTap")]
    [InlineData(false, HijackTriggerType.Swipe, "Swipe")]
    [InlineData(false, HijackTriggerType.Release, "Release")]
    public void The_hint_text_matches_the_control_a_second_after_start(bool keyboard, HijackTriggerType trigger, string shown)
    {
        BuildGun(keyboard, trigger);
        Loop.RunSeconds(0.9f);
        Assert.All(texts.Values, t => Assert.False(t.activeSelf));
        Loop.RunSeconds(0.2f);
        foreach (var (name, text) in texts) Assert.Equal(name == shown, text.activeSelf);
    }

    [Fact]
    public void The_hint_pops_up_at_the_first_two_charges_only_and_leaves_when_the_gun_fires()
    {
        BuildGun();
        var shownAtCharge = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            Loop.RunSeconds(1.2f);
            shownAtCharge.Add(group.activeSelf);
            PressSpace();
            Assert.False(group.activeSelf);
        }
        Assert.Equal([true, true, false, false], shownAtCharge);
        Assert.Equal(2, hint.ShownTimes);
        Assert.Equal(4, ActiveShots);
    }

    public override void Dispose()
    {
        Application.isMobilePlatform = false;
        base.Dispose();
    }
}
