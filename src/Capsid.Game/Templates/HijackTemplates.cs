using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Settings;

namespace Capsid.Game.Templates;

/// <summary>The DNA gun on the player and the helix it fires. The shot flies on the player's bullet layer, so it
/// meets enemies (and their shield plates, which it passes) and the borders remove it.</summary>
public static class HijackTemplates
{
    public const string HijackBulletTag = "HijackBullet";
    public const string HijackParticleTag = CombatFeedback.HijackParticleTag;
    public const string HijackGunName = "HijackGun";
    public const float CoolDown = 4;
    public const float BulletSpeed = 16;
    /// <summary>How far above the gun the charge ring sits; at 0 it hugs the phage's head.</summary>
    public const float BarOffset = 0;

    /// <summary>Squeezing the helix sideways and back reads as it turning as it flies.</summary>
    private static readonly AnimatorController Twist = new AnimatorController()
        .AddState("Twist", s => s.Looping().Scale("Visual",
            (0, new Vector3(1, 1, 1)), (0.15f, new Vector3(-1, 1, 1)), (0.3f, new Vector3(1, 1, 1))));

    /// <summary>The ready glow breathes to draw the eye.</summary>
    private static readonly AnimatorController Pulse = new AnimatorController()
        .AddState("Pulse", s => s.Looping().Scale("", (0, 0.9f), (0.35f, 1.12f), (0.7f, 0.9f)));

    /// <summary>The take-over shockwave: a gold ring that grows and fades round the burst, starting as bright as
    /// the player's flash setting allows.</summary>
    private static AnimatorController ShockwaveFor(float flash) => new AnimatorController()
        .AddState("Wave", s => s
            .Scale("", (0, 0.5f), (0.4f, 2.8f))
            .RendererAlpha("", (0, flash), (0.4f, 0))
            .ExitTo("Done"))
        .AddState("Done");

    /// <summary>The pooled take-over burst: violet and cyan sparks with a gold shockwave, so that a take-over
    /// reads at once next to the orange death bursts.</summary>
    public static readonly Template HijackBurst = new(HijackParticleTag, parent =>
    {
        var root = EffectTemplates.Burst(new GameObject(HijackParticleTag, parent), 40, 1f, 4.5f, 0.45f, 0.9f, 0.22f,
            Color.Hex("#F4EEFF"), HijackArt.StrandB.WithAlpha(0), sortingOrder: 42);
        root.NewChild("Shockwave")
            .With<ShapeRenderer>(r => { r.shape = HijackArt.Shockwave; r.sortingOrder = 41; })
            .With<Animator>(a => a.controller = ShockwaveFor(AccessibilitySettings.FlashStrength));
        return root;
    });

    public static readonly Template HijackBullet = new(HijackBulletTag, parent =>
    {
        var root = new GameObject(HijackBulletTag, parent).OnLayer(CombatLayers.PlayerBullet);
        root.NewChild("Visual").With<ShapeRenderer>(r => { r.shape = HijackArt.HelixShot; r.sortingOrder = 31; });
        return root
            .With<Animator>(a => a.controller = Twist)
            .With<CircleCollider2D>(c => c.radius = 0.22f)
            .With<HijackBullet>();
    });

    /// <summary>Adds the child "HijackGun" to the player: fired by the player only, with its ready glow. Its bar
    /// lives in the scene's world canvas and is linked by the scene.</summary>
    public static HijackGun AddHijackGun(GameObject player)
    {
        var go = player.NewChild(HijackGunName).At(0, 0.3f);
        var point = go.NewChild("FirePoint0").At(0, 0.35f);
        var ready = go.NewChild("CanShoot").At(0, BarOffset).With<Animator>(a => a.controller = Pulse);
        ready.AddComponent<ShapeRenderer>(r => { r.shape = HijackArt.ReadyGlow; r.sortingOrder = 46; });
        ready.SetActive(false);
        AudioSetup.GunSound(go, 0.3f);
        var sound = go.GetComponent<ObjectSoundManager>();
        return go.AddComponent<HijackGun>(g =>
        {
            g.coolDown = CoolDown;
            g.isAutoGun = false;
            g.bulletPoolName = HijackBulletTag;
            g.bulletSpeed = BulletSpeed;
            g.firePoints = [point.transform];
            g.player = player.GetComponent<Player>();
            g.hijackGunCanShoot = ready;
            g.soundManager = sound;
        });
    }
}
