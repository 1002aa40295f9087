using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Combat;

/// <summary>A pooled shot flying in a straight line. Its first contact spends it: a damageable takes the damage
/// and the bullet goes back to its pool; anything else leaves it flying harmlessly until a border removes it.</summary>
public class Bullet : Component, IPooledObject, ITriggerEnter2D
{
    public int damage;
    private bool isAlive;
    protected Vector2 velocity;

    public bool IsAlive => isAlive;
    /// <summary>Already counted as a near miss of the phage in this flight.</summary>
    internal bool grazed;
    public Vector2 Velocity => velocity;

    public void SetVelocity(Vector2 v) => velocity = v;

    public virtual void OnObjectSpawn()
    {
        isAlive = true;
        grazed = false;
    }

    protected override void Start() => isAlive = true;

    protected override void Update()
    {
        var p = transform.position;
        float dt = Time.deltaTime;
        transform.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
    }

    public virtual void OnTriggerEnter2D(Collider2D other)
    {
        if (!isAlive) return;
        var target = other.gameObject.GetComponent<IDamageable>();
        if (target != null)
        {
            target.Damage(damage, true);
            Hit(other.gameObject);
        }
        isAlive = false;
    }

    public void Hit(GameObject hitObject) => gameObject.SetActive(false);
}
