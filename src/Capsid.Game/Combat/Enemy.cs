using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Templates;
using Capsid.Game.Waves;

namespace Capsid.Game.Combat;

/// <summary>A pooled bacterium. Each spawn brings it back with full hit points, its idle animation and its guns
/// recharging from zero; its death may drop a pick-up and sends it back to the pool with its shield whole.</summary>
public class Enemy : Entity, IPooledObject
{
    /// <summary>One entry of the drop table: a collectible's pool tag and its chance in percent.</summary>
    public class NameChanceTupple
    {
        public string name = "";
        public int chance;

        public NameChanceTupple() { }
        public NameChanceTupple(string name, int chance) { this.name = name; this.chance = chance; }
    }

    public Shield? shield;
    internal List<NameChanceTupple> spawns = new();
    protected bool canSpawn = true;
    private GunHolder? gunHolder;
    private int[] chances = [];

    public IReadOnlyList<NameChanceTupple> Spawns => spawns;
    public GunHolder? Guns => gunHolder;

    // Found when built, so that a pooled enemy's first spawn in play finds it ready.
    // A boss is built inactive and wakes in play: its game-over callback is made when built.
    private Action? holdFire;

    protected override void OnBuilt()
    {
        holdFire = HoldFire;
        FindParts();
    }

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        gunHolder ??= transform.Find("GunsHolder")?.gameObject.GetComponent<GunHolder>();
        if (chances.Length != spawns.Count) chances = new int[spawns.Count];
    }

    public override void Setup()
    {
        base.Setup();
        gunHolder ??= transform.Find("GunsHolder")?.gameObject.GetComponent<GunHolder>();
    }

    public virtual void OnObjectSpawn()
    {
        Setup();
        GetComponent<Animator>()?.SetTrigger("resetIdle");
        gunHolder?.ResetGuns();
        gunHolder?.ChangeAutoGun(!GameIsOver);
    }

    /// <summary>Once the game is over the bacteria drift on behind the panel but no longer shoot.</summary>
    protected override void Start()
    {
        base.Start();
        if (GameIsOver) { HoldFire(); return; }
        var gm = GameManager.Instance;
        if (!gm.Exists()) return;
        // A pooled enemy lives in the enemies' holder, whose manager stops the whole holder at once: a
        // subscription of each would grow the game-over callback by one per enemy, in the middle of play.
        var manager = EnemyManager.Instance;
        if (manager.Exists() && manager!.Holds(this)) manager.HoldFireAtGameOver(gm!);
        else if (BossManager.Instance.Exists() && BossManager.Instance!.Holds(this)) BossManager.Instance.HoldFireAtGameOver(gm!);
        else gm!.OnGameOver += holdFire ??= HoldFire;
    }

    private static bool GameIsOver => GameManager.Instance.Exists() && GameManager.Instance!.IsGameOver;

    internal void HoldFire()
    {
        gunHolder ??= transform.Find("GunsHolder")?.gameObject.GetComponent<GunHolder>();
        gunHolder?.ChangeAutoGun(false);
    }

    public override void Die()
    {
        base.Die();
        if (GameStory.Instance.Exists()) GameStory.Instance!.CountKill();
        SpawnCollectibles();
        CombatFeedback.SpawnEffect(EffectTemplates.EnemyDieTag, transform.position);
        CombatFeedback.Shake(0.2f, 0.25f);
        CombatFeedback.PlayDieNote();
        gameObject.SetActive(false);
        shield?.FixShield(false);
    }

    public void SpawnCollectibles()
    {
        if (!canSpawn) return;
        // The table is fixed per template, so its chances are copied out once per size.
        if (chances.Length != spawns.Count) chances = new int[spawns.Count];
        for (int i = 0; i < spawns.Count; i++) chances[i] = spawns[i].chance;
        int choice = Rng.ChancesInHundred(chances);
        if (choice < 0) return;
        CombatFeedback.SpawnCollectible(spawns[choice].name, transform.position);
    }

    public void CanSpawn(bool can) => canSpawn = can;
}
