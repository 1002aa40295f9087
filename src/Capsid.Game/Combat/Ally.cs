using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Combat;

/// <summary>A former enemy fighting on the player's side from its row. Pooled: every spawn brings it back whole.
/// Paused while it travels to its row: it neither moves nor shoots.</summary>
public class Ally : Entity, IPooledObject
{
    public Shield? shield;
    public AllyRow allyRow;
    private GunHolder? gunHolder;
    protected InputController? allyController;

    public GunHolder? Guns => gunHolder;

    protected override void Awake() => allyController = GetComponent<InputController>();

    public override void Setup()
    {
        base.Setup();
        gunHolder ??= transform.Find("GunsHolder")?.gameObject.GetComponent<GunHolder>();
    }

    public virtual void OnObjectSpawn()
    {
        Setup();
        GetComponent<Animator>()?.SetTrigger("resetIdle");
        gunHolder?.ResetGuns();
    }

    public virtual void Pause()
    {
        if (allyController != null) allyController.CanMove = false;
        gunHolder?.ChangeAutoGun(false);
    }

    public virtual void Resume()
    {
        if (allyController != null) allyController.CanMove = true;
        gunHolder?.ChangeAutoGun(true);
    }

    public override void Die()
    {
        base.Die();
        gameObject.SetActive(false);
        CombatFeedback.SpawnEffect(CombatFeedback.AllyDieTag, transform.position);
        CombatFeedback.PlayDieNote();
        shield?.FixShield(false);
    }
}
