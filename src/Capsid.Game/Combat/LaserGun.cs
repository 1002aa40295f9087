using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>Fires a beam: for <see cref="damageLingerTime"/> after each shot, every damageable that a circle of
/// radius <see cref="laserWidth"/> swept from the first fire point meets is damaged once per frame.</summary>
public class LaserGun : Gun
{
    public int damage = 1;
    public float laserWidth = 0.3f;
    public float laserReach = 20;
    internal float damageLingerTime = 0.8f;
    public GameObject? laserEffect;
    public GameObject? laserEffectVisual;
    public float effectMargin = 1;
    public LayerMask layer;
    private float lingerTimer;
    private bool laserLingering;

    // One list for every beam (a cast is over before the next begins), with room for a crowded column: an ally's
    // beam through a wave of shielded bacteria meets dozens of colliders, and a list of its own would grow in play.
    // Made with the first scene that has a beam, not at the first shot.
    private static List<RaycastHit2D>? hits;

    protected override void OnBuilt() => hits ??= new List<RaycastHit2D>(256);

    public float DamageLingerTime { get => damageLingerTime; set => damageLingerTime = value; }
    public bool IsLingering => laserLingering;

    protected override void Update()
    {
        base.Update();
        if (!laserLingering) return;
        if (lingerTimer >= 0)
        {
            DealLaserDamage();
            lingerTimer -= Time.deltaTime;
        }
        else laserLingering = false;
    }

    public override void ShootEffect()
    {
        base.ShootEffect();
        PlayWindUp();
        laserEffect?.SetActive(true);
        laserLingering = true;
        lingerTimer = damageLingerTime;
    }

    public override void CantShootEffect() { }

    /// <summary>The charge's whine, played as the beam starts to wind up.</summary>
    public void PlayWindUp() => soundManager?.Play(Art.Sound.GameSounds.LaserWindUp);

    private void DealLaserDamage()
    {
        hits ??= new List<RaycastHit2D>(256);
        var point = firePoints[0];
        var from = point.position;
        var up = point.up;
        Physics2D.CircleCastAll(new Vector2(from.X, from.Y), laserWidth, new Vector2(up.X, up.Y), laserReach, layer, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var collider = hits[i].collider;
            if (collider == null) continue;
            collider.gameObject.GetComponent<IDamageable>()?.Damage(damage, true);
        }
    }

    /// <summary>Authoring command: stretches the beam sprite over the reach plus the margin and centres it on the
    /// beam. Template descriptions run it while laying out the gun; play never does.</summary>
    public void UpdateLaserEffectScale()
    {
        if (laserEffectVisual == null || firePoints.Length == 0) return;
        float length = laserReach + effectMargin;
        var t = laserEffectVisual.transform;
        t.localScale = new Vector3(t.localScale.X, length, t.localScale.Z);
        var point = firePoints[0];
        t.position = point.position + point.up * (length / 2);
    }
}
