using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>The player's virus. One hit kills unless a shield part takes it. Death stops input and the guns, plays
/// the death animation and ends the game; leaving that animation blows the virus into debris.</summary>
public class Player : Entity, ITriggerEnter2D
{
    public Shield? shield;
    public GameObject? visual;
    public List<Gun> guns = new();
    public PlayerExplosion? playerExplosion;
    public GameObject? explosionParticles;
    public GameObject? hitParticles;
    public long vibrateDiePeriod = 10;
    public long vibrateExplosionPeriod = 30;
    /// <summary>What last reached the phage itself (not a plate): what ended the game, for the benches.</summary>
    public PlayerHit lastHit;
    private Animator? visualAnimator;
    private InputController? inputController;

    protected override void Start()
    {
        Setup();
        visualAnimator = visual?.GetComponent<Animator>();
        inputController = GetComponent<InputController>();
    }

    protected override void Update()
    {
        if (visualAnimator == null || inputController == null) return;
        visualAnimator.SetBool("isMoving", inputController.GetVelocity().Length() >= 1.0f);
    }

    /// <summary>Shield plates still standing.</summary>
    public int PlatesUp
    {
        get
        {
            if (shield == null) return 0;
            int n = 0;
            var parts = shield.Parts;
            for (int i = 0; i < parts.Count; i++) if (parts[i].IsAlive) n++;
            return n;
        }
    }

    public void OnTriggerEnter2D(Collider2D other) => other.gameObject.GetComponent<ICollectible>()?.Collect();

    public override void Die()
    {
        base.Die();
        scene?.Find<InputHub>()?.Vibrate();
        hitParticles?.SetActive(true);
        CombatFeedback.PlaySound(Art.Sound.GameSounds.PlayerHit);
        if (inputController != null) inputController.CanMove = false;
        for (int i = 0; i < guns.Count; i++) guns[i].CanAutoGun = false;
        visualAnimator?.SetTrigger("die");
        CombatFeedback.Shake(0.35f, 0.2f);
        scene?.Find<GameManager>()?.GameOver();
    }

    /// <summary>Called when the death animation is left: the virus gives way to its debris.</summary>
    public void DieExplode()
    {
        visualAnimator?.gameObject.SetActive(false);
        playerExplosion?.gameObject.SetActive(true);
        playerExplosion?.Explode();
        explosionParticles?.SetActive(true);
    }
}
