using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>Moves along its facing, turned by a random angle, at a random speed. Drawn once per object, so a pooled
/// enemy keeps its course on every spawn.</summary>
public class StraightMovementController : EnemyMovementController
{
    public float minSpeed = 2;
    public float maxSpeed = 4;
    /// <summary>Largest deviation from the facing, in degrees.</summary>
    public float angleSpread;

    protected override void Start()
    {
        float angle = RandomSource.Range(-angleSpread, angleSpread);
        var direction = Vector3.Transform(transform.up, MathUtil.FromZDegrees(angle));
        float speed = RandomSource.Range(minSpeed, maxSpeed);
        velocity = new Vector2(direction.X, direction.Y) * speed;
    }
}
