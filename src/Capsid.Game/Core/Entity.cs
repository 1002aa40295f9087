using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Something in the field that can be hit and can die: hit points, invincibility and the death event.
/// Damage to a dead entity is refused, so death runs once per life unless forced.</summary>
public abstract class Entity : Component, IDamageable
{
    public int totalHp = 1;
    protected int hp;
    protected bool isAlive = true;
    protected bool isInvincible;
    private bool setUp;

    /// <summary>Raised with the dying entity, before any death effect of a subclass.</summary>
    public event Action<Entity>? OnDie;

    public bool IsAlive => isAlive;
    public int CurrentHp => hp;

    /// <summary>An invincible entity ignores damage that considers invincibility (every shot and beam).</summary>
    public bool Invincible { get => isInvincible; set => isInvincible = value; }

    public virtual bool Damage(int damage, bool considerInvincibility)
    {
        if (!isAlive) return false;
        if (isInvincible && considerInvincibility) return false;
        hp -= damage;
        if (hp <= 0) Die();
        return true;
    }

    /// <summary>Sets up unless that already happened (a pool's spawn, a boss's activation), so that damage taken
    /// between then and this first frame is not healed.</summary>
    protected override void Start()
    {
        if (!setUp) Setup();
    }

    public virtual void Setup()
    {
        setUp = true;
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
