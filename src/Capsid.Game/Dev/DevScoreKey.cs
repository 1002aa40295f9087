using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Dev;

/// <summary>Development builds only: a key that adds score with its pop-up somewhere in the field, so the score
/// display can be tried before there is anything to kill.</summary>
public class DevScoreKey : Component
{
    public Key addKey = Key.K;
    public int[] amounts = { 1, 2, 5, 10 };
    public Vector2 fieldHalfSize = new(3.5f, 5f);
    private int next;

    protected override void Awake()
    {
        if (!Log.IsDevelopmentBuild) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Engine.Input.GetKeyDown(addKey) || scene?.Find<ScoreManager>() is not { } manager || amounts.Length == 0) return;
        int points = amounts[next++ % amounts.Length];
        var at = new Vector3(RandomSource.Range(-fieldHalfSize.X, fieldHalfSize.X), RandomSource.Range(-fieldHalfSize.Y, fieldHalfSize.Y), 0);
        manager.AddScore(points);
        manager.ShowScoreAddition(points, at);
    }
}
