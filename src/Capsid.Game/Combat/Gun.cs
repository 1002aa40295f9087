using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>A gun that charges over <see cref="coolDown"/> and then fires, by itself when automatic or when told.
/// A fresh gun is not charged: its first shot comes a whole cooldown later. An automatic gun keeps the charge
/// left over past its cooldown, so it fires at the same rate at 30, 60 or 144 frames a second.</summary>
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
    /// <summary>A bacterium's gun: it keeps its charge instead of firing where <see cref="FireGuard"/> says a shot
    /// would be unfair.</summary>
    public bool hostile;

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

    /// <summary>The gun is charged in the frame its counter reaches the cooldown.</summary>
    public void CoolDownUpdate()
    {
        if (canShoot) return;
        coolDownCounter += Time.deltaTime;
        if (coolDown <= coolDownCounter) canShoot = true;
    }

    public virtual void Shoot()
    {
        if (canShoot && hostile && FireGuard.BlocksAny(firePoints)) return;
        if (canShoot)
        {
            // Less than one frame's worth: rounding every shot up to whole frames would tie the rate to the frame rate.
            float leftover = isAutoGun ? MathF.Min(MathF.Max(coolDownCounter - coolDown, 0), coolDown) : 0;
            ShootEffect();
            ResetGun();
            coolDownCounter = leftover;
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
