using Capsid.Engine;
using Capsid.Game.Art.Sound;
using Capsid.Game.Core;
using Capsid.Game.Session;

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

    /// <summary>The kill's burst and sound, by the bacterium's size.</summary>
    public string burstTag = CombatFeedback.EnemyDieTag;
    public string burstSound = GameSounds.Burst;
    /// <summary>How hard its hits and its death move the camera: nothing for the bacteria of the waves, whose
    /// kills come many a second; the boss's each time another <see cref="shakeEveryHealth"/> of it is gone.</summary>
    public float hitShake, deathShake;
    public float shakeEveryHealth = 0.05f;
    /// <summary>Sparks from one bacterium at most this often (a beam hits every frame).</summary>
    public float sparkGap = 0.08f;
    private float lastSpark = float.NegativeInfinity;
    private DamageLook? damageLook;

    public IReadOnlyList<NameChanceTupple> Spawns => spawns;
    public DamageLook? Look => damageLook;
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
        damageLook ??= GetComponent<DamageLook>();
        if (chances.Length != spawns.Count) chances = new int[spawns.Count];
    }

    public override void Setup()
    {
        base.Setup();
        gunHolder ??= transform.Find("GunsHolder")?.gameObject.GetComponent<GunHolder>();
        damageLook ??= GetComponent<DamageLook>();
        damageLook?.Restore();
        lastSpark = float.NegativeInfinity;
    }

    /// <summary>A hit that leaves it alive flashes it, sparks at its front and is heard; the boss's shake the camera
    /// a little each time another share of its health is gone.</summary>
    public override bool Damage(int damage, bool considerInvincibility)
    {
        int before = hp;
        if (!base.Damage(damage, considerInvincibility)) return false;
        if (isAlive) ShowHit(before);
        return true;
    }

    private void ShowHit(int hpBefore)
    {
        float total = Math.Max(1, totalHp);
        damageLook?.Hit(hp / total);
        float now = Time.time;
        if (now < lastSpark || now - lastSpark >= sparkGap)
        {
            lastSpark = now;
            // The front faces the phage, where its shots come from.
            CombatFeedback.SpawnEffect(CombatFeedback.HitSparkTag, transform.position + transform.up * 0.35f);
        }
        CombatFeedback.PlayHitSound();
        if (hitShake > 0)
        {
            float step = Math.Max(1, totalHp * shakeEveryHealth);
            if ((int)(hpBefore / step) != (int)(Math.Max(0, hp) / step)) CombatFeedback.Shake(0.12f, hitShake);
        }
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
        var gm = scene?.Find<GameManager>();
        if (gm == null) return;
        // A pooled enemy lives in the enemies' holder, whose manager stops the whole holder at once: a
        // subscription of each would grow the game-over callback by one per enemy, in the middle of play.
        var manager = scene?.Find<EnemyManager>();
        if (manager != null && manager.Holds(this)) manager.HoldFireAtGameOver(gm);
        else if (scene?.Find<BossManager>() is { } bosses && bosses.Holds(this)) bosses.HoldFireAtGameOver(gm);
        else gm.OnGameOver += holdFire ??= HoldFire;
    }

    private bool GameIsOver => scene?.Find<GameManager>() is { IsGameOver: true };

    internal void HoldFire()
    {
        gunHolder ??= transform.Find("GunsHolder")?.gameObject.GetComponent<GunHolder>();
        gunHolder?.ChangeAutoGun(false);
    }

    public override void Die()
    {
        base.Die();
        scene?.Find<GameStory>()?.CountKill();
        SpawnCollectibles();
        CombatFeedback.SpawnEffect(burstTag, transform.position);
        if (deathShake > 0) CombatFeedback.Shake(0.8f, deathShake);
        CombatFeedback.PlaySound(burstSound);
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
