using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Combat;

/// <summary>After a fixed time of play, silences the listed spawners and reveals the bosses waiting under a hidden
/// holder. Counts the bosses and their kills. A boss's death is the game's big moment: a string of bursts across
/// its body, then a blast that shakes the field and wipes every enemy shot from it.</summary>
public class BossManager : Component, IBossFight
{
    public Transform? bossHolder;
    public float timeToBoss;
    /// <summary>The second of the schedule play begins at (a practice game): the boss comes that much sooner, and
    /// a game begun after its arrival has none.</summary>
    public float startTime;
    protected float counterToBoss;
    protected List<Enemy> bossScripts = new();
    public List<EnemySpawner> spawnersToDeactivate = new();
    protected int bossQuantity;
    protected int killedQuantity;
    private bool bossPhase;

    public bool BossPhase => bossPhase;
    public IReadOnlyList<Enemy> Bosses => bossScripts;
    public int BossQuantity => bossQuantity;
    public int KilledQuantity => killedQuantity;

    protected override void Awake()
    {
        scene!.Provide<BossManager>(this);
        scene.Provide<IBossFight>(this);
        bossKilled = BossKilled;
    }

    // Made with the scene: the bosses arrive in the middle of play, where a subscription would allocate.
    private Action<Entity>? bossKilled;
    private readonly List<Enemy> countedFromBuild = new();
    private GameManager? watched;
    private Action? holdBossFire;

    protected override void OnBuilt()
    {
        if (bossHolder == null) return;
        bossScripts.EnsureCapacity(bossHolder.childCount);
        bossKilled ??= BossKilled;
        for (int i = 0; i < bossHolder.childCount; i++)
        {
            var boss = bossHolder.GetChild(i).gameObject.GetComponent<Enemy>();
            if (boss == null) continue;
            boss.OnDie += bossKilled;
            countedFromBuild.Add(boss);
        }
    }

    internal bool Holds(Enemy enemy) => bossHolder != null && enemy.transform.parent == bossHolder;

    /// <summary>At game over the bosses that arrived stop shooting; one subscription for all of them, made before
    /// they arrive.</summary>
    internal void HoldFireAtGameOver(GameManager gm)
    {
        if (watched == gm) return;
        watched = gm;
        gm.OnGameOver += holdBossFire ??= HoldBossFire;
    }

    private void HoldBossFire()
    {
        for (int i = 0; i < bossScripts.Count; i++) bossScripts[i].HoldFire();
    }

    protected override void Start()
    {
        counterToBoss = startTime > timeToBoss ? float.PositiveInfinity : timeToBoss - startTime;
        if (scene?.Find<GameManager>() is { } gm) HoldFireAtGameOver(gm);
    }

    protected override void Update()
    {
        StepDeath();
        if (bossPhase) return;
        if (counterToBoss <= 0) ActivateBoss();
        else counterToBoss -= Time.deltaTime;
    }

    /// <summary>Seconds from a boss's death to its final blast, and the bursts that run across its body meanwhile.</summary>
    public float deathSeconds = 1.2f;
    public int deathBursts = 6;
    /// <summary>How far from the boss's centre the bursts go.</summary>
    public float deathSpread = 1.3f;

    /// <summary>Raised where a boss dies, as its death begins (the sound's and the music's cue).</summary>
    public event Action<Vector3>? BossDying;
    /// <summary>Raised at a dead boss's final blast, once its bursts have run.</summary>
    public event Action<Vector3>? BossBlast;

    private bool dying;
    private float deathElapsed;
    private int burstsDone;
    private Vector3 deathAt;

    /// <summary>True from a boss's death until its final blast.</summary>
    public bool Dying => dying;

    private void BeginDeath(Vector3 at)
    {
        dying = true;
        deathElapsed = 0;
        burstsDone = 0;
        deathAt = at;
        CombatFeedback.Shake(0.35f, 0.3f);
        BossDying?.Invoke(at);
    }

    private void StepDeath()
    {
        if (!dying) return;
        deathElapsed += Time.deltaTime;
        // Bursts at even steps, walking round the body as a spiral outwards; no draw of the random source.
        while (burstsDone < deathBursts && deathElapsed >= deathSeconds * (burstsDone + 1) / (deathBursts + 1))
        {
            float a = burstsDone * 2.4f, r = deathSpread * (0.4f + 0.6f * burstsDone / Math.Max(1, deathBursts - 1));
            CombatFeedback.SpawnEffect(CombatFeedback.EnemyDieTag, deathAt + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.7f, 0));
            CombatFeedback.Shake(0.12f, 0.12f);
            burstsDone++;
        }
        if (deathElapsed < deathSeconds) return;
        dying = false;
        CombatFeedback.SpawnEffect(CombatFeedback.BossBlastTag, deathAt);
        CombatFeedback.Shake(0.7f, 0.45f);
        ClearEnemyShots();
        BossBlast?.Invoke(deathAt);
    }

    /// <summary>The blast takes every enemy shot off the field.</summary>
    private void ClearEnemyShots()
    {
        var holder = scene?.Find<BulletManager>()?.transform;
        if (holder == null) return;
        for (int i = 0; i < holder.childCount; i++)
        {
            var go = holder.GetChild(i).gameObject;
            if (go.activeSelf && go.layer == CombatLayers.EnemyBullet) go.SetActive(false);
        }
    }

    public void ActivateBoss()
    {
        bossPhase = true;
        for (int i = 0; i < spawnersToDeactivate.Count; i++) spawnersToDeactivate[i].Activate(false);
        if (bossHolder == null) return;
        bossHolder.gameObject.SetActive(true);
        bossScripts.Clear();
        for (int i = 0; i < bossHolder.childCount; i++)
        {
            var boss = bossHolder.GetChild(i).gameObject.GetComponent<Enemy>();
            if (boss == null) continue;
            // Their own first frame comes only next frame: until then a boss would have no hit points and die
            // to the first shot that reaches it this frame.
            boss.Setup();
            bossScripts.Add(boss);
            if (!CountedFromBuild(boss)) boss.OnDie += bossKilled ??= BossKilled;
        }
        bossQuantity = bossScripts.Count;
        killedQuantity = 0;
    }

    // By reference: a list's own search would make its comparer here, in the middle of play.
    private bool CountedFromBuild(Enemy boss)
    {
        for (int i = 0; i < countedFromBuild.Count; i++)
            if (ReferenceEquals(countedFromBuild[i], boss)) return true;
        return false;
    }

    public void BossKilled(Entity entity)
    {
        killedQuantity++;
        BeginDeath(entity.transform.position);
    }
}
