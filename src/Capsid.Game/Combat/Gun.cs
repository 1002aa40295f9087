using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>A gun that charges over <see cref="coolDown"/> and then fires, by itself when automatic or when told.
/// A fresh or just-fired gun is not charged: its next shot comes a whole cooldown later.</summary>
public abstract class Gun : Component
{
    public Transform[] firePoints = [];
    public bool isAutoGun = true;
    public float coolDown;
    protected float coolDownCounter;
    private bool canShoot;
    private bool canAutoGun = true;
    public Animator? coolDownAnimator;
    public Audio.ObjectSoundManager? soundManager;

    public bool CanShoot { get => canShoot; set => canShoot = value; }

    /// <summary>Off silences an automatic gun without touching its charge.</summary>
    public bool CanAutoGun { get => canAutoGun; set => canAutoGun = value; }

    public float CoolDownCounter => coolDownCounter;

    protected override void Start()
    {
        if (coolDownAnimator == null) return;
        // A one-second charge animation then lasts exactly one cooldown.
        coolDownAnimator.speed = 1 / coolDown;
        coolDownAnimator.SetTrigger("start");
    }

    protected override void Update()
    {
        CoolDownUpdate();
        if (isAutoGun && canAutoGun && canShoot) Shoot();
    }

    /// <summary>The counter is not advanced in the frame the gun becomes charged, so the shot falls on the first
    /// frame that starts with a full charge.</summary>
    public void CoolDownUpdate()
    {
        if (canShoot) return;
        if (coolDown <= coolDownCounter) canShoot = true;
        else coolDownCounter += Time.deltaTime;
    }

    public virtual void Shoot()
    {
        if (canShoot)
        {
            ShootEffect();
            ResetGun();
        }
        else CantShootEffect();
    }

    public virtual void ShootEffect() => soundManager?.Play("Shoot");

    public abstract void CantShootEffect();

    public virtual void ResetGun()
    {
        canShoot = false;
        coolDownCounter = 0;
        coolDownAnimator?.SetTrigger("start");
    }
}
