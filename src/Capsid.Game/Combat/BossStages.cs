using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;
using Capsid.Game.Waves;

namespace Capsid.Game.Combat;

/// <summary>The boss's fight in stages. Its health decides the stage: below each of <see cref="stageAt"/> (shares of
/// its hit points) the next one begins. A stage change starts with a pause of <see cref="pauseSeconds"/>, in which
/// the boss holds still and holds fire, so that the player sees the fight turn; then the new stage's guns start
/// charging from empty and it moves at the stage's speed. Each gun fires in the stages its bit of
/// <see cref="gunStages"/> names (bit 0: the first stage).</summary>
public class BossStages : Component
{
    /// <summary>Shares of the hit points, falling, at which the second, third, ... stage begins.</summary>
    public float[] stageAt = [];
    public float pauseSeconds = 1.2f;
    /// <summary>Per gun of the holder, in order: the stages it fires in, one bit each.</summary>
    public int[] gunStages = [];
    /// <summary>Per stage: the movement's speed.</summary>
    public float[] stageSpeed = [];

    /// <summary>A boss beaten before <see cref="parSeconds"/> of its fight gives this many points more for each
    /// second to spare, at the chain's multiplier: the quick kill under its guns is the fight's reward.</summary>
    public float parSeconds = 60;
    public int pointsPerSecondSpared = 250;
    private float fought;
    private Action<Entity>? scoreQuickKill;

    /// <summary>Seconds of its fight so far.</summary>
    public float Fought => fought;

    /// <summary>The quick kill's points before the multiplier, for a fight of <paramref name="seconds"/>.</summary>
    public static int QuickKillPoints(float seconds, float par, int perSecond) =>
        seconds >= par ? 0 : perSecond * (int)MathF.Ceiling(par - Math.Max(0, seconds));

    private Enemy? enemy;
    private GunHolder? guns;
    private EnemyMovementController? mover;
    private int stage = 1;
    private float pauseLeft;

    /// <summary>The stage being fought, from 1; during a pause already the one that comes.</summary>
    public int Stage => stage;
    public int StageCount => stageAt.Length + 1;
    /// <summary>True during the pause between two stages.</summary>
    public bool Pausing => pauseLeft > 0;

    /// <summary>Raised with the new stage's number when the health crosses into it, as its pause begins.</summary>
    public event Action<int>? StageChanged;
    /// <summary>Raised with the stage's number when its pause ends and the boss fights on.</summary>
    public event Action<int>? StageBegun;

    protected override void OnBuilt() => FindParts();

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        if (enemy == null && GetComponent<Enemy>() is { } e)
        {
            enemy = e;
            e.OnDie += scoreQuickKill ??= ScoreQuickKill;
        }
        mover ??= GetComponent<EnemyMovementController>();
        guns ??= enemy?.Guns;
    }

    protected override void Start()
    {
        FindParts();
        stage = 1;
        pauseLeft = 0;
        fought = 0;
        Arm();
    }

    private void ScoreQuickKill(Entity boss)
    {
        int points = QuickKillPoints(fought, parSeconds, pointsPerSecondSpared);
        var score = scene?.Find<ScoreManager>();
        if (points > 0 && score.Exists()) score!.AddBonusScore(points, transform.position);
    }

    /// <summary>The stage a boss at <paramref name="health"/> (share of its hit points) fights in.</summary>
    public static int StageFor(float health, float[] stageAt)
    {
        int s = 1;
        for (int i = 0; i < stageAt.Length; i++)
            if (health < stageAt[i]) s = i + 2;
        return s;
    }

    public float Health => enemy == null || enemy.totalHp <= 0 ? 0 : Math.Max(0, enemy.CurrentHp) / (float)enemy.totalHp;

    protected override void Update()
    {
        if (enemy == null || !enemy.IsAlive || GameIsOver) return;
        fought += Time.deltaTime;
        if (pauseLeft > 0)
        {
            pauseLeft -= Time.deltaTime;
            if (pauseLeft <= 0) Arm();
            return;
        }
        // One stage at a time: a burst of damage across two thresholds still shows each turn.
        if (StageFor(Health, stageAt) > stage) BeginPause();
    }

    private bool GameIsOver => scene?.Find<GameManager>() is { IsGameOver: true };

    private void BeginPause()
    {
        stage++;
        pauseLeft = Math.Max(pauseSeconds, 1e-4f);
        if (guns != null)
            for (int i = 0; i < guns.guns.Count; i++) guns.guns[i].CanAutoGun = false;
        if (mover != null) mover.speedScale = 0;
        StageChanged?.Invoke(stage);
    }

    /// <summary>The stage's guns on, charging from empty; the others silent; the stage's speed.</summary>
    private void Arm()
    {
        pauseLeft = 0;
        if (guns != null)
        {
            int bit = 1 << (stage - 1);
            for (int i = 0; i < guns.guns.Count; i++)
            {
                var gun = guns.guns[i];
                bool on = i >= gunStages.Length || (gunStages[i] & bit) != 0;
                gun.CanAutoGun = on;
                if (on && stage > 1) gun.ResetGun();
            }
        }
        if (mover != null) mover.speedScale = stage - 1 < stageSpeed.Length ? stageSpeed[stage - 1] : 1;
        if (stage > 1) StageBegun?.Invoke(stage);
    }
}
