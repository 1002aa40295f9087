using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.Templates;

/// <summary>How a gun is laid out on its shooter: where it sits (local to the gun holder) and how long it charges.</summary>
public abstract record GunSpec(Vector2 At, float CoolDown)
{
    public bool IsAutoGun { get; init; } = true;
}

/// <summary>A bullet gun: fire points as offsets from the gun with their angles (degrees, counter-clockwise from
/// the gun's forward).</summary>
public sealed record BulletGunSpec(Vector2 At, float CoolDown, string BulletPool, float BulletSpeed, params (Vector2 at, float angle)[] FirePoints)
    : GunSpec(At, CoolDown);

/// <summary>A laser: what it burns, its width (radius of the damaging circle), reach, wind-up and linger times and
/// colour (by default the bacteria's beam colour of the palette in use when the gun is built).</summary>
public sealed record LaserGunSpec(Vector2 At, float CoolDown, int Mask) : GunSpec(At, CoolDown)
{
    public float Width { get; init; } = 0.3f;
    public float Reach { get; init; } = 20;
    public float Linger { get; init; } = 0.8f;
    public float WindUp { get; init; } = 0.7f;
    public int Damage { get; init; } = 1;
    public Color? Color { get; init; }
}

public static class GunTemplates
{
    /// <summary>The beam shows at full strength, then fades over the linger time and switches itself off.</summary>
    private static AnimatorController BeamFade(float seconds) => new AnimatorController()
        .AddState("Fire", s => s.RendererAlpha("Visual", (0, 1), (seconds * 0.6f, 0.85f), (seconds, 0))
            .Behaviour(new InactivateAfterEndBehaviour()).ExitTo("Off"))
        .AddState("Off");

    /// <summary>Adds a gun described by <paramref name="desc"/> as a child of <paramref name="holder"/>.</summary>
    public static Gun Add(GameObject holder, string name, GunSpec desc) => desc switch
    {
        BulletGunSpec b => AddBulletGun(holder, name, b),
        LaserGunSpec l => AddLaserGun(holder, name, l),
        _ => throw new ArgumentException("Unknown gun kind " + desc.GetType().Name, nameof(desc)),
    };

    private static Gun AddBulletGun(GameObject holder, string name, BulletGunSpec desc)
    {
        var go = holder.NewChild(name).At(desc.At.X, desc.At.Y);
        var points = new Transform[desc.FirePoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var (at, angle) = desc.FirePoints[i];
            points[i] = go.NewChild("FirePoint" + i).At(at.X, at.Y).Rotated(angle).transform;
        }
        AudioSetup.GunSound(go, 0.2f);
        var sound = go.GetComponent<ObjectSoundManager>();
        return go.AddComponent<BulletBaseGun>(g =>
        {
            g.firePoints = points;
            g.coolDown = desc.CoolDown;
            g.isAutoGun = desc.IsAutoGun;
            g.bulletPoolName = desc.BulletPool;
            g.bulletSpeed = desc.BulletSpeed;
            g.hostile = desc.BulletPool == BulletTemplates.EnemyBulletTag;
            g.soundManager = sound;
        });
    }

    private static Gun AddLaserGun(GameObject holder, string name, LaserGunSpec desc)
    {
        var go = holder.NewChild(name).At(desc.At.X, desc.At.Y);
        var point = go.NewChild("FirePoint0").transform;
        var effect = go.NewChild("LaserEffect");
        var color = desc.Color ?? CombatArt.EnemyLaser;
        var visual = effect.NewChild("Visual")
            .With<ShapeRenderer>(r => { r.shape = CombatArt.LaserBeam(color, desc.Width * 2); r.sortingOrder = 25; });
        effect.AddComponent<Animator>(a => a.controller = BeamFade(desc.Linger));
        effect.SetActive(false);
        // Laid over the beam's whole path like the beam itself; the gun widens it as the wind-up runs.
        float length = desc.Reach + 1;
        var windUp = go.NewChild("WindUp").At(0, length / 2)
            .With<ShapeRenderer>(r => { r.shape = CombatArt.LaserWindUp(color, desc.Width * 2); r.sortingOrder = 24; })
            .Inactive();
        windUp.transform.localScale = new Vector3(1, length, 1);
        AudioSetup.GunSound(go, 0.3f);
        AudioSetup.LaserWindUpSound(go);
        var sound = go.GetComponent<ObjectSoundManager>();
        var laser = go.AddComponent<LaserGun>(g =>
        {
            g.firePoints = [point];
            g.coolDown = desc.CoolDown;
            g.isAutoGun = desc.IsAutoGun;
            g.damage = desc.Damage;
            g.laserWidth = desc.Width;
            g.laserReach = desc.Reach;
            g.DamageLingerTime = desc.Linger;
            g.windUpTime = desc.WindUp;
            g.windUpVisual = windUp;
            g.hostile = desc.Mask == CombatLayers.EnemyLaserMask;
            g.laserEffect = effect;
            g.laserEffectVisual = visual;
            g.layer = desc.Mask;
            g.soundManager = sound;
        });
        laser.UpdateLaserEffectScale();
        return laser;
    }
}
