using Capsid.Engine;

namespace Capsid.Game.Waves;

/// <summary>The wave schedule: phases that each switch on a set of spawners until an absolute game time. The last
/// phase never ends.</summary>
public class EnemySpawnerManager : Component
{
    /// <summary>One phase: its spawners run until <see cref="workUntilTime"/> seconds after the schedule began.</summary>
    public class EnemySpawnersTime
    {
        public float workUntilTime;
        public List<EnemySpawner> spawners = new();
        /// <summary>Which loop of the waves the phase belongs to and its number in that loop, for the HUD.</summary>
        public int loop = 1;
        public int number = 1;
    }

    internal List<EnemySpawnersTime> spawnersTimes = new();
    /// <summary>The second of the schedule play begins at: 0, or later for a practice game.</summary>
    public float startTime;
    private int currentSpawnerIndex;
    private float lifeTime;

    public int CurrentSpawnerIndex => currentSpawnerIndex;
    public EnemySpawnersTime? CurrentPhase => currentSpawnerIndex < spawnersTimes.Count ? spawnersTimes[currentSpawnerIndex] : null;
    public float LifeTime => lifeTime;

    protected override void Awake() => scene!.Provide<EnemySpawnerManager>(this);

    protected override void Start()
    {
        lifeTime = startTime;
        while (currentSpawnerIndex < spawnersTimes.Count - 1 && spawnersTimes[currentSpawnerIndex].workUntilTime <= startTime) currentSpawnerIndex++;
        SwitchPhase(currentSpawnerIndex, true);
    }

    protected override void Update()
    {
        lifeTime += Time.deltaTime;
        if (spawnersTimes.Count == 0) return;
        if (lifeTime > spawnersTimes[currentSpawnerIndex].workUntilTime && currentSpawnerIndex <= spawnersTimes.Count - 2)
        {
            SwitchPhase(currentSpawnerIndex, false);
            currentSpawnerIndex++;
            SwitchPhase(currentSpawnerIndex, true);
        }
    }

    private void SwitchPhase(int index, bool on)
    {
        if (index >= spawnersTimes.Count) return;
        var spawners = spawnersTimes[index].spawners;
        for (int i = 0; i < spawners.Count; i++) spawners[i].Activate(on);
    }
}
