using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;

namespace Capsid.Game.Session;

/// <summary>The score of one game: shown on its label, which bounces on each addition, with a "+N" pop-up where
/// the points were earned. Switched off at game over.
/// Kills and conversions made without the phage being hit build a chain; every <see cref="chainStep"/> links raise
/// the multiplier of a kill's points by one, up to <see cref="maxMultiplier"/>, and a hit on the phage's shield
/// breaks the chain. Survival alone scores little: a clean, daring game scores many times more.</summary>
public class ScoreManager : Component
{
    private int score;
    public Text? scoreText;
    private Animator? scoreTextAnimator;
    public Transform? scoreAddHolder;
    private Camera? cam;
    public bool isActive = true;
    public int chainStep = 10;
    public int maxMultiplier = 8;
    /// <summary>A chain lapses when this long passes without a kill or a conversion (0: it never lapses).</summary>
    public float chainSeconds = 4;
    private float chainLeft;
    /// <summary>An enemy shot passing this close to the phage's centre without hitting is a graze: points at the
    /// multiplier, once per shot, and the chain's time starts over.</summary>
    public float grazeRadius = 1.4f;
    public int grazePoints = 5;
    /// <summary>The phage whose near misses count; none, no grazes.</summary>
    public Transform? grazer;
    private int grazes;
    public int Grazes => grazes;
    /// <summary>The phage's shield: a plate lost breaks the chain.</summary>
    public IShieldPlates? playerShield;
    /// <summary>The multiplier's label beside the score ("x3"); shown from x2 on.</summary>
    public Text? multiplierText;
    private Animator? multiplierAnimator;

    private int chain, bestChain;
    private int shownMultiplier;
    private Action<Entity>? breakChain;

    public int Score => score;
    public int Chain => chain;
    /// <summary>The longest chain of this game.</summary>
    public int BestChain => bestChain;
    public int Multiplier => MultiplierFor(chain, chainStep, maxMultiplier);

    /// <summary>The multiplier that a chain of <paramref name="chain"/> links gives.</summary>
    public static int MultiplierFor(int chain, int step, int max) =>
        step <= 0 ? 1 : Math.Clamp(1 + Math.Max(0, chain) / step, 1, Math.Max(1, max));

    /// <summary>Raised with the new multiplier whenever it changes (a step up, or back to 1 on a hit).</summary>
    public event Action<int>? MultiplierChanged;

    protected override void Awake()
    {
        scene!.Provide<ScoreManager>(this);
        score = 0;
        if (scoreText != null)
        {
            scoreText.SetNumber(score);
            scoreTextAnimator = scoreText.GetComponent<Animator>();
        }
        cam = Camera.main;
        chain = bestChain = 0;
        shownMultiplier = 1;
        breakChain = _ => BreakChain();
        if (multiplierText != null)
        {
            multiplierText.ReserveNumber(MultiplierPrefix);
            multiplierText.gameObject.SetActive(false);
            multiplierAnimator = multiplierText.GetComponent<Animator>();
        }
    }

    private const string MultiplierPrefix = "x";

    protected override void Start()
    {
        if (playerShield == null) return;
        var plates = playerShield.Plates;
        for (int i = 0; i < plates.Count; i++) plates[i].OnDie += breakChain ??= _ => BreakChain();
    }

    /// <summary>A kill worth <paramref name="basePoints"/>: scored at the multiplier it was made at, shown where
    /// it happened, and one more link.</summary>
    public int AddKillScore(int basePoints, Vector3 worldPos)
    {
        if (!isActive) return 0;
        int points = basePoints * Multiplier;
        AddScore(points);
        ShowScoreAddition(points, worldPos);
        ExtendChain();
        return points;
    }

    /// <summary>Points at the multiplier that add no link (a boss beaten quickly).</summary>
    public int AddBonusScore(int basePoints, Vector3 worldPos)
    {
        if (!isActive) return 0;
        int points = basePoints * Multiplier;
        AddScore(points);
        ShowScoreAddition(points, worldPos);
        return points;
    }

    /// <summary>One more link: a kill or a conversion.</summary>
    public void ExtendChain()
    {
        if (!isActive) return;
        chain++;
        chainLeft = chainSeconds;
        if (chain > bestChain) bestChain = chain;
        ShowMultiplier();
    }

    /// <summary>The phage was hit: the chain starts over.</summary>
    public void BreakChain()
    {
        if (!isActive) return;
        chain = 0;
        ShowMultiplier();
    }

    /// <summary>The share of the chain's time still left, 1 right after a link (for the HUD).</summary>
    public float ChainTimeLeft => chainSeconds <= 0 || chain == 0 ? 0 : Math.Clamp(chainLeft / chainSeconds, 0, 1);

    protected override void Update()
    {
        if (!isActive) return;
        CountGrazes();
        if (chain == 0 || chainSeconds <= 0) return;
        chainLeft -= Time.deltaTime;
        if (chainLeft > 0) return;
        chain = 0;
        ShowMultiplier();
    }

    private void CountGrazes()
    {
        var holder = scene?.Find<BulletManager>()?.transform;
        if (grazer == null || holder == null || grazePoints <= 0 || !grazer.gameObject.activeInHierarchy) return;
        var at = grazer.position;
        float r2 = grazeRadius * grazeRadius;
        for (int i = 0; i < holder.childCount; i++)
        {
            var t = holder.GetChild(i);
            var go = t.gameObject;
            if (go.layer != CombatLayers.EnemyBullet || !go.activeSelf) continue;
            var bullet = go.GetComponent<IGrazable>();
            if (bullet == null || bullet.Grazed || !bullet.IsAlive) continue;
            var d = t.position - at;
            if (d.X * d.X + d.Y * d.Y > r2) continue;
            bullet.Grazed = true;
            grazes++;
            int points = grazePoints * Multiplier;
            AddScore(points);
            ShowScoreAddition(points, t.position);
            if (chain > 0) chainLeft = chainSeconds;
        }
    }

    private void ShowMultiplier()
    {
        int m = Multiplier;
        if (m == shownMultiplier) return;
        shownMultiplier = m;
        if (multiplierText != null)
        {
            multiplierText.SetNumber(MultiplierPrefix, m);
            multiplierText.gameObject.SetActive(m > 1);
            if (m > 1) multiplierAnimator?.SetTrigger("add");
        }
        MultiplierChanged?.Invoke(m);
    }

    public void AddScore(int addScore)
    {
        if (!isActive) return;
        score += addScore;
        if (scoreText != null) scoreText.SetNumber(score);
        scoreTextAnimator?.SetTrigger("add");
    }

    public void ShowScoreAddition(int score, Vector3 worldPos)
    {
        if (!isActive) return;
        cam ??= Camera.main;
        var screen = cam != null ? cam.WorldToScreenPoint(worldPos) : worldPos;
        var pooler = scene?.Find<CanvasObjectPooler>();
        var popup = pooler.Exists() ? pooler!.SpawnFromPool(ScoreAddFeedback.PoolTag, screen, Quaternion.Identity, scoreAddHolder) : null;
        if (popup == null) return;
        popup.GetComponent<ScoreAddFeedback>()?.SetScore(score);
        popup.SetActive(true);
    }

    public void Activate(bool activate) => isActive = activate;
}
