using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>Moves an enemy at <see cref="velocity"/> world units per second of scaled time; subclasses steer it.</summary>
public abstract class EnemyMovementController : Component
{
    protected Vector2 velocity;
    /// <summary>Set by the spawner on every spawn: later loops of the waves send the same kinds faster.</summary>
    public float speedScale = 1;

    public Vector2 Velocity => velocity;

    protected virtual void UpdateVelocity() { }

    protected override void Update()
    {
        UpdateVelocity();
        float dt = Time.deltaTime * speedScale;
        transform.Translate(new Vector3(velocity.X * dt, velocity.Y * dt, 0), worldSpace: true);
    }
}
