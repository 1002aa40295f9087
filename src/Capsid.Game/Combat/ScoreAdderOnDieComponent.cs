using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>Gives a fixed number of points, times the chain's multiplier, when its entity dies.</summary>
public class ScoreAdderOnDieComponent : Component
{
    public int score;

    // Subscribed when built, so that a pooled copy or the boss first seen in play subscribes without allocating;
    // an object added outside a build subscribes at its first frame.
    private Action<Entity>? addScore;
    private bool subscribed;

    protected override void OnBuilt() => Subscribe();

    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        if (subscribed) return;
        var entity = GetComponent<Entity>();
        if (entity == null) return;
        entity.OnDie += addScore ??= AddScore;
        subscribed = true;
    }

    public void AddScore(Entity entity)
    {
        scene?.Find<ScoreManager>()!.AddKillScore(score, transform.position);
    }
}
