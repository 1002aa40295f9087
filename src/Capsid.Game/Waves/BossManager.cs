using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;

namespace Capsid.Game.Waves;

/// <summary>After a fixed time of play, silences the listed spawners and reveals the bosses waiting under a hidden
/// holder. Counts the bosses and their kills; nothing in the game reads the counts yet.</summary>
public class BossManager : Component
{
    public static BossManager? Instance;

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
        Instance = this;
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
        if (GameManager.Instance.Exists()) HoldFireAtGameOver(GameManager.Instance!);
    }

    protected override void Update()
    {
        if (bossPhase) return;
        if (counterToBoss <= 0) ActivateBoss();
        else counterToBoss -= Time.deltaTime;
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

    public void BossKilled(Entity entity) => killedQuantity++;
}
