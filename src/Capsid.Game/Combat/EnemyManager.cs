using Capsid.Engine;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Combat;

/// <summary>Where spawned enemies live in the scene, and which pool each enemy kind comes from.</summary>
public class EnemyManager : Component, IEnemyHolder
{
    /// <summary>Pool tag of every enemy kind.</summary>
    public static Dictionary<EnemyType, string> EnemyTypePoolName = new();

    public Transform? enemiesHolder;
    Transform? IEnemyHolder.EnemiesHolder => enemiesHolder;
    string IEnemyHolder.PoolTag(EnemyType type) => EnemyTypePoolName[type];

    private GameManager? watched;
    private Action? holdAllFire;

    internal bool Holds(Enemy enemy) => enemiesHolder != null && enemy.transform.parent == enemiesHolder;

    /// <summary>At game over every enemy of the holder stops shooting; one subscription for all of them.</summary>
    internal void HoldFireAtGameOver(GameManager gm)
    {
        if (watched == gm) return;
        watched = gm;
        gm.OnGameOver += holdAllFire ??= HoldAllFire;
    }

    // Subscribed with the scene, so that the game's first bacterium, which comes out in play, finds it done.
    protected override void Start()
    {
        var gm = scene?.Find<GameManager>();
        if (gm.Exists()) HoldFireAtGameOver(gm!);
    }

    private void HoldAllFire()
    {
        if (enemiesHolder == null) return;
        for (int i = 0; i < enemiesHolder.childCount; i++)
            enemiesHolder.GetChild(i).gameObject.GetComponent<Enemy>()?.HoldFire();
    }

    protected override void Awake()
    {
        scene!.Provide<EnemyManager>(this);
        scene.Provide<IEnemyHolder>(this);
        EnemyTypePoolName = new Dictionary<EnemyType, string>
        {
            { EnemyType.Gunner, "Gunner" },
            { EnemyType.GunnerFastMover, "GunnerFastMover" },
            { EnemyType.GunnerFastShooter, "GunnerFastShooter" },
            { EnemyType.GunnerSinMover, "GunnerSinMover" },
            { EnemyType.Shielder, "Shielder" },
            { EnemyType.ShielderFastMover, "ShielderFastMover" },
            { EnemyType.ShielderSinMover, "ShielderSinMover" },
            { EnemyType.LaserShooter, "LaserShooter" },
            { EnemyType.LaserShooterFastMover, "LaserShooterFastMover" },
            { EnemyType.LaserShooterFastShooter, "LaserShooterFastShooter" },
            { EnemyType.BossGunner, "BossGunner" },
        };
    }
}
