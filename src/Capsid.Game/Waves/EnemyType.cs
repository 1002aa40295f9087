namespace Capsid.Game.Waves;

/// <summary>The enemy kinds. Each kind's pool tag is its name spelled the same (see <see cref="Combat.EnemyManager"/>).</summary>
public enum EnemyType
{
    Gunner = 0,
    GunnerFastMover = 1,
    GunnerFastShooter = 2,
    GunnerSinMover = 3,
    Shielder = 4,
    ShielderFastMover = 5,
    ShielderSinMover = 6,
    LaserShooter = 7,
    LaserShooterFastMover = 8,
    LaserShooterFastShooter = 9,
    BossGunner = 10,
}
