using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.Settings;

namespace Capsid.Game.Combat;

/// <summary>One breakable piece of a shield, an entity with its own collider in front of its owner. Broken, it
/// hides and lets bullets through to what lies behind; repaired, it comes back whole.</summary>
public class ShieldPart : Entity
{
    public GameObject? visual;
    public GameObject? fixVisual;
    public int fixScore = 1;
    /// <summary>Played besides the break's tick when set: the phage's own plates sound apart from the bacteria's.</summary>
    public string? absorbSound;
    /// <summary>How hard its break moves the camera: the phage's plates only; a bacterium's break every second.</summary>
    public float breakShake;
    /// <summary>The plate lights up this long before it goes, so that the player sees which one took the shot.</summary>
    public float flashSeconds = 0.1f;
    private Collider2D? partCollider;

    public Collider2D? PartCollider => partCollider ??= GetComponent<Collider2D>();

    public override void Die()
    {
        base.Die();
        if (breakShake > 0) CombatFeedback.Shake(0.1f, breakShake);
        CombatFeedback.PlaySound("Tick");
        if (absorbSound != null) CombatFeedback.PlaySound(absorbSound);
        fixVisual?.SetActive(false);
        CombatFeedback.SpawnEffect(CombatFeedback.ShieldBreakTag, transform.position);
        if (PartCollider != null) PartCollider.enabled = false;
        if (visual != null && flashSeconds > 0 && gameObject.activeInHierarchy) StartFlash();
        else visual?.SetActive(false);
    }

    private float flashLeft;
    private Renderer? look;
    private Color lookColor = Color.White;

    public bool Flashing => flashLeft > 0;

    // A timer rather than a routine: plates break all the time, and a break must not allocate.
    private void StartFlash()
    {
        look ??= visual!.GetComponent<Renderer>();
        if (look != null)
        {
            if (!Flashing) lookColor = look.color;
            float glow = 1 + 2.5f * AccessibilitySettings.FlashStrength;
            look.color = new Color(glow, glow, glow, 1);
        }
        flashLeft = flashSeconds;
    }

    protected override void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Time.deltaTime;
        if (flashLeft > 0) return;
        EndFlash();
        // Repaired meanwhile: it stays.
        if (!IsAlive) visual?.SetActive(false);
    }

    private void EndFlash()
    {
        flashLeft = 0;
        if (look != null) look.color = lookColor;
    }

    /// <summary>With <paramref name="showVisual"/> the repair shows its effect and scores; without, it is silent
    /// (a pooled owner restoring itself).</summary>
    public void Fix(bool showVisual)
    {
        if (showVisual)
        {
            fixVisual?.SetActive(true);
            var score = scene?.Find<ScoreManager>();
            if (score.Exists())
            {
                score!.AddScore(fixScore);
                score.ShowScoreAddition(fixScore, transform.position);
            }
        }
        Setup();
        if (Flashing) EndFlash();
        visual?.SetActive(true);
        if (PartCollider != null) PartCollider.enabled = true;
    }
}
