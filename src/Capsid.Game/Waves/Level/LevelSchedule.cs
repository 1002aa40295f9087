using F = Capsid.Game.Waves.Level.LevelFormations;

namespace Capsid.Game.Waves.Level;

/// <summary>The game's waves. Lone gunners open at once; lines, shields, swarms and lasers join phase by phase
/// over two minutes; the boss then arrives and silences the busy spawners, and after a breather a light escort
/// keeps coming for as long as the player lasts.</summary>
public static class LevelSchedule
{
    public static readonly SpawnerSpec Scouts = new("Scouts", F.Scouts, 2.2f, 3.0f, spawnOnStart: true);
    public static readonly SpawnerSpec Lines = new("Lines", F.Lines, 4.5f, 6.0f);
    public static readonly SpawnerSpec Squads = new("Squads", F.Squads, 3.5f, 5.0f);
    public static readonly SpawnerSpec Swarms = new("Swarms", F.Swarms, 3.0f, 4.5f);
    public static readonly SpawnerSpec Strikes = new("Strikes", F.Strikes, 4.0f, 5.5f);
    /// <summary>Two wide waves late in the game.</summary>
    public static readonly SpawnerSpec Ambush = new("Ambush", F.Ambush, 6.0f, 8.0f, maxSpawnTimes: 2);
    public static readonly SpawnerSpec Escort = new("Escort", F.Escort, 4.0f, 6.0f);

    /// <summary>Phases in order: each runs its spawners until the given second of game time.</summary>
    public static readonly (float until, SpawnerSpec[] spawners)[] Phases =
    {
        (20, new[] { Scouts }),
        (45, new[] { Scouts, Lines }),
        (70, new[] { Lines, Squads }),
        (95, new[] { Squads, Swarms, Scouts }),
        (135, new[] { Squads, Swarms, Strikes, Ambush }),
        (float.MaxValue, new[] { Escort }),
    };

    /// <summary>Seconds of play before the boss comes.</summary>
    public const float TimeToBoss = 125;

    /// <summary>The spawners the boss silences: everything of the last busy phase.</summary>
    public static readonly SpawnerSpec[] SilencedByBoss = { Lines, Squads, Swarms, Strikes, Ambush };
}
