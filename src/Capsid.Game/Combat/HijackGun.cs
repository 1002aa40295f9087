using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Combat;

/// <summary>The DNA gun: charges like any gun and fires a hijack shot on the player's fire trigger. While its
/// owner lives it shows the charge on its bar and the ready indicator once charged.</summary>
public class HijackGun : BulletBaseGun
{
    public Player? player;
    public HijackGunBar? hijackGunBar;
    public GameObject? hijackGunCanShoot;
    private bool activated = true;

    public HijackGun()
    {
        bulletSpeed = 10;
        isAutoGun = true;
        CanAutoGun = true;
    }

    /// <summary>Whether the bar and indicator are still kept up to date (false from the owner's death on).</summary>
    public bool Activated => activated;

    /// <summary>Replaces the gun's own first frame: no charge animation, just the two subscriptions. The input
    /// hub has chosen its method by now (it runs its first frame earlier).</summary>
    protected override void Start()
    {
        if (player != null) player.OnDie += OnPlayerDie;
        scene?.Find<InputHub>()?.SubscribeToFireTrigger(Shoot);
    }

    /// <summary>From the owner's death on, the gun neither charges nor shows anything.</summary>
    protected override void Update()
    {
        if (!activated) return;
        base.Update();
        hijackGunBar?.UpdateBar(coolDownCounter / coolDown, transform.position);
        if (hijackGunCanShoot != null && hijackGunCanShoot.activeSelf != CanShoot) hijackGunCanShoot.SetActive(CanShoot);
    }

    /// <summary>A dead virus takes nothing over: the keyboard keeps its trigger alive after the game ends.</summary>
    public override void Shoot()
    {
        if (player != null && !player.IsAlive) return;
        base.Shoot();
    }

    /// <summary>The shortest time between two "not ready" cues, so that a key held down or hammered doesn't buzz.</summary>
    public float notReadyInterval = 0.25f;
    private float lastNotReady = float.NegativeInfinity;

    /// <summary>How many "not ready" cues were given: a press while charging is answered, not ignored.</summary>
    public int NotReadyCues { get; private set; }

    /// <summary>Pressed while charging: a short buzz and a flash of the charge arc.</summary>
    public override void CantShootEffect()
    {
        // A gun not yet handed out (the tutorial's first stages) says nothing.
        if (!activated || !isActiveAndEnabled || Time.time - lastNotReady < notReadyInterval) return;
        lastNotReady = Time.time;
        NotReadyCues++;
        hijackGunBar?.Flash();
        AppServices.Find<Audio.AudioManager>()?.Play(Art.Sound.GameSounds.NotReady);
    }

    private void OnPlayerDie(Entity _)
    {
        hijackGunCanShoot?.SetActive(false);
        hijackGunBar?.Activate(false);
        activated = false;
    }
}
