using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>The player's debris: each direct child is a piece with a rigid body, flung in a random direction
/// with a random spin when the player explodes.</summary>
public class PlayerExplosion : Component
{
    public float minForce = 3;
    public float maxForce = 8;
    public float torqueMultiplier = 10;

    public void Explode()
    {
        CombatFeedback.Shake(0.5f, 0.3f);
        CombatFeedback.PlaySound("Explosion");
        var up = new Vector2(0, 1);
        for (int i = 0; i < transform.childCount; i++)
        {
            var body = transform.GetChild(i).gameObject.GetComponent<Rigidbody2D>();
            if (body == null) continue;
            int angle = RandomSource.Range(0, 360);
            float a = angle * MathUtil.Deg2Rad;
            var direction = new Vector2(up.X * MathF.Cos(a) - up.Y * MathF.Sin(a), up.X * MathF.Sin(a) + up.Y * MathF.Cos(a));
            float force = RandomSource.Range(minForce, maxForce);
            body.AddForce(direction * force, ForceMode2D.Impulse);
            body.AddTorque(RandomSource.Range(minForce, maxForce) * torqueMultiplier, ForceMode2D.Force);
        }
    }
}
