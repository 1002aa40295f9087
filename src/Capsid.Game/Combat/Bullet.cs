using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>A pooled shot flying in a straight line. Its first contact spends it: a damageable takes the damage
/// and the bullet goes back to its pool; anything else leaves it flying harmlessly until a border removes it.</summary>
public class Bullet : Component, IPooledObject, ITriggerEnter2D, IGrazable
{
    public int damage;
    private bool isAlive;
    protected Vector2 velocity;
    private Vector2 bornAt;
    private float age;
    private float bornFromPhage;

    public bool IsAlive => isAlive;
    /// <summary>Already counted as a near miss of the phage in this flight.</summary>
    internal bool grazed;
    bool IGrazable.Grazed { get => grazed; set => grazed = value; }
    public Vector2 Velocity => velocity;
    /// <summary>Where the shot left its gun.</summary>
    public Vector2 BornAt => bornAt;
    /// <summary>Seconds since it left its gun.</summary>
    public float Age => age;
    /// <summary>For a bacterium's shot, how far from the phage it was born.</summary>
    public float BornFromPhage => bornFromPhage;

    public void SetVelocity(Vector2 v) => velocity = v;

    public virtual void OnObjectSpawn() => Born();

    protected override void Start() => Born();

    private void Born()
    {
        isAlive = true;
        grazed = false;
        age = 0;
        var p = transform.position;
        bornAt = new Vector2(p.X, p.Y);
        bornFromPhage = gameObject.layer == CombatLayers.EnemyBullet ? FireGuard.DistanceToPhage(p) : float.PositiveInfinity;
    }

    protected override void Update()
    {
        var p = transform.position;
        float dt = Time.deltaTime;
        age += dt;
        transform.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
    }

    public virtual void OnTriggerEnter2D(Collider2D other)
    {
        if (!isAlive) return;
        var target = other.gameObject.GetComponent<IDamageable>();
        if (target != null)
        {
            if (target is Player player) player.lastHit = new PlayerHit(PlayerHit.Bullet, bornAt, velocity, age, bornFromPhage, 0, player.PlatesUp);
            target.Damage(damage, true);
            Hit(other.gameObject);
        }
        isAlive = false;
    }

    public void Hit(GameObject hitObject) => gameObject.SetActive(false);
}
