using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>The DNA gun's shot. It hurts nothing: it flies on through everything that cannot be taken over
/// (shield plates included) until it takes over an enemy or leaves the field.</summary>
public class HijackBullet : Bullet
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        var hijackable = other.gameObject.GetComponent<HijackableComponent>();
        if (hijackable == null) return;
        CombatFeedback.SpawnEffect(CombatFeedback.HijackParticleTag, transform.position);
        hijackable.Hijack();
        gameObject.SetActive(false);
    }
}
