using Capsid.Engine;
using Capsid.Game.Combat;

namespace Capsid.Game.Core;

/// <summary>Gives a fixed number of points when its entity dies.</summary>
public class ScoreAdderOnDieComponent : Component
{
    public int score;

    // Made once, so that the first frame of a pooled copy in play subscribes without allocating.
    private Action<Entity>? addScore;

    protected override void Awake() => addScore = AddScore;

    protected override void Start()
    {
        var entity = GetComponent<Entity>();
        if (entity != null) entity.OnDie += addScore ??= AddScore;
    }

    public void AddScore(Entity entity)
    {
        var manager = ScoreManager.Instance!;
        manager.AddScore(score);
        manager.ShowScoreAddition(score, transform.position);
    }
}
