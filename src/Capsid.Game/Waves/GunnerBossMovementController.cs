using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;

namespace Capsid.Game.Waves;

/// <summary>Sweeps left and right across the play field at a random speed, turning once past an edge.</summary>
public class GunnerBossMovementController : EnemyMovementController
{
    public float minHSpeed = 2;
    public float maxHSpeed = 3;
    /// <summary>How far inside the field's edges it turns: a wide body turns before it leaves the view.</summary>
    public float turnMargin;
    protected float chosenSpeed;
    private bool movingRight;

    public bool MovingRight => movingRight;

    protected override void Start()
    {
        movingRight = Rng.Coin();
        chosenSpeed = RandomSource.Range(minHSpeed, maxHSpeed);
        velocity = movingRight ? new Vector2(1, 0) * chosenSpeed : new Vector2(-1, 0) * chosenSpeed;
    }

    protected override void UpdateVelocity()
    {
        float halfWidth = (scene?.Find<GameFieldManager>()?.moveScreenWidth ?? 0) * 0.5f - turnMargin;
        float x = transform.position.X;
        if (movingRight && x > halfWidth)
        {
            movingRight = false;
            velocity = new Vector2(-chosenSpeed, 0);
        }
        else if (!movingRight && x < -halfWidth)
        {
            movingRight = true;
            velocity = new Vector2(chosenSpeed, 0);
        }
    }
}
