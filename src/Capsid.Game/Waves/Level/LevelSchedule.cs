using F = Capsid.Game.Waves.Level.LevelFormations;

namespace Capsid.Game.Waves.Level;

/// <summary>The game's waves. Lone gunners open gently; lines, shields, swarms and lasers join phase by phase
/// over two minutes; the boss then arrives and silences the busy spawners while a light escort keeps coming.
/// After the boss the waves come round again, loop after loop, each denser and faster than the last, so that
/// every game ends some day.</summary>
public static class LevelSchedule
{
    public static readonly SpawnerSpec Scouts = new("Scouts", F.Scouts, 2.8f, 3.6f, spawnOnStart: true);
    public static readonly SpawnerSpec Lines = new("Lines", F.Lines, 4.5f, 6.0f);
    public static readonly SpawnerSpec Squads = new("Squads", F.Squads, 4.0f, 5.5f);
    public static readonly SpawnerSpec Swarms = new("Swarms", F.Swarms, 3.5f, 5.0f);
    public static readonly SpawnerSpec Strikes = new("Strikes", F.Strikes, 4.5f, 6.0f);
    /// <summary>Two wide waves late in a loop.</summary>
    public static readonly SpawnerSpec Ambush = new("Ambush", F.Ambush, 6.0f, 8.0f, maxSpawnTimes: 2);
    public static readonly SpawnerSpec Escort = new("Escort", F.Escort, 4.0f, 6.0f);

    /// <summary>Seconds of play before the boss comes.</summary>
    public const float TimeToBoss = 125;
    /// <summary>When the second loop begins: the boss has had its minute.</summary>
    public const float SecondLoopAt = 190;
    public const float LoopPhaseSeconds = 25;
    public const int Loops = 8;
    /// <summary>The second loop comes this much more often than the first; each later loop this much more again,
    /// and this much faster. A big first step and smaller later ones spread the deaths over the loops instead of
    /// piling them up where few games still run.</summary>
    public const float SecondLoopDensity = 1.5f;
    public const float DensityStep = 0.32f;
    public const float SpeedStep = 0.15f;

    /// <summary>The phase number the boss fight shows as.</summary>
    public const int BossPhaseNumber = 6;

    /// <summary>Phases in order: each runs its spawners until the given second of game time; the loop and the
    /// phase's number in it are for the HUD and the game's story.</summary>
    public static readonly (float until, SpawnerSpec[] spawners, int loop, int number)[] Phases = Build();

    /// <summary>The spawners the boss silences: everything of the first loop's busy phases.</summary>
    public static readonly SpawnerSpec[] SilencedByBoss = { Lines, Squads, Swarms, Strikes };

    private static (float, SpawnerSpec[], int, int)[] Build()
    {
        var phases = new List<(float, SpawnerSpec[], int, int)>
        {
            (30, new[] { Scouts }, 1, 1),
            (55, new[] { Scouts, Lines }, 1, 2),
            (80, new[] { Lines, Squads }, 1, 3),
            (105, new[] { Squads, Swarms }, 1, 4),
            (TimeToBoss + 5, new[] { Swarms, Strikes, Scouts }, 1, 5),
            (SecondLoopAt, new[] { Escort }, 1, BossPhaseNumber),
        };
        SpawnerSpec[][] loop =
        [
            [Scouts, Lines],
            [Lines, Squads],
            [Squads, Swarms],
            [Swarms, Strikes, Ambush],
            [Squads, Strikes],
        ];
        for (int n = 2; n <= Loops; n++)
        {
            float density = 1 + SecondLoopDensity + DensityStep * (n - 2), speed = 1 + SpeedStep * (n - 1);
            var specs = new Dictionary<SpawnerSpec, SpawnerSpec>();
            SpawnerSpec Of(SpawnerSpec s) => specs.TryGetValue(s, out var l) ? l : specs[s] = s.Intensified("L" + n, density, speed);
            float start = SecondLoopAt + (n - 2) * loop.Length * LoopPhaseSeconds;
            for (int p = 0; p < loop.Length; p++)
                phases.Add((start + (p + 1) * LoopPhaseSeconds, Array.ConvertAll(loop[p], Of), n, p + 1));
        }
        return phases.ToArray();
    }
}
