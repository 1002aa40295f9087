using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>Where spawned enemies live in the scene, and which pool each enemy kind comes from.</summary>
public class EnemyManager : Component
{
    public static EnemyManager? Instance;

    /// <summary>Pool tag of every enemy kind.</summary>
    public static Dictionary<EnemyType, string> EnemyTypePoolName = new();

    public Transform? enemiesHolder;

    protected override void Awake()
    {
        Instance = this;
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
