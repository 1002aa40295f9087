using Capsid.Engine;
using Capsid.Game.Combat;

namespace Capsid.Game.Waves;

/// <summary>After a fixed time of play, silences the listed spawners and reveals the bosses waiting under a hidden
/// holder. Counts the bosses and their kills; nothing in the game reads the counts yet.</summary>
public class BossManager : Component
{
    public static BossManager? Instance;

    public Transform? bossHolder;
    public float timeToBoss;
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

    // Made with the scene: the bosses arrive in the middle of play.
    private Action<Entity>? bossKilled;

    protected override void OnBuilt()
    {
        if (bossHolder != null) bossScripts.EnsureCapacity(bossHolder.childCount);
    }

    protected override void Start() => counterToBoss = timeToBoss;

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
            boss.OnDie += bossKilled ??= BossKilled;
        }
        bossQuantity = bossScripts.Count;
        killedQuantity = 0;
    }

    public void BossKilled(Entity entity) => killedQuantity++;
}
