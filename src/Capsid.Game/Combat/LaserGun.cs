using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>Fires a beam. A shot first winds up for <see cref="windUpTime"/>: a thin line grows along the beam's
/// path and nothing is hurt, so that whoever stands in it can step aside. Then, for <see cref="damageLingerTime"/>,
/// every damageable that a circle of radius <see cref="laserWidth"/> swept from the first fire point meets is
/// damaged once per frame, up to the first shield plate: a plate takes the whole shot, as it takes one bullet,
/// and the beam ends there until it fades. (A beam that burnt through the plates would make them worthless
/// against the one attack the player sees coming longest.)</summary>
public class LaserGun : Gun
{
    public int damage = 1;
    public float laserWidth = 0.3f;
    public float laserReach = 20;
    internal float damageLingerTime = 0.8f;
    /// <summary>Seconds the line shows before the beam burns (none unless the template gives it). The phage
    /// crosses a beam's width plus its own core in well under the templates' time at its normal speed.</summary>
    public float windUpTime;
    public GameObject? laserEffect;
    public GameObject? laserEffectVisual;
    /// <summary>The wind-up line, one unit long along the beam like <see cref="laserEffectVisual"/>; the gun widens
    /// it from a thread to the beam's width as the wind-up runs.</summary>
    public GameObject? windUpVisual;
    public float effectMargin = 1;
    public LayerMask layer;
    private float lingerTimer;
    private bool laserLingering;
    private float windUpLeft;
    private bool charging;
    private float reach;
    private float windUpShown;
    private float burntFromPhage;

    /// <summary>Raised on the frame a shot starts winding up (its sound belongs here), with this gun.</summary>
    public event Action<LaserGun>? ChargeStarted;

    // One list for every beam (a cast is over before the next begins), with room for a crowded column: an ally's
    // beam through a wave of shielded bacteria meets dozens of colliders, and a list of its own would grow in play.
    // Made with the first scene that has a beam, so that the first shot allocates nothing.
    private static List<RaycastHit2D>? hits;

    protected override void OnBuilt() => hits ??= new List<RaycastHit2D>(256);

    public float DamageLingerTime { get => damageLingerTime; set => damageLingerTime = value; }
    public bool IsLingering => laserLingering;
    /// <summary>The line shows and the beam is about to burn.</summary>
    public bool IsCharging => charging;
    /// <summary>From 0 when the wind-up starts to 1 when the beam burns.</summary>
    public float WindUpProgress => charging && windUpTime > 0 ? 1 - windUpLeft / windUpTime : 0;
    /// <summary>Where the current beam ends: its reach, or the plate that took it.</summary>
    public float CurrentReach => laserLingering ? reach : laserReach;

    protected override void Update()
    {
        // The frame a wind-up starts counts none of its time: the line shows for the whole of it.
        bool wasCharging = charging;
        base.Update();
        if (charging && wasCharging)
        {
            windUpLeft -= Time.deltaTime;
            if (windUpLeft > 0) ShowWindUp();
            else
            {
                windUpShown = windUpTime - windUpLeft;
                StopWindUp();
                // The shooter may have come too close, or the game ended, while the line showed.
                if (!(hostile && (!CanAutoGun || FireGuard.BlocksAny(firePoints)))) Burn();
            }
        }
        if (hostile && (charging || laserLingering)) WarnPlayer();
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
        if (windUpTime <= 0) { windUpShown = 0; Burn(); return; }
        charging = true;
        windUpLeft = windUpTime;
        ShowWindUp();
        PlayWindUp();
        ChargeStarted?.Invoke(this);
    }

    private void Burn()
    {
        base.ShootEffect();
        burntFromPhage = FireGuard.DistanceToPhage(firePoints[0].position);
        reach = laserReach;
        SetBeamLength(reach);
        laserEffect?.SetActive(true);
        laserLingering = true;
        lingerTimer = damageLingerTime;
    }

    private void ShowWindUp()
    {
        if (windUpVisual == null) return;
        if (!windUpVisual.activeSelf) windUpVisual.SetActive(true);
        var t = windUpVisual.transform;
        float p = WindUpProgress;
        t.localScale = new Vector3(0.15f + 0.85f * p * p, t.localScale.Y, t.localScale.Z);
    }

    private void StopWindUp()
    {
        charging = false;
        windUpLeft = 0;
        if (windUpVisual != null && windUpVisual.activeSelf) windUpVisual.SetActive(false);
    }

    // A shooter that dies or goes back to its pool mid wind-up takes its shot with it.
    protected override void OnDisable()
    {
        StopWindUp();
        laserLingering = false;
    }

    public override void CantShootEffect() { }

    /// <summary>The charge's whine, played as the beam starts to wind up.</summary>
    public void PlayWindUp() => soundManager?.Play(Art.Sound.GameSounds.LaserWindUp);

    private void WarnPlayer()
    {
        var gm = scene?.Find<GameManager>();
        if (gm?.player == null) return;
        gm.player.GetComponent<PrecisionCore>()?.Warn();
    }

    private void DealLaserDamage()
    {
        hits ??= new List<RaycastHit2D>(256);
        var point = firePoints[0];
        var from = point.position;
        var up = point.up;
        Physics2D.CircleCastAll(new Vector2(from.X, from.Y), laserWidth, new Vector2(up.X, up.Y), reach, layer, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var collider = hits[i].collider;
            if (collider == null) continue;
            var target = collider.gameObject.GetComponent<IDamageable>();
            if (target == null) continue;
            if (target is Player player)
                player.lastHit = new PlayerHit(PlayerHit.Laser, new Vector2(from.X, from.Y), new Vector2(up.X, up.Y), 0,
                    burntFromPhage, windUpShown, player.PlatesUp);
            target.Damage(damage, true);
            if (target is ShieldPart)
            {
                reach = hits[i].distance;
                SetBeamLength(reach);
                break;
            }
        }
    }

    /// <summary>Lays the beam sprite from the fire point over <paramref name="length"/> plus the margin (none when
    /// a plate stopped it).</summary>
    private void SetBeamLength(float length)
    {
        if (laserEffectVisual == null || firePoints.Length == 0) return;
        if (length < laserReach) length += laserWidth;
        else length += effectMargin;
        var t = laserEffectVisual.transform;
        t.localScale = new Vector3(t.localScale.X, length, t.localScale.Z);
        var point = firePoints[0];
        t.position = point.position + point.up * (length / 2);
    }

    /// <summary>Authoring command: stretches the beam sprite over the reach plus the margin and centres it on the
    /// beam. Template descriptions run it while laying out the gun; play never does.</summary>
    public void UpdateLaserEffectScale() => SetBeamLength(laserReach);
}
