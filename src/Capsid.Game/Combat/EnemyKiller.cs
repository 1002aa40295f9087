using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>A border trigger that takes enemies leaving the field back to their pool: no death, no score, no drop.</summary>
public class EnemyKiller : Component, ITriggerEnter2D
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        var enemy = other.gameObject.GetComponent<Enemy>();
        if (enemy != null) enemy.gameObject.SetActive(false);
    }
}
