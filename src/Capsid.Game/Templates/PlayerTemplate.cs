using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Input;
using Capsid.Game.Settings;

namespace Capsid.Game.Templates;

/// <summary>The player's virus: the phage on its own animated child, a shield of plates in front, twin automatic
/// guns with a slower pair of side shots, the debris it breaks into and its death bursts; a circle collider for
/// hits and the field's edges; keyboard- or pad-driven movement.</summary>
public static class PlayerTemplate
{
    /// <summary>The hit core: what a shot must touch to kill. About a quarter of the phage's drawn width, as the genre
    /// has it; everything else drawn (head, tail, fibres) lets shots graze.</summary>
    public const float ColliderRadius = 0.12f;
    /// <summary>What stays inside the field when the phage stops at its edges: the plates' reach to the sides and
    /// the front plate's (and the fibres') up and down.</summary>
    public static readonly Vector2 BodySize = new(1.5f, 1.9f);
    /// <summary>Enemy shots this close to the phage show its core even without the precision move.</summary>
    public const float CoreShowDistance = 2.5f;
    public const int ShieldParts = 3;
    public const string GunName = "Gun";

    public static readonly GunSpec[] Guns =
    [
        new BulletGunSpec(new Vector2(0, 0.55f), 0.16f, BulletTemplates.PlayerBulletTag, 14,
            (new Vector2(-0.14f, 0), 0), (new Vector2(0.14f, 0), 0)),
        new BulletGunSpec(new Vector2(0, 0.3f), 0.5f, BulletTemplates.PlayerBulletTag, 12,
            (new Vector2(-0.2f, 0), 12), (new Vector2(0.2f, 0), -12)),
    ];

    /// <summary>Idle and moving sway; "die" spins and shrinks the virus, blinking it bright twice as strongly as the
    /// player's flash setting allows, and leaving that state blows it up.</summary>
    private static AnimatorController VisualFor(float flash)
    {
        var glow = new Color(1 + 2 * flash, 1 + 2 * flash, 1 + 2 * flash);
        return new AnimatorController()
        .AddState("Idle", s => s.Looping().Scale("", (0, 1), (0.8f, 1.04f), (1.6f, 1)).WhenBool("isMoving", true, "Moving"))
        .AddState("Moving", s => s.Looping().Scale("", (0, 1.02f), (0.3f, 0.97f), (0.6f, 1.02f)).WhenBool("isMoving", false, "Idle"))
        .AddState("Die", s => s
            .Scale("", (0, 1), (0.15f, 1.25f), (0.6f, 0.55f))
            .Rotation("", (0, 0), (0.6f, 200))
            .RendererColor("", (0, Color.White), (0.1f, glow), (0.3f, Color.White), (0.45f, glow), (0.6f, Color.White))
            .Behaviour(new PlayerDieBehaviour()).ExitTo("Dead"))
        .AddState("Dead")
        .FromAnyState("Die", trigger: "die");
    }

    /// <summary>What a scene needs from the virus it placed: the tutorial hands out the guns, the DNA gun gets
    /// its charge ring.</summary>
    public sealed record Parts(GameObject Root, Player Player, GameObject Guns, HijackGun HijackGun);

    /// <summary>A virus placed at <paramref name="at"/>, woken once it is whole.</summary>
    public static Parts Instantiate(Vector2 at)
    {
        Parts parts = null!;
        new Template("Player", parent => (parts = Build(parent)).Root).Instantiate(new Vector3(at, 0), Quaternion.Identity);
        return parts;
    }

    private static Parts Build(Transform? parent)
    {
        var root = new GameObject("Player", parent).Tagged("Player").OnLayer(CombatLayers.Player);
        var visual = root.NewChild("Visual")
            // Above every bacterium's and ally's body (12), so the phage never hides under one passing over it.
            .With<ShapeRenderer>(r => { r.shape = VirusArt.Phage; r.sortingOrder = 14; })
            .With<Animator>(a => a.controller = VisualFor(AccessibilitySettings.FlashStrength));
        var shield = ShieldTemplates.Add(root, ShieldParts, 0.85f, 110, 0, CombatLayers.Player, CombatArt.ShieldGlow);
        var plates = new List<ShieldPart>();
        shield.gameObject.GetComponentsInChildren(plates, includeInactive: true);
        foreach (var part in plates)
        {
            part.absorbSound = Art.Sound.GameSounds.ShieldHit;
            part.breakShake = 0.1f;
        }
        // One direct child "Gun" holds every automatic gun, so that switching it off silences them all.
        var gunsGo = root.NewChild(GunName);
        var guns = new List<Gun>();
        for (int i = 0; i < Guns.Length; i++) guns.Add(GunTemplates.Add(gunsGo, "Gun" + i, Guns[i]));

        var explosion = root.NewChild("Explosion");
        foreach (var (at, shape) in CombatArt.Debris)
            explosion.NewChild("Piece").At(at.X, at.Y)
                .With<ShapeRenderer>(r => { r.shape = shape; r.sortingOrder = 10; })
                .With<Rigidbody2D>(b => { b.drag = 1.2f; b.angularDrag = 0.4f; b.mass = 1; });
        var playerExplosion = explosion.AddComponent<PlayerExplosion>();
        explosion.SetActive(false);
        var hit = EffectTemplates.Burst(root.NewChild("HitParticles"), 24, 2, 5, 0.2f, 0.5f, 0.16f,
            Color.White, Color.Hex("#5FF5E6").WithAlpha(0), sortingOrder: 45).Inactive();
        var boom = EffectTemplates.Burst(root.NewChild("ExplosionParticles"), 60, 1.5f, 7, 0.5f, 1.3f, 0.3f,
            Color.Hex("#EAF6FF"), Color.Hex("#9B7BFF").WithAlpha(0), sortingOrder: 45).Inactive();

        root.AddComponent<CircleCollider2D>(c => c.radius = ColliderRadius);
        // The hit core, bright and above everything of the fight, apart from the DNA gun's ring on the head.
        var core = root.NewChild("HitCore").With<ShapeRenderer>(r =>
        {
            r.shape = VirusArt.HitCore(ColliderRadius);
            r.sortingOrder = 48;
        }).Inactive();
        root.AddComponent<PrecisionCore>(p => { p.core = core; p.showDistance = CoreShowDistance; });
        root.AddComponent<InputController>(c =>
        {
            c.colliderSize = new Vector3(BodySize, 0);
            c.speed = 8;
            c.speedSmoothTime = 0.1f;
        });
        var player = root.AddComponent<Player>(p =>
        {
            p.shield = shield;
            p.visual = visual;
            p.guns = guns;
            p.playerExplosion = playerExplosion;
            p.explosionParticles = boom;
            p.hitParticles = hit;
        });
        var hijackGun = HijackTemplates.AddHijackGun(root);
        return new Parts(root, player, gunsGo, hijackGun);
    }
}
