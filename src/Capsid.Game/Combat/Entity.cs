using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>Something in the field that can be hit and can die: hit points, invincibility and the death event.
/// Damage to a dead entity is refused, so death runs once per life unless forced.</summary>
public abstract class Entity : Component, IDamageable
{
    public int totalHp = 1;
    protected int hp;
    protected bool isAlive = true;
    protected bool isInvincible;

    /// <summary>Raised with the dying entity, before any death effect of a subclass.</summary>
    public event Action<Entity>? OnDie;

    public bool IsAlive => isAlive;
    public int CurrentHp => hp;

    public virtual bool Damage(int damage, bool considerInvincibility)
    {
        if (!isAlive) return false;
        if (isInvincible && considerInvincibility) return false;
        hp -= damage;
        if (hp <= 0) Die();
        return true;
    }

    protected override void Start() => Setup();

    public virtual void Setup()
    {
        hp = totalHp;
        isAlive = true;
    }

    public virtual void Die()
    {
        isAlive = false;
        OnDie?.Invoke(this);
    }

    /// <summary>Kills whatever the hit points, also when already dead (game over clears the allies this way).</summary>
    public void ForceKill() => Die();
}
