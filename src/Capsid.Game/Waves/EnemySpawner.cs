using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Waves;

/// <summary>While switched on, waits a random interval, then drops a random formation at a random x on its spawn
/// line (world y <see cref="spawnY"/>, centred on x = 0; the spawner's own position plays no part).</summary>
public class EnemySpawner : Component
{
    public bool spawnOnStart;
    public bool haveMaxSpawnTimes;
    public int maxSpawnTimes = 1;
    private int spawnedTimes;
    public float spawnY = 20;
    public float spawnXWidth = 10;
    public float minInterval = 2;
    public float maxInterval = 3;
    public Transform? formationsHolder;
    /// <summary>How much faster than their own speed this spawner's enemies move (1: as they are).</summary>
    public float speedScale = 1;
    private float timer;
    private readonly List<EnemyFormation> enemyFormations = new();
    internal bool activated = true;

    public bool Activated => activated;
    public int SpawnedTimes => spawnedTimes;
    public float Timer => timer;

    public void Activate(bool activate) => activated = activate;

    // A wave's spawner wakes in the middle of play: the room for its formations is made when it is built.
    protected override void OnBuilt() => enemyFormations.EnsureCapacity(formationsHolder?.childCount ?? 0);

    protected override void Start()
    {
        enemyFormations.Clear();
        if (formationsHolder != null)
        {
            for (int i = 0; i < formationsHolder.childCount; i++)
            {
                var formation = formationsHolder.GetChild(i).gameObject.GetComponent<EnemyFormation>();
                if (formation != null) enemyFormations.Add(formation);
            }
        }
        if (!spawnOnStart) timer = NextInterval();
    }

    protected override void Update()
    {
        if (!activated) return;
        if (timer < 0)
        {
            Spawn();
            timer = NextInterval();
        }
        else timer -= Time.deltaTime;
    }

    private float NextInterval() => RandomSource.Range(minInterval, maxInterval);

    private void Spawn()
    {
        if (haveMaxSpawnTimes && spawnedTimes >= maxSpawnTimes)
        {
            activated = false;
            return;
        }
        SpawnRandomFormation();
        spawnedTimes++;
    }

    private void SpawnRandomFormation()
    {
        float x = RandomSource.Range(-spawnXWidth, spawnXWidth);
        var formation = Rng.ChooseInList(enemyFormations);
        formation.SpawnFormationEnemies(new Vector3(x, spawnY, 0), speedScale);
    }
}
