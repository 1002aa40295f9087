using static Capsid.Game.Waves.EnemyType;
using static Capsid.Game.Waves.Level.FormationShapes;

namespace Capsid.Game.Waves.Level;

/// <summary>The game's formations, grouped by the spawner that sends them: plain gunners first, shields next, then
/// swaying and darting swarms, laser strikes, a wide ambush and the boss's escort.</summary>
public static class LevelFormations
{
    private static EnemyType[][] All(params EnemyType[] kinds) => new[] { kinds };
    private static EnemyType[][] Each(params EnemyType[][] kinds) => kinds;
    private static EnemyType[] K(params EnemyType[] kinds) => kinds;

    public static readonly FormationSpec[] Scouts =
    {
        new("Scout", Lone, All(Gunner)),
        new("Scout Pair", Pair, All(Gunner)),
        new("Scout Column", Column3, All(Gunner)),
    };

    public static readonly FormationSpec[] Lines =
    {
        new("Gunner Line", Line4, All(Gunner)),
        new("Gunner V", V5, All(Gunner, Gunner, GunnerFastShooter)),
        new("Gunner Diamond", Diamond4, Each(K(GunnerFastShooter), K(Gunner), K(Gunner), K(Gunner))),
        new("Gunner Caret", Caret5, All(Gunner, GunnerSinMover)),
    };

    public static readonly FormationSpec[] Squads =
    {
        new("Shield Squad", Squad3, Each(K(Shielder), K(Gunner), K(Gunner))),
        new("Shield Pair", Pair, All(Shielder, Shielder, ShielderFastMover)),
        new("Shield Wall", TwinColumns, Each(K(Shielder), K(Shielder), K(Gunner, GunnerFastShooter), K(Gunner, GunnerFastShooter))),
        new("Shield Diamond", Diamond4, Each(K(Shielder), K(Gunner), K(Gunner), K(ShielderSinMover, Shielder))),
    };

    public static readonly FormationSpec[] Swarms =
    {
        new("Sway Pair", Pair, All(GunnerSinMover)),
        new("Sway V", V5, All(GunnerSinMover, GunnerSinMover, ShielderSinMover)),
        new("Dart Column", Column3, All(GunnerFastMover, GunnerFastMover, ShielderFastMover)),
        new("Dart Line", Line3, All(GunnerFastMover, LaserShooterFastMover)),
    };

    public static readonly FormationSpec[] Strikes =
    {
        new("Laser", Lone, All(LaserShooter)),
        new("Laser Pair", WidePair, All(LaserShooter, LaserShooterFastShooter)),
        new("Laser Squad", Squad3, Each(K(LaserShooter), K(GunnerFastShooter), K(GunnerFastShooter))),
        new("Mixed Diamond", Diamond5, Each(K(Shielder), K(LaserShooter), K(Gunner), K(LaserShooter), K(ShielderFastMover, Shielder))),
    };

    public static readonly FormationSpec[] Ambush =
    {
        new("Ambush Line", Line5, Each(K(LaserShooterFastShooter), K(GunnerFastShooter), K(ShielderFastMover), K(GunnerFastShooter), K(LaserShooterFastShooter))),
        new("Ambush Squad", Squad5, Each(K(Shielder), K(Shielder), K(LaserShooterFastMover), K(LaserShooter), K(LaserShooterFastMover))),
    };

    public static readonly FormationSpec[] Escort =
    {
        new("Escort", Lone, All(Gunner, GunnerSinMover, Shielder, LaserShooter)),
        new("Escort Pair", WidePair, All(Gunner, GunnerFastMover, ShielderSinMover)),
    };
}
