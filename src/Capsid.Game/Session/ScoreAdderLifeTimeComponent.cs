using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Session;

/// <summary>Scores an entity by how long it lived since its last spawn: one point per started second (times the
/// multiplier), capped.</summary>
public class ScoreAdderLifeTimeComponent : Component, IPooledObject
{
    public float multiplier = 1;
    public int scoreCap = 20;
    private float bornTime;
    private Entity? entity;

    // Made once, so that the first frame of a pooled copy in play subscribes without allocating.
    private Action<Entity>? addScore;

    protected override void Awake() => addScore = AddScore;

    protected override void Start()
    {
        entity = GetComponent<Entity>();
        if (entity != null) entity.OnDie += addScore ??= AddScore;
    }

    public void OnObjectSpawn() => bornTime = Time.time;

    public void AddScore(Entity entity)
    {
        int points = Math.Min(scoreCap, (int)MathF.Ceiling((Time.time - bornTime) * multiplier));
        var manager = scene?.Find<ScoreManager>()!;
        manager.AddScore(points);
        manager.ShowScoreAddition(points, transform.position);
    }

    public void RemoveAddScoreFromOnDie()
    {
        var e = entity ?? GetComponent<Entity>();
        if (e != null) e.OnDie -= addScore ??= AddScore;
    }
}
