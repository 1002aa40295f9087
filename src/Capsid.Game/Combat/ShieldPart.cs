using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Templates;

namespace Capsid.Game.Combat;

/// <summary>One breakable piece of a shield, an entity with its own collider in front of its owner. Broken, it
/// hides and lets bullets through to what lies behind; repaired, it comes back whole.</summary>
public class ShieldPart : Entity
{
    public GameObject? visual;
    public GameObject? fixVisual;
    public int fixScore = 1;
    private Collider2D? partCollider;

    public Collider2D? PartCollider => partCollider ??= GetComponent<Collider2D>();

    public override void Die()
    {
        base.Die();
        CombatFeedback.Shake(0.08f, 0.08f);
        CombatFeedback.PlaySound("Tick");
        fixVisual?.SetActive(false);
        CombatFeedback.SpawnEffect(EffectTemplates.ShieldBreakTag, transform.position);
        visual?.SetActive(false);
        if (PartCollider != null) PartCollider.enabled = false;
    }

    /// <summary>With <paramref name="showVisual"/> the repair shows its effect and scores; without, it is silent
    /// (a pooled owner restoring itself).</summary>
    public void Fix(bool showVisual)
    {
        if (showVisual)
        {
            fixVisual?.SetActive(true);
            var score = ScoreManager.Instance;
            if (score.Exists())
            {
                score!.AddScore(fixScore);
                score.ShowScoreAddition(fixScore, transform.position);
            }
        }
        Setup();
        visual?.SetActive(true);
        if (PartCollider != null) PartCollider.enabled = true;
    }
}
